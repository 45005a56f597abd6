/*
 * Tests the easing curves and the loose parsing of ease and loop names. Evaluate maps a progress
 * from 0 to 1 to an eased value and is checked in three ways: at and near the ends for all eases,
 * for steady rise on those that should not overshoot, and at points worked out by hand. The two
 * data methods build their lists from the enum, so a new ease is tested without being added here.
 */
using Longshot.Engine.Tweening;

namespace Longshot.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType e in Enum.GetValues<EaseType>())
        {
            data.Add(e);
        }
        return data;
    }

    /// <summary>
    /// Leaves out curves that overshoot or bounce, going by their names. A new ease of that kind
    /// with another name must be excluded here, or the steady test will fail on it.
    /// </summary>
    public static TheoryData<EaseType> SteadyEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType e in Enum.GetValues<EaseType>())
        {
            string n = e.ToString();
            if (!n.Contains("Back") && !n.Contains("Elastic") && !n.Contains("Bounce") && e != EaseType.Spring)
            {
                data.Add(e);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(EaseType ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Just inside the ends the curve is close to them too (no jump at the ends).
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        // The margin must fit the steepest curves: EaseInCirc gives 1 - sqrt(1 - 0.9999²), about
        // 0.986, at this point.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
    }

    [Theory]
    [MemberData(nameof(SteadyEases))]
    public void Steady_eases_never_turn_back(EaseType ease)
    {
        float last = 0f;
        for (int i = 1; i <= 400; i++)
        {
            float v = Easing.Evaluate(ease, i / 400f);
            // The small allowance is for float rounding between neighbouring samples.
            Assert.True(v >= last - 1e-6f, $"{ease} falls from {last} to {v} at t={i / 400f}");
            Assert.InRange(v, 0f, 1f);
            last = v;
        }
    }

    /// <summary>
    /// The values follow from the usual formulas. EaseInOutQuad at 0.25 is 2 × 0.25² = 0.125,
    /// EaseInExpo at 0.5 is 2^-5 = 0.03125, EaseInCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2, and
    /// EaseInBounce at 0.5 is 1 - 0.765625.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.70710677f)]
    [InlineData(EaseType.EaseInSine, 0.5f, 0.29289323f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInCirc, 0.6f, 0.2f)]
    [InlineData(EaseType.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.EaseInBounce, 0.5f, 0.234375f)]
    public void Known_points(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Back_elastic_and_spring_leave_the_range_on_the_way()
    {
        Assert.True(Easing.Evaluate(EaseType.EaseInBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(EaseType.EaseOutBack, 0.8f) > 1f);
        // Back is checked at fixed points, but these two are scanned for their peak, so the test
        // does not depend on where it lies.
        Assert.True(Max(EaseType.EaseOutElastic) > 1.1f);
        Assert.True(Max(EaseType.Spring) > 1.1f);
    }

    /// <summary>
    /// Case, dashes, the type name and the leading "ease" are all optional, so "out-sine" and
    /// "EASEOUTSINE" mean the same.
    /// </summary>
    [Theory]
    [InlineData("linear", EaseType.Linear)]
    [InlineData("easeInOutQuad", EaseType.EaseInOutQuad)]
    [InlineData("EaseType.easeInOutQuad", EaseType.EaseInOutQuad)]
    [InlineData("inOutQuad", EaseType.EaseInOutQuad)]
    [InlineData("out-sine", EaseType.EaseOutSine)]
    [InlineData("EASEOUTSINE", EaseType.EaseOutSine)]
    [InlineData("easeOutBack", EaseType.EaseOutBack)]
    [InlineData("easeInOutBounce", EaseType.EaseInOutBounce)]
    [InlineData("spring", EaseType.Spring)]
    public void Ease_names_are_read_loosely(string name, EaseType expected)
    {
        Assert.True(Easing.TryParse(name, out EaseType ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// "ease" alone names no curve, though it is a valid prefix. Null must return false and not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("wobble")]
    [InlineData("ease")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_ease_names_are_refused(string? name)
    {
        Assert.False(Easing.TryParse(name, out _));
    }

    [Theory]
    [InlineData("none", LoopType.None)]
    [InlineData("loop", LoopType.Loop)]
    [InlineData("pingPong", LoopType.PingPong)]
    [InlineData("ping-pong", LoopType.PingPong)]
    [InlineData("LoopType.pingPong", LoopType.PingPong)]
    public void Loop_names_are_read_loosely(string name, LoopType expected)
    {
        Assert.True(TweenArgs.TryParseLoop(name, out LoopType loop));
        Assert.Equal(expected, loop);
    }

    /// <summary>
    /// Samples 1001 points, both ends included. A sampled peak can only be at or below the true
    /// one, so a "greater than" check on it cannot pass wrongly.
    /// </summary>
    private static float Max(EaseType ease)
    {
        float max = float.MinValue;
        for (int i = 0; i <= 1000; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(ease, i / 1000f));
        }
        return max;
    }
}
