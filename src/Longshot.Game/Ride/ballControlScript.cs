using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Timing;

namespace Longshot.Game.Ride;

/// <summary>
/// Reads the on-screen stick ("Horizontal" and "Vertical" of the virtual input, which tilt steering may
/// feed as well) every frame and hands the last values to the <see cref="myBallScript"/> of its object
/// every physics step.
/// <para>
/// Steering by keys (the last input came from the keyboard) ramps: a key that has just gone down steers with
/// <see cref="KeyStartShare"/> of the full turn, growing to <see cref="KeyFullShare"/> over
/// <see cref="KeyRampSeconds"/> of holding it, so a tap corrects and a hold turns. The stick steers fully.
/// </para>
/// </summary>
public class ballControlScript : Behaviour
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>The mover on the same object.</summary>
    public myBallScript? ball;

    /// <summary>The last value of the "Horizontal" axis.</summary>
    public float hori;

    /// <summary>The last value of the "Vertical" axis.</summary>
    public float vert;

    /// <summary>Share of the full steering a steering key gives the moment it goes down.</summary>
    public float KeyStartShare = 0.15f;

    /// <summary>Share of the full steering a steering key reaches once held for <see cref="KeyRampSeconds"/>.</summary>
    public float KeyFullShare = 0.5f;

    /// <summary>Seconds of holding a steering key from <see cref="KeyStartShare"/> to <see cref="KeyFullShare"/>.</summary>
    public float KeyRampSeconds = 1.2f;

    private float _keyHeld;
    private float _keySide;

    protected override void Awake() => ball = GetComponent<myBallScript>();

    protected override void Start()
    {
        ball ??= GetComponent<myBallScript>();
        if (ball == null)
        {
            Log.Error($"{this}: there is no myBallScript on {Name}; the stick drives nothing");
        }
    }

    protected override void Update()
    {
        hori = VirtualInput.GetAxis(HorizontalAxis);
        vert = VirtualInput.GetAxis(VerticalAxis);
        if (ball != null)
        {
            ball.steerScale = SteerShare(Runtime.Current.Input.LastDevice == InputDevice.Keyboard, hori, Time.DeltaTime);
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
        if (ball != null)
        {
            ball.Move(Vector3.Zero, false, hori, vert);
        }
    }
}
