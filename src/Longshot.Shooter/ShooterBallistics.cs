using System.Numerics;

namespace Longshot.Shooter;

/// <summary>
/// The flight of a bullet: gravity, and a drag that pulls the bullet's velocity toward the moving air (<c>a =
/// g + drag · (wind − v)</c>). The drag slows the bullet along its path and carries it with a crosswind: with
/// this law the drift at a distance is the wind times the bullet's lag behind a flight in vacuum, <c>wind ·
/// (t − d / v0)</c>.
/// </summary>
/// <remarks>
/// A step holds the acceleration of its start for its whole length and moves the bullet exactly under it
/// (<c>p += v·dt + a·dt²/2</c>), so a flight in vacuum falls exactly <c>g·t²/2</c> at any step; the same
/// start and the same steps give the same path on every machine.
/// </remarks>
public static class ShooterBallistics
{
    /// <summary>Gravity used where no physics world gives one (m/s²).</summary>
    public static readonly Vector3 StandardGravity = new(0f, -9.81f, 0f);

    /// <summary>Moves a bullet on by one step of <paramref name="dt"/> seconds.</summary>
    public static void Step(ref Vector3 position, ref Vector3 velocity, Vector3 gravity, Vector3 wind, float drag, float dt)
    {
        Vector3 a = gravity + drag * (wind - velocity);
        position += velocity * dt + a * (0.5f * dt * dt);
        velocity += a * dt;
    }

    /// <summary>
    /// Height of the bullet above the line of sight where it has come <paramref name="distance"/> metres along
    /// it, fired <paramref name="elevation"/> radians above the line, in still air, stepped by <paramref name="dt"/>
    /// (the same steps a real shot takes). Negative below the line; NaN when the bullet never gets that far.
    /// </summary>
    public static float HeightAt(float muzzleVelocity, float drag, float elevation, float distance, float gravity, float dt)
    {
        if (!(muzzleVelocity > 0f) || !(dt > 0f) || !(distance >= 0f))
        {
            return float.NaN;
        }
        float x = 0f;
        float y = 0f;
        float vx = muzzleVelocity * MathF.Cos(elevation);
        float vy = muzzleVelocity * MathF.Sin(elevation);
        float g = -MathF.Abs(gravity);
        for (int i = 0; i < 100_000; i++)
        {
            float px = x;
            float py = y;
            float ax = -drag * vx;
            float ay = g - drag * vy;
            x += vx * dt + 0.5f * ax * dt * dt;
            y += vy * dt + 0.5f * ay * dt * dt;
            vx += ax * dt;
            vy += ay * dt;
            if (x >= distance)
            {
                float share = x > px ? (distance - px) / (x - px) : 1f;
                return py + (y - py) * share;
            }
            if (vx <= 1f)
            {
                break;
            }
        }
        return float.NaN;
    }

    /// <summary>
    /// The angle above the line of sight (radians) at which a bullet crosses the line again at
    /// <paramref name="zero"/> metres, in still air: the rifle's zero.
    /// </summary>
    public static float ZeroElevation(float muzzleVelocity, float drag, float zero, float gravity, float dt)
    {
        if (!(zero > 0f))
        {
            return 0f;
        }
        // The height at the zero grows steadily with the angle: bisect between level and a steep lift.
        float lo = 0f;
        float hi = 0.2f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            float h = HeightAt(muzzleVelocity, drag, mid, zero, gravity, dt);
            if (float.IsNaN(h) || h < 0f)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>
    /// Angle (radians) below the centre of the reticle at which the bullet of a rifle zeroed at
    /// <paramref name="zero"/> passes <paramref name="distance"/> metres out: where to hold the target. NaN
    /// when the bullet never gets there.
    /// </summary>
    public static float Holdover(float muzzleVelocity, float drag, float zero, float distance, float gravity, float dt)
    {
        if (!(distance > 0f))
        {
            return float.NaN;
        }
        float lift = ZeroElevation(muzzleVelocity, drag, zero, gravity, dt);
        float h = HeightAt(muzzleVelocity, drag, lift, distance, gravity, dt);
        return float.IsNaN(h) ? float.NaN : MathF.Atan2(-h, distance);
    }
}
