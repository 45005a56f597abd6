/*
 * Tests the random source by sampling: seed it, draw many values, then assert on what came out.
 * Rand is called statically and its state carries over from draw to draw, so a test that depends
 * on the sequence seeds first. Fixed seeds make the statistical checks repeatable, so a failure
 * points to a changed generator and not to bad luck.
 */
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Timing;

public sealed class RandTests
{
    [Theory]
    [InlineData(40, 60)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(1, 41)]
    public void An_integer_range_excludes_its_upper_end_and_reaches_every_other_value(int min, int max)
    {
        Rand.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = Rand.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The set keeps distinct values, so this count proves full coverage: 40 to 60 must give
        // 20. The widest case has 40 values, about 500 draws each.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 3)]
    public void An_empty_integer_range_gives_its_lower_end(int min, int max)
    {
        Assert.Equal(min, Rand.Range(min, max));
    }

    [Fact]
    public void The_full_integer_range_does_not_overflow()
    {
        Rand.Seed(3);
        for (int i = 0; i < 1000; i++)
        {
            // The width here is 2^32 - 1, which does not fit in an int.
            int v = Rand.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
        }
    }

    [Fact]
    public void A_float_range_includes_both_ends()
    {
        // The unit value maps the lowest and highest raw draws onto exactly 0 and 1.
        Assert.Equal(0f, Rand.ToUnit(0u));
        Assert.Equal(1f, Rand.ToUnit(uint.MaxValue));
        Assert.Equal(0.5f, Rand.ToUnit(0x8000_0000u), 6);

        Rand.Seed(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20_000; i++)
        {
            float v = Rand.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Each 0.01 margin is 1/500 of the range, so about 40 of the draws should land in it.
        Assert.True(lo < -1.99f && hi > 2.99f, $"spread {lo}..{hi}");
        Assert.Equal(4f, Rand.Range(4f, 4f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        Rand.Seed(12345);
        int[] first = Draw();
        Rand.Seed(12345);
        int[] second = Draw();
        Rand.Seed(12346);
        int[] other = Draw();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Seed_zero_still_produces_numbers()
    {
        Rand.Seed(0);
        // A generator stuck on one state would give a single distinct value.
        Assert.True(Draw().Distinct().Count() > 10);
    }

    [Fact]
    public void Points_in_and_on_the_unit_sphere_and_circle()
    {
        Rand.Seed(5);
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(Rand.InsideUnitSphere.Length() <= 1f + 1e-5f);
            Assert.Equal(1f, Rand.OnUnitSphere.Length(), 4);
            Assert.True(Rand.InsideUnitCircle.Length() <= 1f + 1e-5f);
        }
    }

    /// <summary>
    /// Draws advance the shared state, so callers reseed before each run they compare.
    /// </summary>
    private static int[] Draw()
    {
        var values = new int[32];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Rand.Range(0, 1000);
        }
        return values;
    }
}
