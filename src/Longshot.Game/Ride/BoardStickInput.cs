using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Timing;

namespace Longshot.Game.Ride;

/// <summary>
/// Reads the on-screen stick ("Horizontal" and "Vertical" of the virtual input, which tilt steering may feed
/// as well) every frame and hands the last values to the <see cref="HoverboardDrive"/> of its object every
/// physics step. Keys steer with a ramp, so a tap corrects and a hold turns.
/// </summary>
/// <remarks>
/// Steering by keys (the last input came from the keyboard) ramps: a key that has just gone down steers with
/// <see cref="KeyStartShare"/> of the full turn, growing to <see cref="KeyFullShare"/> over
/// <see cref="KeyRampSeconds"/> of holding it, so a tap corrects and a hold turns. The stick steers fully.
/// </remarks>
public class BoardStickInput : Behaviour
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>The mover on the same object.</summary>
    public HoverboardDrive? Ball;

    /// <summary>The last value of the "Horizontal" axis.</summary>
    public float Horizontal;

    /// <summary>The last value of the "Vertical" axis.</summary>
    public float Vertical;

    /// <summary>Share of the full steering a steering key gives the moment it goes down.</summary>
    public float KeyStartShare = 0.15f;

    /// <summary>Share of the full steering a steering key reaches once held for <see cref="KeyRampSeconds"/>.</summary>
    public float KeyFullShare = 0.5f;

    /// <summary>Seconds of holding a steering key from <see cref="KeyStartShare"/> to <see cref="KeyFullShare"/>.</summary>
    public float KeyRampSeconds = 1.2f;

    private float _keyHeld;
    private float _keySide;

    protected override void Awake() => Ball = GetComponent<HoverboardDrive>();

    protected override void Start()
    {
        Ball ??= GetComponent<HoverboardDrive>();
        if (Ball == null)
        {
            Log.Error($"{this}: there is no myBallScript on {Name}; the stick drives nothing");
        }
    }

    protected override void Update()
    {
        Horizontal = VirtualInput.GetAxis(HorizontalAxis);
        Vertical = VirtualInput.GetAxis(VerticalAxis);
        if (Ball != null)
        {
            Ball.SteerScale = SteerShare(Runtime.Current.Input.LastDevice == InputDevice.Keyboard, Horizontal, Time.DeltaTime);
        }
    }

    /// <summary>The share of full steering this frame: 1 off the keyboard, else the ramp of the held key.</summary>
    private float SteerShare(bool keys, float h, float dt)
    {
        float side = h > 0f ? 1f : h < 0f ? -1f : 0f;
        if (side == 0f || side != _keySide)
        {
            _keyHeld = 0f;
        }
        else if (dt > 0f)
        {
            _keyHeld += dt;
        }
        _keySide = side;
        if (!keys)
        {
            return 1f;
        }
        float t = KeyRampSeconds > 0f ? Math.Clamp(_keyHeld / KeyRampSeconds, 0f, 1f) : 1f;
        return KeyStartShare + (KeyFullShare - KeyStartShare) * t;
    }

    protected override void FixedUpdate()
    {
        if (Ball != null)
        {
            Ball.Move(Vector3.Zero, false, Horizontal, Vertical);
        }
    }
}
