/*
 * Checks the scalar helpers in MathUtil: wrapping angles, moving towards a value, interpolation
 * and damped motion. The helpers are static and need no running game, so each test works on plain
 * numbers; just SmoothDamp carries state, a velocity passed by reference from call to call.
 */
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Core;

public sealed class MathUtilTests
{
    /// <summary>
    /// The range leaves out -180 and includes 180, so both -180 and 540 give 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(720.5f, 0.5f)]
    public void Angles_wrap_into_minus_180_to_180(float degrees, float wrapped)
    {
        Assert.Equal(wrapped, MathUtil.WrapAngle(degrees), 3);
    }

    /// <summary>
    /// The plain difference from 350 to 10 is -340; adding a full turn gives 20. A half turn comes
    /// out as +180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void The_shortest_turn_between_two_headings(float from, float to, float delta)
    {
        Assert.Equal(delta, MathUtil.DeltaAngle(from, to), 3);
    }

    /// <summary>
    /// The step is positive in both directions: from 10 to 0 by 4 gives 6. A step of 30 stops at
    /// the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_never_overshoots(float from, float to, float step, float result)
    {
        Assert.Equal(result, MathUtil.MoveTowards(from, to, step));
    }

    [Fact]
    public void InverseLerp_clamps_and_survives_an_empty_range()
    {
        Assert.Equal(0.25f, MathUtil.InverseLerp(0f, 4f, 1f));
        Assert.Equal(1f, MathUtil.InverseLerp(0f, 4f, 9f));
        // An empty range would divide zero by zero; the result must be 0 and not NaN.
        Assert.Equal(0f, MathUtil.InverseLerp(2f, 2f, 2f));
        Assert.Equal(5f, MathUtil.Lerp(0f, 10f, 0.5f));
        // The factor 3 is clamped to 1, so the result stays at the end value.
        Assert.Equal(10f, MathUtil.Lerp(0f, 10f, 3f));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -3f)]
    public void SmoothDamp_settles_on_the_target_without_passing_it(float from, float to)
    {
        float v = 0f, x = from;
        // 300 steps of 1/60 s make five seconds, long against the smoothing time of 0.3 s.
        for (int i = 0; i < 300; i++)
        {
            x = MathUtil.SmoothDamp(x, to, ref v, 0.3f, 1f / 60f);
            // Checked at every step, because an overshoot that later settles would not show in the
            // final value.
            Assert.InRange(x, MathF.Min(from, to) - 1e-3f, MathF.Max(from, to) + 1e-3f);
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void SmoothDamp_stands_still_while_no_time_passes()
    {
        float v = 0f;
        float x = MathUtil.SmoothDamp(5f, 5f, ref v, 0.3f, 0f);
        Assert.Equal(5f, x);
        Assert.Equal(0f, v);

        // A moving value must keep its velocity through a step of zero time, so that the motion
        // goes on afterwards. Dividing by the elapsed time would break this.
        v = 2f;
        x = MathUtil.SmoothDamp(1f, 5f, ref v, 0.3f, 0f);
        Assert.Equal((1f, 2f), (x, v));
        x = MathUtil.SmoothDamp(x, 5f, ref v, 0.3f, 1f / 60f);
        Assert.True(x > 1f && float.IsFinite(v));
    }
}
