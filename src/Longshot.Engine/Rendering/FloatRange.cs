using Longshot.Engine.Timing;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A value picked uniformly between two ends (equal ends: a constant).
/// A plain number converts to a constant range, so particle settings can take either.
/// </summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public float Pick() => Min == Max ? Min : Rand.Range(Min, Max);

    public static implicit operator FloatRange(float value) => new(value);
}
