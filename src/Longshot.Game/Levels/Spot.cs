namespace Longshot.Game.Levels;
/// <summary>
/// The firing position of a level being read,
/// for the distance and view checks of what the level holds.
/// </summary>
internal readonly struct Spot
{
    public Spot(float x, float z, float yaw, int level, string source)
    {
        X = x;
        Z = z;
        Yaw = yaw;
        Level = level;
        Source = source;
    }

    public float X { get; }

    public float Z { get; }

    public float Yaw { get; }

    public int Level { get; }

    public string Source { get; }

    public LevelDataException Error(string field, string problem) => new(Source, Level, field, problem);

    /// <summary>Checks that (x, z) lies <paramref name="min"/> to <paramref name="max"/> metres away and within the view.</summary>
    public void InRange(float x, float z, string field, string what, float min, float max)
    {
        float dx = x - X, dz = z - Z;
        float distance = MathF.Sqrt(dx * dx + dz * dz);
        if (distance < min || distance > max)
        {
            throw Error(field, $"the {what} is {distance:0.#} m from the firing position; it must be {min:0} to {max:0} m");
        }
        if (distance < 1e-3f)
        {
            return;
        }
        // Yaw 0 faces -Z; a point's heading in the same sense as the view's yaw.
        float heading = MathF.Atan2(-dx, -dz) * (180f / MathF.PI);
        float off = MathF.Abs(DeltaAngle(Yaw, heading));
        if (off > SniperLevels.MaxViewAngle)
        {
            throw Error(field, $"the {what} lies {off:0.#}° to the side of the firing position's facing; at most {SniperLevels.MaxViewAngle:0}° can be turned to");
        }
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }
        return d;
    }
}
