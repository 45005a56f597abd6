using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Rendering;

public sealed class RenderScaleTests
{
    private const double Budget = 1000.0 / 60.0;

    /// <summary>
    /// A machine whose frame costs <paramref name="fixedMs"/> plus <paramref name="fullFillMs"/> scaled
    /// with the drawn pixels, with a repeatable noise of ±<paramref name="noise"/> of the frame.
    /// </summary>
    private sealed class Machine(double fixedMs, double fullFillMs, double noise = 0, int seed = 1)
    {
        private readonly Random _random = new(seed);

        public double Frame(int percent)
        {
            double s = percent / 100.0;
            double ms = fixedMs + fullFillMs * s * s;
            return ms * (1 + noise * (_random.NextDouble() * 2 - 1));
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames; the scale after each.</summary>
    private static List<int> Run(RenderScaleController c, int frames, Func<int, double> frame)
    {
        var seen = new List<int>(frames);
        for (int i = 0; i < frames; i++)
        {
            c.Feed(frame(c.Percent));
            seen.Add(c.Percent);
        }
        return seen;
    }

    /// <summary>Times the scale turned from going down to going up or back.</summary>
    private static int Reversals(List<int> seen)
    {
        int reversals = 0, direction = 0;
        for (int i = 1; i < seen.Count; i++)
        {
            int d = Math.Sign(seen[i] - seen[i - 1]);
            if (d != 0)
            {
                if (direction != 0 && d != direction)
                {
                    reversals++;
                }
                direction = d;
            }
        }
        return reversals;
    }

    [Theory]
    [InlineData("auto", true, 100)]
    [InlineData("AUTO", true, 100)]
    [InlineData(" 75 ", false, 75)]
    [InlineData("50", false, 50)]
    [InlineData("100%", false, 100)]
    [InlineData("80 %", false, 80)]
    public void Settings_text_reads(string text, bool auto, int percent)
    {
        Assert.True(RenderScale.TryParse(text, out RenderScale scale));
        Assert.Equal(auto, scale.IsAuto);
        Assert.Equal(percent, scale.Percent);
        Assert.True(RenderScale.TryParse(scale.ToString(), out RenderScale again));
        Assert.Equal(scale, again);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("49")]
    [InlineData("101")]
    [InlineData("-60")]
    [InlineData("75.5")]
    [InlineData("0x50")]
    [InlineData("half")]
    public void Settings_text_out_of_range_or_not_a_scale_is_refused(string? text)
    {
        Assert.False(RenderScale.TryParse(text, out _));
    }

    [Fact]
    public void A_slow_machine_is_lowered_at_once_to_a_scale_that_fits_the_budget()
    {
        var machine = new Machine(fixedMs: 1, fullFillMs: 24);
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        List<int> seen = Run(c, 60, machine.Frame);
        Assert.True(seen[^1] < 100);
        Assert.True(machine.Frame(seen[^1]) <= Budget, $"at {seen[^1]} % a frame is {machine.Frame(seen[^1]):F1} ms");
        // Within a second of frames over the budget, and then it holds.
        List<int> later = Run(c, 60 * 60, machine.Frame);
        Assert.All(later, p => Assert.Equal(seen[^1], p));
    }

    [Fact]
    public void It_comes_back_up_to_full_scale_once_the_frames_have_headroom()
    {
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        Run(c, 300, _ => 60);
        Assert.Equal(50, c.Percent);
        List<int> seen = Run(c, 60 * 60, _ => 5);
        Assert.Equal(100, seen[^1]);
        // Up by small steps, never down on the way.
        Assert.Equal(0, Reversals(seen));
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second - p.First <= 5));
    }

    [Fact]
    public void A_single_long_frame_changes_nothing()
    {
        var c = new RenderScaleController();
        c.SetViewHeight(1080);
        List<int> seen = Run(c, 600, p => p == 100 && Random.Shared.Next(100) == 0 ? 250 : 8);
        Assert.All(seen, p => Assert.Equal(100, p));
    }

    [Theory]
    [InlineData(0.0, 1, true)]
    [InlineData(0.25, 1, true)]
    [InlineData(0.25, 2, true)]
    // So noisy that a window's median now and then runs over at the lower scale too: it may step down
    // late, but still never swings back and forth.
    [InlineData(0.45, 3, false)]
    public void Noisy_frames_near_the_budget_do_not_make_it_swing(double noise, int seed, bool settles)
    {
        // Full scale runs just over the budget; a step lower runs just under it.
        var machine = new Machine(fixedMs: 2, fullFillMs: 15.5, noise, seed);
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        List<int> seen = Run(c, 60 * 120, machine.Frame);
        Assert.True(Reversals(seen) <= 1, $"turned {Reversals(seen)} times: {string.Join(",", seen.Distinct())}");
        // It settles: in the last minute it moves once at most, by one step.
        List<int> last = seen.Skip(60 * 60).Distinct().ToList();
        Assert.True(!settles || last.Count <= 2 && last.Max() - last.Min() <= 5, string.Join(",", last));
    }

