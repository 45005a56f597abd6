using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// Asks the board for a jump (<see cref="HoverboardDrive.SetJump"/>) when the player swipes upwards, presses
/// the virtual button "Jump" (an on-screen <see cref="TouchButton"/>, or Space through
/// <see cref="DesktopBindings.FireKeyJumps"/>), or clicks a button whose listener calls <see cref="Jump"/>.
/// </summary>
/// <remarks>
/// A swipe is a finger (the mouse is finger 0 on the desktop) that moves at least
/// <see cref="MinSwipeDistance"/> reference units up, mostly upwards, within <see cref="MaxSwipeSeconds"/> of
/// real time from where it came down; it counts once, as soon as it has gone far enough. A finger that came
/// down on an interface element (the stick, a button) makes no swipe, unless that element is
/// <see cref="SwipeArea"/> or lies inside it (the tutorial overlay that asks for the swipe). Nothing is asked
/// while the mission is paused or decided.
/// </remarks>
public class JumpInput : Behaviour
{
    public const float MinSwipeDistance = 70f;
    public const float MaxSwipeSeconds = 0.6f;

    /// <summary>Upward travel must be at least this many times the sideways travel.</summary>
    public const float UpwardRatio = 1.5f;

    private const int MaxFingers = 10;

    /// <summary>The board to make jump; when not set, the mission player's, or the scene's only one.</summary>
    public HoverboardDrive? Ball;

    /// <summary>An interface element on which swipes may begin (the swipe overlay); optional.</summary>
    public GameObject? SwipeArea;

    /// <summary>The virtual button that asks for a jump.</summary>
    public string ButtonName = DesktopBindings.JumpButton;

    private readonly Finger[] _fingers = new Finger[MaxFingers];
    private bool _reportedNoBall;

    /// <summary>Jump requests made so far (a swipe, a press or a click each count one).</summary>
    public int Requests { get; private set; }

    protected override void Start() => FindBall();

    protected override void OnDisable() => Array.Clear(_fingers);

    protected override void Update()
    {
        Runtime runtime = Runtime.Current;
        bool swiped = TrackSwipes(runtime);
        bool pressed = !string.IsNullOrEmpty(ButtonName) && VirtualInput.ButtonExists(ButtonName) && VirtualInput.GetButtonDown(ButtonName);
        if (swiped || pressed)
        {
            Jump();
        }
    }

    /// <summary>Asks the board for a jump (also the listener for an on-screen jump button).</summary>
    public void Jump()
    {
        MissionController? c = MissionController.Instance;
        if (c != null && !c.IsDestroyed && c.State is MissionState.Paused or MissionState.Lost or MissionState.Won)
        {
            return;
        }
        HoverboardDrive? target = Ball != null && !Ball.IsDestroyed ? Ball : FindBall();
        if (target == null)
        {
            return;
        }
        Requests++;
        target.SetJump();
    }

    private HoverboardDrive? FindBall()
    {
        if (Ball != null && !Ball.IsDestroyed)
        {
            return Ball;
        }
        MissionController? c = HoverboardDrive.FindController();
        Ball = c?.GamePlayer != null ? c.GamePlayer.GetComponent<HoverboardDrive>() : null;
        Ball ??= FindObjectOfType<HoverboardDrive>();
        if (Ball == null && !_reportedNoBall)
        {
            _reportedNoBall = true;
            Log.Warning($"{this}: there is no board (myBallScript) to make jump");
        }
        return Ball;
    }

    /// <summary>Follows this frame's touches; true when one of them completed an upward swipe.</summary>
    private bool TrackSwipes(Runtime runtime)
    {
        InputState input = runtime.Input;
        double now = runtime.Clock.UnscaledTime;
        bool swiped = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            int slot = Slot(t.FingerId, t.Phase == TouchPhase.Began);
            if (slot < 0)
            {
                continue;
            }
            ref Finger f = ref _fingers[slot];
            Vector2 at = Screen.ToReference(t.Position);
            if (t.Phase == TouchPhase.Began)
            {
                f = new Finger { Used = true, Id = t.FingerId, Start = at, Since = now, Live = MayBeginSwipe(runtime, t.Position) };
            }
            else if (f.Live && (t.Phase == TouchPhase.Moved || t.Phase == TouchPhase.Ended))
            {
                Vector2 moved = at - f.Start;
                float up = -moved.Y;
                if (now - f.Since > MaxSwipeSeconds + 1e-6)
                {
                    f.Live = false;
                }
                else if (up >= MinSwipeDistance && up >= UpwardRatio * MathF.Abs(moved.X))
                {
                    f.Live = false;
                    swiped = true;
                }
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                f = default;
            }
        }
        return swiped;
    }

    /// <summary>A finger that comes down on nothing, or on the swipe area, may swipe.</summary>
    private bool MayBeginSwipe(Runtime runtime, Vector2 screen)
    {
        GameObject? hit = runtime.Events.HitTest(runtime, screen);
        return hit == null || (SwipeArea != null && !SwipeArea.IsDestroyed && hit.Transform.IsChildOf(SwipeArea.Transform));
    }

    private int Slot(int fingerId, bool orFree)
    {
        int free = -1;
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (_fingers[i].Used && _fingers[i].Id == fingerId)
            {
                return i;
            }
            if (free < 0 && !_fingers[i].Used)
            {
                free = i;
            }
        }
        return orFree ? free : -1;
    }

    private struct Finger
    {
        public bool Used;
        public int Id;
        public Vector2 Start;
        public double Since;
        public bool Live;
    }
}
