using Longshot.Engine.Timing;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A colour picked between two ends (the same random share for every channel).
/// A single colour converts to a range with equal ends, which always picks that colour.
/// </summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color value)
        : this(value, value)
    {
    }

    public Color Pick() => Min == Max ? Min : Color.Lerp(Min, Max, Rand.Value);

    public static implicit operator ColorRange(Color value) => new(value);
}
