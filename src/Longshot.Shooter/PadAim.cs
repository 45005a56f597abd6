using System.Numerics;

namespace Longshot.Shooter;

/// <summary>
/// The right stick's response: how fast a deflection turns the view. A dead zone at the centre ignores a
/// stick's drift; beyond it the turn rate grows with the square of the deflection, so small deflections
/// aim finely and a full one turns fast; held at the edge, the rate ramps up by <see cref="EdgeBoost"/> over
/// <see cref="EdgeRampSeconds"/>, for a quick turn round. The direction is the stick's own.
/// </summary>
public sealed class PadAim
{
    /// <summary>Deflections up to this are no turn.</summary>
    public float DeadZone { get; set; } = 0.12f;

    /// <summary>Degrees a second at full deflection, before the edge ramp, the sensitivity and the zoom.</summary>
    public float FullDegreesPerSecond { get; set; } = 150f;

    /// <summary>A deflection this far counts as held at the edge.</summary>
    public float EdgeDeflection { get; set; } = 0.95f;

    /// <summary>The share of <see cref="FullDegreesPerSecond"/> added once the stick has been held at the edge for <see cref="EdgeRampSeconds"/>.</summary>
    public float EdgeBoost { get; set; } = 0.8f;

    public float EdgeRampSeconds { get; set; } = 0.35f;

    private float _edgeHeld;

    /// <summary>Seconds the stick has been held at the edge.</summary>
    public float EdgeHeld => _edgeHeld;

    /// <summary>Forgets the time held at the edge (the stick let go, the game paused).</summary>
    public void Reset() => _edgeHeld = 0f;

    /// <summary>
    /// The turn in degrees a second for <paramref name="stick"/> (x right, y up) held for
    /// <paramref name="dt"/> more seconds: x the yaw rate, y the pitch rate.
    /// </summary>
    public Vector2 Rate(Vector2 stick, float dt)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            _edgeHeld = 0f;
            return Vector2.Zero;
        }
        float m = MathF.Min(stick.Length(), 1f);
        float dead = Math.Clamp(DeadZone, 0f, 0.9f);
        if (m <= dead)
        {
            _edgeHeld = 0f;
            return Vector2.Zero;
        }
        if (m >= EdgeDeflection)
        {
            if (float.IsFinite(dt) && dt > 0f)
            {
                _edgeHeld += dt;
            }
        }
        else
        {
            _edgeHeld = 0f;
        }
        float n = (m - dead) / (1f - dead);
        float ramp = EdgeRampSeconds > 0f ? Math.Clamp(_edgeHeld / EdgeRampSeconds, 0f, 1f) : 1f;
        float speed = FullDegreesPerSecond * (n * n + EdgeBoost * ramp);
        return stick / stick.Length() * speed;
    }
}
