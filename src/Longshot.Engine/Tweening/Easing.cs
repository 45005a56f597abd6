/*
 * Turns a curve choice and normalised time into eased progress, and ease names into curve choices.
 * TweenRunner passes elapsed time over duration to Evaluate and scales the distance from start to
 * target by the result, so a value above 1 or below 0 moves the object past its end points. Names
 * go through Normalise both when the lookup table is built and when a name is read, so the two
 * spellings meet in one form. The table is filled once at type initialisation and only read
 * afterwards.
 */
using Longshot.Engine.Core;

namespace Longshot.Engine.Tweening;

/// <summary>
/// Easing curves on normalised time: every curve maps 0 to 0 and 1 to 1. Back, elastic, bounce and
/// spring leave the 0..1 range (or turn back) on the way; the others rise steadily.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The in-out curve halves its output; the factor 1.525 makes up for that, so both back curves
    /// dip to about -0.1 at their lowest.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Gives the sine a period of 0.3 in t, since the angle is taken on 10t; the in-out step gives
    /// 0.225 on 20t.
    /// </summary>
    private const float ElasticStep = 2f * MathF.PI / 3f;
    private const float ElasticStepInOut = 2f * MathF.PI / 4.5f;

    private static readonly Dictionary<string, EaseType> Names = BuildNames();

    /// <summary>The eased progress for normalised time <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: EaseInExpo would give
        // 2^-10, about 0.001, at 0. The circular curves would also take the root of a negative
        // number beyond them.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case EaseType.EaseInQuad:
                return t * t;
            case EaseType.EaseOutQuad:
                return 1f - (1f - t) * (1f - t);
            case EaseType.EaseInOutQuad:
                // The in-out power curves join two mirrored halves at 0.5; the leading factor 2,
                // 4, 8 or 16 makes the first half reach 0.5 there. Here t = 0.25 gives 0.125 and t
                // = 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case EaseType.EaseInCubic:
                return t * t * t;
            case EaseType.EaseOutCubic:
                return 1f - Pow(1f - t, 3);
            case EaseType.EaseInOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.EaseInQuart:
                return Pow(t, 4);
            case EaseType.EaseOutQuart:
                return 1f - Pow(1f - t, 4);
            case EaseType.EaseInOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.EaseInQuint:
                return Pow(t, 5);
            case EaseType.EaseOutQuint:
                return 1f - Pow(1f - t, 5);
            case EaseType.EaseInOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case EaseType.EaseInSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.EaseOutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.EaseInOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseType.EaseInExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case EaseType.EaseOutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.EaseInCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.EaseOutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case EaseType.EaseInBack:
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case EaseType.EaseOutBack:
                return 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2);
            case EaseType.EaseInOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackOvershootInOut + 1f) * (2f * t - 2f) + BackOvershootInOut) + 2f) / 2f;
            case EaseType.EaseInElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticStep);
            case EaseType.EaseOutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticStep) + 1f;
            case EaseType.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticStepInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticStepInOut) / 2f + 1f;
            case EaseType.EaseInBounce:
                return 1f - BounceOut(1f - t);
            case EaseType.EaseOutBounce:
                return BounceOut(t);
            case EaseType.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // The first overshoot is near t = 2/9, where the cosine is -1 and the value about
            // 1.26.
            case EaseType.Spring:
                // A damped oscillation about the end value; cos(4.5π) = 0 makes it land exactly on 1.
                return 1f - MathF.Cos(t * 4.5f * MathF.PI) * MathF.Exp(-6f * t);
            // Linear ends here, and so does an enum value without a case of its own.
            default:
                return t;
        }
    }

    /// <summary>
    /// Reads an ease name, ignoring case and punctuation: "linear", "easeInOutQuad", "inOutQuad",
    /// "out-sine", "EaseType.easeOutBack" and "spring" are all understood.
    /// </summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        ease = EaseType.Linear;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }
        // A miss sets ease to the enum's zero value, which is Linear only while that stays the
        // first member.
        return Names.TryGetValue(Normalise(name), out ease);
    }

    /// <summary>Like <see cref="TryParse"/>, but an unknown name logs a line and gives linear.</summary>
    public static EaseType Parse(string? name)
    {
        if (TryParse(name, out EaseType ease))
        {
            return ease;
        }
        Log.Warning($"Tweener: unknown ease '{name}', using linear");
        return EaseType.Linear;
    }

    /// <summary>Lower case letters and digits only, without an "easetype" or "ease" prefix.</summary>
    internal static string Normalise(string name)
    {
        // Short names use the stack; the limit keeps a long name from exhausting it.
        Span<char> buffer = name.Length <= 128 ? stackalloc char[name.Length] : new char[name.Length];
        int n = 0;
        foreach (char c in name)
        {
            if (char.IsLetterOrDigit(c))
            {
                buffer[n++] = char.ToLowerInvariant(c);
            }
        }
        ReadOnlySpan<char> s = buffer[..n];
        // This prefix must go before "ease", or "EaseType.easeOutBack" would lose only its first
        // four letters; in this order it becomes "outback".
        if (s.StartsWith("easetype"))
        {
            s = s["easetype".Length..];
        }
        // TweenArgs.TryParseLoop shares this method, so "LoopType.pingPong" becomes "pingpong".
        if (s.StartsWith("looptype"))
        {
            s = s["looptype".Length..];
        }
        // The length check keeps a bare "ease" from becoming empty.
        if (s.StartsWith("ease") && s.Length > 4)
        {
            s = s[4..];
        }
        return s.ToString();
    }

    private static Dictionary<string, EaseType> BuildNames()
    {
        var names = new Dictionary<string, EaseType>(StringComparer.Ordinal);
        foreach (EaseType e in Enum.GetValues<EaseType>())
        {
            // Keys come from the member names, as in "inoutquad", so a new member can be parsed at
            // once but stays linear until Evaluate has a case for it.
            names[Normalise(e.ToString())] = e;
        }
        return names;
    }

    /// <summary>
    /// Four parabolas that meet at 1, with low points of 0.75, 0.9375 and 0.984375 between the
    /// bounces. As n is d squared, the first arc reaches 1 at t = 1/d; t = 0.5 falls in the second
    /// and gives about 0.766.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies repeatedly, so a negative x keeps its sign for odd powers, as EaseOutBack needs.
    /// The power must be at least 1; 0 would return x.
    /// </summary>
    private static float Pow(float x, int power)
    {
        float r = x;
        for (int i = 1; i < power; i++)
        {
            r *= x;
        }
        return r;
    }
}
