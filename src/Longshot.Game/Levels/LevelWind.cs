using System.Numerics;

namespace Longshot.Game.Levels;

/// <summary>
/// The wind over a Sniper level, worked out from its number (no level data holds it): calm on the farm,
/// from area 2 on harder in each later area, swelling and easing in gentle gusts. Nothing is random, so the
/// same level always blows the same way at the same moment.
/// </summary>
/// <remarks>
/// From area 2 on it blows from a direction of the level's own, harder in each later area and a little harder
/// through each area's ten levels. The gusts are two slow waves of fixed periods, and the wind turns a few
/// degrees with them. The scene's cues (the flag) show the wind <see cref="CueLead"/> seconds ahead, so a
/// gust is seen coming before it reaches the bullet.
/// </remarks>
public readonly struct LevelWind
{
    /// <summary>Seconds by which the scene's wind cues run ahead of the wind the bullets feel.</summary>
    public const float CueLead = 1.5f;

    /// <summary>Periods of the two gust waves, in seconds.</summary>
    public const float GustPeriod = 13f;
    public const float ShortGustPeriod = 7f;

    private LevelWind(int level, float strength, float fromDegrees, float gust)
    {
        Level = level;
        Strength = strength;
        FromDegrees = fromDegrees;
        Gust = gust;
    }

    /// <summary>Still air.</summary>
    public static LevelWind Calm => default;

    /// <summary>The level it blows over (0 for still air).</summary>
    public int Level { get; }

    /// <summary>The steady wind speed, m/s, between gusts.</summary>
    public float Strength { get; }

    /// <summary>
    /// Where the wind comes from, as the yaw (degrees, engine sense) of a view facing into it: 0 comes from −Z
    /// and blows toward +Z.
    /// </summary>
    public float FromDegrees { get; }

    /// <summary>Share of <see cref="Strength"/> by which a gust swells the wind at its peak.</summary>
    public float Gust { get; }

    public bool IsCalm => Strength <= 0f;

    /// <summary>The wind of Sniper level <paramref name="level"/> (1-based; beyond the levels, the last area's rule goes on).</summary>
    public static LevelWind For(int level)
    {
        if (level < 1)
        {
            return Calm;
        }
        int area = SniperLevel.AreaOf(level);
        if (area <= 1)
        {
            return Calm;
        }
        int inArea = (level - 1) % SniperLevels.LevelsPerArea;
        float strength = 1.2f + 0.8f * (area - 2) + 0.1f * inArea;
        // The golden angle spreads the directions of neighbouring levels round the compass.
        float from = level * 137.5f % 360f;
        float gust = 0.25f + 0.02f * inArea;
        return new LevelWind(level, strength, from, gust);
    }

    /// <summary>The wind at game time <paramref name="time"/> (seconds), m/s along the world's axes, level with the ground.</summary>
    public Vector3 At(double time)
    {
        if (IsCalm)
        {
            return Vector3.Zero;
        }
        float t = (float)(time % (GustPeriod * ShortGustPeriod * 19.0));
        float phase = Level * 0.7f;
        float swell = MathF.Sin(2f * MathF.PI * t / GustPeriod + phase) * 0.7f
            + MathF.Sin(2f * MathF.PI * t / ShortGustPeriod + 2f * phase) * 0.3f;
        // Gusts only ever add: the wind rises from its steady speed and falls back to it.
        float speed = Strength * (1f + Gust * MathF.Max(0f, swell));
        float from = (FromDegrees + 8f * MathF.Sin(2f * MathF.PI * t / 19f + phase)) * (MathF.PI / 180f);
        // A wind from yaw Y comes from the way a view of yaw Y faces (−Z turned by Y) and blows the other way.
        return new Vector3(-MathF.Sin(from), 0f, -MathF.Cos(from)) * -speed;
    }

    /// <summary>The wind the scene's cues show at <paramref name="time"/>: the one that arrives <see cref="CueLead"/> seconds later.</summary>
    public Vector3 CueAt(double time) => At(time + CueLead);
}
