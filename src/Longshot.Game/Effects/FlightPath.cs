using System.Numerics;

namespace Longshot.Game.Effects;

/// <summary>
/// Where a bullet was over its flight: positions at rising times from 0 (the muzzle) to <see cref="Duration"/>
/// (the impact), read back at any time in between by straight interpolation. A hit-scan shot has the straight
/// line from the muzzle to the hit point at a nominal bullet speed (<see cref="Straight"/>); a projectile that
/// records its own path hands it in through <see cref="FromSamples"/>.
/// </summary>
public sealed class FlightPath
{
    /// <summary>Metres per second of a rifle bullet, the speed a hit-scan shot's flight is shown at.</summary>
    public const float NominalBulletSpeed = 850f;

    private readonly float[] _times;
    private readonly Vector3[] _points;

    private FlightPath(float[] times, Vector3[] points)
    {
        _times = times;
        _points = points;
    }

    /// <summary>Seconds from the muzzle to the impact.</summary>
    public float Duration => _times[^1];

    /// <summary>The muzzle.</summary>
    public Vector3 Start => _points[0];

    /// <summary>The impact.</summary>
    public Vector3 End => _points[^1];

    /// <summary>The number of recorded positions (2 for a straight path).</summary>
    public int Count => _points.Length;

    /// <summary>The straight flight from <paramref name="muzzle"/> to <paramref name="impact"/> at <paramref name="speed"/> m/s.</summary>
    public static FlightPath Straight(Vector3 muzzle, Vector3 impact, float speed = NominalBulletSpeed)
    {
        float s = float.IsFinite(speed) && speed > 0f ? speed : NominalBulletSpeed;
        float seconds = Vector3.Distance(muzzle, impact) / s;
        return new FlightPath(new[] { 0f, MathF.Max(seconds, 1e-4f) }, new[] { muzzle, impact });
    }

    /// <summary>
    /// A recorded flight: <paramref name="points"/> at <paramref name="times"/> (seconds, the first 0 or more,
    /// each later than the one before). Null when the two lists differ in length, hold fewer than two entries,
    /// or the times do not rise or are not finite.
    /// </summary>
    public static FlightPath? FromSamples(ReadOnlySpan<float> times, ReadOnlySpan<Vector3> points)
    {
        if (times.Length != points.Length || times.Length < 2)
        {
            return null;
        }
        var t = new float[times.Length];
        var p = new Vector3[points.Length];
        float first = times[0];
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] <= times[i - 1]) || !IsFinite(points[i]))
            {
                return null;
            }
            t[i] = times[i] - first;
            p[i] = points[i];
        }
        return new FlightPath(t, p);
    }

    /// <summary>The position at <paramref name="seconds"/> into the flight (held at either end outside it).</summary>
    public Vector3 At(float seconds)
    {
        if (!(seconds > 0f))
        {
            return _points[0];
        }
        if (seconds >= Duration)
        {
            return _points[^1];
        }
        int hi = Array.BinarySearch(_times, seconds);
        if (hi >= 0)
        {
            return _points[hi];
        }
        hi = ~hi;
        int lo = hi - 1;
        float f = (seconds - _times[lo]) / (_times[hi] - _times[lo]);
        return Vector3.Lerp(_points[lo], _points[hi], f);
    }

    /// <summary>The direction of flight at <paramref name="seconds"/> (the last leg's at the end; forward for a path that does not move).</summary>
    public Vector3 DirectionAt(float seconds)
    {
        float step = MathF.Max(Duration * 0.01f, 1e-4f);
        float a = Math.Clamp(seconds - step, 0f, Duration);
        float b = Math.Clamp(seconds + step, 0f, Duration);
        Vector3 d = At(b) - At(a);
        float length = d.Length();
        return length > 1e-6f ? d / length : -Vector3.UnitZ;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