    [Fact]
    public void Frames_around_the_budget_whatever_the_scale_never_bring_it_up_and_down()
    {
        var random = new Random(7);
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        List<int> seen = Run(c, 60 * 120, _ => Budget + (random.NextDouble() * 2 - 1) * 4);
        Assert.Equal(0, Reversals(seen));
    }

    [Fact]
    public void A_scale_that_ran_over_is_not_tried_again_soon()
    {
        // A cliff: up to 80 % the frames are cheap, above it they run far over (a cache the view no
        // longer fits in, say). The pixel rule alone would climb back over the cliff again and again.
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        List<int> seen = Run(c, 60 * 300, p => p > 80 ? 30 : 9);
        int overBudgetWindows = 0;
        for (int i = 60 * 10; i < seen.Count; i += RenderScaleController.WindowFrames)
        {
            overBudgetWindows += seen[i] > 80 ? 1 : 0;
        }
        // Five minutes: a few probes over the cliff, far apart, and the rest of the time just under it.
        Assert.True(overBudgetWindows <= 4, $"{overBudgetWindows} windows over the cliff");
        Assert.True(seen.Skip(60 * 10).Count(p => p == 80) > seen.Count * 0.9);
    }

    [Fact]
    public void With_vsync_it_tries_a_step_up_now_and_then_and_backs_off_when_it_misses()
    {
        // Frames are held to the refresh (16.7 ms) while they fit and last two refreshes when they do not;
        // this machine fits them up to 80 %.
        const double refresh = 1000.0 / 60.0;
        var c = new RenderScaleController(refresh * 1.05, probeWindows: 20);
        c.SetViewHeight(1440);
        Run(c, 300, _ => 2 * refresh);
        int low = c.Percent;
        Assert.True(low < 80);
        List<int> seen = Run(c, 60 * 60 * 20, p => p <= 80 ? refresh : 2 * refresh);
        // Up to the highest scale that fits, by probing, though the frames never show any headroom.
        Assert.Equal(80, seen.Max(p => p <= 80 ? p : 0));
        // Twenty minutes: each probe over it costs half a second, and they come ever further apart.
        int missedWindows = 0;
        for (int i = 0; i < seen.Count; i += RenderScaleController.WindowFrames)
        {
            missedWindows += seen[i] > 80 ? 1 : 0;
        }
        Assert.True(missedWindows <= 8, $"{missedWindows} windows over");
        Assert.True(seen.Skip(seen.Count / 2).Count(p => p == 80) > seen.Count / 2 * 0.98);
    }

    [Fact]
    public void Without_probing_frames_held_at_the_refresh_never_raise_it()
    {
        var c = new RenderScaleController(1000.0 / 60.0 * 1.05);
        c.SetViewHeight(1440);
        Run(c, 300, _ => 40);
        int low = c.Percent;
        Assert.All(Run(c, 60 * 60 * 5, _ => 1000.0 / 60.0), p => Assert.Equal(low, p));
    }

    [Theory]
    [InlineData(2160, 50)]
    [InlineData(1440, 50)]
    [InlineData(1080, 50)]
    [InlineData(900, 60)]
    [InlineData(720, 75)]
    [InlineData(600, 90)]
    [InlineData(400, 100)]
    public void It_never_goes_below_the_rows_that_keep_targets_readable(int rows, int floor)
    {
        var c = new RenderScaleController();
        c.SetViewHeight(rows);
        List<int> seen = Run(c, 600, _ => 200);
        Assert.Equal(floor, seen.Min());
        Assert.Equal(floor, seen[^1]);
    }

    [Fact]
    public void A_smaller_window_lifts_a_scale_below_its_floor()
    {
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        Run(c, 300, _ => 200);
        Assert.Equal(50, c.Percent);
        c.SetViewHeight(720);
        Assert.Equal(75, c.Percent);
    }

    [Fact]
    public void A_fixed_scale_stays_whatever_the_frames()
    {
        var c = new RenderScaleController { Setting = RenderScale.Fixed(60) };
        c.SetViewHeight(720);
        Assert.Equal(60, c.Percent);
        Assert.DoesNotContain(Run(c, 600, _ => 200), p => p != 60);
        Assert.DoesNotContain(Run(c, 600, _ => 1), p => p != 60);
        c.Setting = RenderScale.Auto;
        Assert.Equal(100, c.Percent);
    }

    [Fact]
    public void Frames_with_no_length_or_no_number_are_passed_over()
    {
        var c = new RenderScaleController();
        c.SetViewHeight(1440);
        List<int> seen = Run(c, 600, _ => double.NaN);
        seen.AddRange(Run(c, 600, _ => double.PositiveInfinity));
        seen.AddRange(Run(c, 600, _ => -5));
        seen.AddRange(Run(c, 600, _ => 0));
        Assert.All(seen, p => Assert.Equal(100, p));
    }
}
