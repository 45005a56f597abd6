using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;

namespace Longshot.Engine.Platform;

/// <summary>
/// A device tilted by the player instead of by hand, for machines without an accelerometer. It starts lying
/// flat, screen up.
/// </summary>
/// <remarks>
/// Holding <see cref="TiltRightKey"/> or <see cref="TiltLeftKey"/> turns it about its long axis (the
/// reading's x becomes ±sin of the angle), <see cref="TiltForwardKey"/> and <see cref="TiltBackKey"/> about
/// its short axis (y becomes ∓sin); a gamepad stick given as <see cref="Stick"/> does the same in proportion.
/// The keys (J and L, I and K unless changed) are ones the movement, look and mission button bindings leave
/// free. The angle moves towards the one asked for at <see cref="DegreesPerSecond"/>, up to
/// <see cref="MaxAngle"/>, and eases back to level at the same rate when nothing is held. The angle advances
/// once per frame by the frame's real time, so pausing the game does not freeze it.
/// </remarks>
public sealed class SimulatedTilt : IAccelerationSource
{
    /// <summary>Longest real time one frame may advance the tilt by.</summary>
    private const float LongestStep = 0.25f;

    private Runtime? _runtime;
    private int _frame = -1;
    private double _lastTime;
    private Vector2 _angles;

    public KeyCode TiltLeftKey { get; set; } = KeyCode.J;

    public KeyCode TiltRightKey { get; set; } = KeyCode.L;

    public KeyCode TiltForwardKey { get; set; } = KeyCode.I;

    public KeyCode TiltBackKey { get; set; } = KeyCode.K;

    /// <summary>Largest tilt in degrees, for a key held or a stick pushed all the way.</summary>
    public float MaxAngle { get; set; } = 35f;

    /// <summary>How fast the tilt follows the keys and comes back to level.</summary>
    public float DegreesPerSecond { get; set; } = 120f;

    /// <summary>
    /// A gamepad stick, read once a frame when set: x to the right, y forward, each −1 … 1. It adds to the
    /// keys (the sum is limited to ±1 per axis).
    /// </summary>
    public Func<Vector2>? Stick { get; set; }

    /// <summary>The current tilt in degrees: x about the long axis (right positive), y about the short axis (forward positive).</summary>
    public Vector2 Angles => _angles;

    public string Description =>
        $"tilt is simulated: {DesktopBindings.KeyName(TiltLeftKey)} / {DesktopBindings.KeyName(TiltRightKey)} tilt left and right, " +
        $"{DesktopBindings.KeyName(TiltForwardKey)} / {DesktopBindings.KeyName(TiltBackKey)} forward and back";

    /// <summary>Puts the device back flat at once.</summary>
    public void Level() => _angles = Vector2.Zero;

    public Vector3 Sample(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!ReferenceEquals(runtime, _runtime))
        {
            // A new runtime starts with the device flat.
            _runtime = runtime;
            _angles = Vector2.Zero;
            _frame = runtime.Clock.FrameCount;
            _lastTime = runtime.Clock.UnscaledTime;
        }
        else if (_frame != runtime.Clock.FrameCount)
        {
            float dt = (float)(runtime.Clock.UnscaledTime - _lastTime);
            _frame = runtime.Clock.FrameCount;
            _lastTime = runtime.Clock.UnscaledTime;
            Advance(runtime.Input, Math.Clamp(dt, 0f, LongestStep));
        }
        return Reading(_angles);
    }

    private void Advance(InputState input, float dt)
    {
        Vector2 want = new(
            (input.GetKey(TiltRightKey) ? 1f : 0f) - (input.GetKey(TiltLeftKey) ? 1f : 0f),
            (input.GetKey(TiltForwardKey) ? 1f : 0f) - (input.GetKey(TiltBackKey) ? 1f : 0f));
        Func<Vector2>? stick = Stick;
        if (stick != null)
        {
            Vector2 s = stick();
            if (float.IsFinite(s.X) && float.IsFinite(s.Y))
            {
                want += s;
            }
        }
        float max = float.IsFinite(MaxAngle) ? Math.Clamp(MaxAngle, 0f, 89f) : 0f;
        float rate = float.IsFinite(DegreesPerSecond) ? MathF.Max(0f, DegreesPerSecond) : 0f;
        want = Vector2.Clamp(want, -Vector2.One, Vector2.One) * max;
        _angles = new Vector2(Towards(_angles.X, want.X, rate * dt), Towards(_angles.Y, want.Y, rate * dt));
    }

    private static float Towards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.CopySign(step, to - from);

    /// <summary>
    /// Gravity's pull in the axes of a device tilted by <paramref name="angles"/> (degrees) from lying flat:
    /// (sin a · cos b, −sin b, −cos a · cos b), one g long.
    /// </summary>
    public static Vector3 Reading(Vector2 angles)
    {
        float a = angles.X * MathUtil.Deg2Rad;
        float b = angles.Y * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a) * MathF.Cos(b), -MathF.Sin(b), -MathF.Cos(a) * MathF.Cos(b));
    }
}
