using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Mission;

namespace Longshot.Game.Effects;

/// <summary>
/// The last shot seen again: a camera that rides behind the bullet from the muzzle to the target in slow
/// motion, then holds on the impact. <see cref="Play"/> is the one way in; a click, Space, Escape or Enter /
/// the pad's A skip it.
/// </summary>
/// <remarks>
/// <para>
/// It only looks: the kill has been counted when the shot landed and the result comes at its own time, so the
/// whole replay fits in the pause before the result and ends by itself before it (or at once when the result
/// shows). While it plays the player's view is not drawn and the rig takes no input; both come back as they
/// were.
/// </para>
/// <para>
/// <see cref="Play"/> takes the flight as positions over time, the straight line of a hit-scan shot or the
/// path a projectile recorded.
/// </para>
/// </remarks>
public sealed class BulletCamera : Behaviour
{
    /// <summary>Shortest and longest real seconds the flight takes on screen; between them it runs <see cref="SlowMotion"/> times slower.</summary>
    public const float MinFlightSeconds = 0.8f;

    public const float MaxFlightSeconds = 1.9f;

    /// <summary>How many times slower than it happened the flight is shown (within the bounds above).</summary>
    public const float SlowMotion = 10f;

    /// <summary>Real seconds the camera holds on the impact after the flight.</summary>
    public const float ImpactSeconds = 0.55f;

    /// <summary>The camera drawn instead of the player's while the replay plays (its object is inactive otherwise).</summary>
    public Camera? View;

    /// <summary>The player's camera, not drawn during the replay.</summary>
    public Camera? PlayerView;

    /// <summary>The bullet the camera follows.</summary>
    public Transform? Bullet;

    /// <summary>The caption over the replay ("SKIP" hint).</summary>
    public GameObject? Caption;

    /// <summary>The mission whose rig is held during the replay.</summary>
    public MissionController? Controller;

    private FlightPath? _path;
    private float _elapsed;
    private float _flightSeconds;
    private bool _playerViewWas;
    private bool _heldWas;
    private int _startFrame = -1;

    /// <summary>The replay is on screen.</summary>
    public bool IsPlaying => _path != null;

    /// <summary>Real seconds the replay of <paramref name="path"/> lasts in all, flight and impact.</summary>
    public static float LengthOf(FlightPath path) => FlightSecondsOf(path) + ImpactSeconds;

    /// <summary>Plays <paramref name="path"/>; a replay already playing goes on and this one is dropped.</summary>
    public void Play(FlightPath path, GameObject? target)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_path != null || View == null)
        {
            return;
        }
        _path = path;
        _elapsed = 0f;
        _flightSeconds = FlightSecondsOf(path);
        _startFrame = Runtime.Current.Clock.FrameCount;
        View.GameObject.SetActive(true);
        if (PlayerView != null)
        {
            _playerViewWas = PlayerView.Enabled;
            View.FieldOfView = 50f;
            View.FarClip = PlayerView.FarClip;
            View.Depth = PlayerView.Depth + 1f;
            PlayerView.Enabled = false;
        }
        if (Controller?.PlayerHandler is { } events)
        {
            _heldWas = events.Pause;
            events.Pause = true;
        }
        Controller?.GamePlayer?.GetComponentInChildren<Longshot.Shooter.ShooterInput>()?.ZoomOff();
        Controller?.GetDefaultCrosshair();
        Caption?.SetActive(true);
        Pose();
        Log.Info($"bullet camera: replaying a {Vector3.Distance(path.Start, path.End):0.0} m shot{(target != null ? " at " + target.Name : string.Empty)}");
    }

    /// <summary>Ends the replay now (a skip, or the result arriving); the player's view and input come back.</summary>
    public void Stop()
    {
        if (_path == null)
        {
            return;
        }
        _path = null;
        Caption?.SetActive(false);
        if (View != null)
        {
            View.GameObject.SetActive(false);
        }
        if (PlayerView != null)
        {
            PlayerView.Enabled = _playerViewWas;
        }
        MissionController? c = Controller;
        if (c != null && !ResultShown(c))
        {
            if (c.PlayerHandler != null)
            {
                c.PlayerHandler.Pause = _heldWas;
            }
            c.SetDefaultCrosshair();
        }
    }

    protected override void LateUpdate()
    {
        if (_path == null)
        {
            return;
        }
        if (Controller != null && ResultShown(Controller))
        {
            Stop();
            return;
        }
        if (Runtime.Current.Clock.FrameCount != _startFrame && SkipPressed())
        {
            Stop();
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= _flightSeconds + ImpactSeconds)
        {
            Stop();
            return;
        }
        Pose();
    }

    protected override void OnDisable() => Stop();

    private void Pose()
    {
        FlightPath path = _path!;
        float flight = Math.Clamp(_elapsed / _flightSeconds, 0f, 1f) * path.Duration;
        Vector3 at = path.At(flight);
        Vector3 dir = path.DirectionAt(flight);
        Vector3 side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        if (Bullet != null)
        {
            Bullet.Position = at;
            Bullet.LookAt(at + dir);
            Bullet.GameObject.SetActive(_elapsed < _flightSeconds);
        }
        if (View == null)
        {
            return;
        }
        Transform t = View.Transform;
        if (_elapsed < _flightSeconds)
        {
            // Just behind and above the bullet, a little to its side, looking down the line.
            t.Position = at - dir * 1.1f + Vector3.UnitY * 0.09f + side * 0.07f;
            t.LookAt(at + dir * 8f);
        }
        else
        {
            // The impact from a few metres short of it, a little above.
            float hold = (_elapsed - _flightSeconds) / ImpactSeconds;
            t.Position = path.End - dir * (3.2f - hold * 0.6f) + Vector3.UnitY * 0.7f + side * 0.5f;
            t.LookAt(path.End);
        }
    }

    private static float FlightSecondsOf(FlightPath path) =>
        Math.Clamp(path.Duration * SlowMotion, MinFlightSeconds, MaxFlightSeconds);

    private static bool SkipPressed()
    {
        InputState input = Runtime.Current.Input;
        return input.GetMouseButtonDown(0) || input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Escape)
            || (Runtime.Current.Focus.LastFrame.Actions & NavAction.Submit) != 0;
    }

    private static bool ResultShown(MissionController c) => Time.TimeScale == 0f || PopupOpen(c, MissionController.WinPopup) || PopupOpen(c, MissionController.GroupWinPopup);

    private static bool PopupOpen(MissionController c, int index) =>
        index < c.PopUps.Length && c.PopUps[index] is { } p && p.ActiveInHierarchy;
}
