/*
 * Steps ThreatLevel components through a headless world and checks how the level moves towards its
 * goal, when the drain switch flips, and how the bar mirrors the level. xUnit builds a new
 * instance of the class for each test, so a test gets its own Headless world, while
 * GameManager.Instance is shared and its limit has to be put back. Tests that depend on random
 * goals or switch rolls seed Rand before they create characters, so a run repeats exactly. The
 * usual path is to create the characters, run one frame so they settle their goals, then advance
 * time and compare.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Game.Characters;
using Longshot.Game.Effects;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Characters;

/// <summary>Threat levels climbing, holding and draining, and the bar that shows them.</summary>
public sealed class ThreatTests : IDisposable
{
    private readonly Headless _w = new();
    /// <summary>
    /// Read while the test instance is built, before a test body can change it, so Dispose has the
    /// value to restore.
    /// </summary>
    private readonly float _limit = GameManager.Instance.ThreatBarLimit;

    public void Dispose()
    {
        GameManager.Instance.ThreatBarLimit = _limit;
        _w.Dispose();
    }

    /// <summary>
    /// The tag is set in the initializer, before AddComponent, so the component finds it in place
    /// from its first moment.
    /// </summary>
    private static ThreatLevel Character(string tag)
    {
        var go = new GameObject("character") { Tag = tag };
        return go.AddComponent<ThreatLevel>();
    }

    [Theory]
    [InlineData("bomber", 3)]
    [InlineData("killer", 17)]
    [InlineData("run", 29)]
    public void A_dangerous_character_climbs_a_step_a_frame_to_its_high_level_and_stays_there(string tag, int seed)
    {
        Rand.Seed(seed);
        ThreatLevel t = Character(tag);
        _w.Frame();
        Assert.InRange(t.SetValue, 0.7f, 0.9f);
        Assert.True(t.IsDangerous);
        Assert.Equal(0.001f, t.Threat, 5);
        // 0.2 s is ten more frames at 0.001 each, so 0.001 becomes 0.011.
        _w.Run(0.2);
        Assert.Equal(0.011f, t.Threat, 4);

        // 0.9 at a step a frame takes 900 frames; afterwards the level holds, within one step of its goal.
        float highest = 0f;
        for (int i = 0; i < 3000; i++)
        {
            _w.Frame();
            Assert.False(t.Check);
            highest = MathF.Max(highest, t.Threat);
            if (i > 900)
            {
                Assert.InRange(t.Threat, t.SetValue, t.SetValue + 0.0011f);
            }
        }
        // The loop only bounds the level after frame 900; this also proves the goal was reached
        // and that the climb never overshot by more than one step of 0.001, the extra 0.0001 being
        // room for float rounding.
        Assert.InRange(highest, t.SetValue, t.SetValue + 0.0011f);
    }

    [Fact]
    public void A_calm_character_whose_goal_comes_out_as_0_stays_at_0_whatever_the_switch_says()
    {
        GameManager.Instance.ThreatBarLimit = 0f;
        ThreatLevel t = Character("Untagged");
        _w.Frame();
        Assert.Equal(0f, t.SetValue);
        for (int i = 0; i < 200; i++)
        {
            // Forces the switch on for 25 frames and off for the next 25, set before the frame so
            // that the update sees it.
            t.Check = i % 50 < 25;
            _w.Frame();
            Assert.Equal(0f, t.Threat);
        }
    }

    [Fact]
    public void The_drain_switch_turns_on_only_at_mid_cycle_and_off_only_at_cycle_end_and_the_level_follows()
    {
        Rand.Seed(12345);
        ThreatLevel t = Character("companion");
        _w.Frame();
        // Taken after the first frame, since the 10 s cycles are measured from there.
        double start = _w.Time;
        Assert.InRange(t.SetValue, 0f, 0.4f);
        Assert.False(t.IsDangerous);

        bool was = t.Check;
        float before = t.Threat;
        int ons = 0, offs = 0;
        for (int i = 0; i < 30000; i++)
        {
            _w.Frame();
            bool now = t.Check;
            if (now != was)
            {
                // Cycles are 10 s from the start: on at 5 s into one, off at its end.
                double into = (_w.Time - start) % 10.0;
                if (now)
                {
                    ons++;
                    // A switch lands on the first frame at or past 5 s, so it may come up to one
                    // frame late; the 1e-3 absorbs rounding.
                    Assert.InRange(into, 5.0 - 1e-3, 5.0 + Headless.OneFrame);
                }
                else
                {
                    offs++;
                    // The remainder wraps at a cycle's end: 20.01 s gives 0.01, but a rounded
                    // 19.9999 s gives 9.9999, so both edges count as the end.
                    Assert.True(into < Headless.OneFrame || into > 10.0 - 1e-3, $"switched off {into:0.000} s into a cycle");
                }
            }
            else if (now)
            {
                // Frames on which the switch flips skip the direction checks, because the level
                // may turn on that frame. Draining may carry it below 0 by at most one step.
                Assert.True(t.Threat <= before, "the level rose while draining");
                Assert.True(t.Threat > -0.0011f);
            }
            else
            {
                Assert.True(t.Threat >= before, "the level fell while climbing");
                Assert.True(t.Threat < t.SetValue + 0.0011f);
            }
            was = now;
            before = t.Threat;
        }
        // 600 s are 60 cycles: with one chance in ten each way, both switches come several times.
        Assert.InRange(ons, 2, 20);
        // The switches alternate, so this count can differ from the other by one at most; hence
        // the lower bound of 1 here against 2 above.
        Assert.InRange(offs, 1, 20);
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void About_one_calm_character_in_ten_starts_draining_at_each_mid_cycle_and_one_draining_in_ten_stops_at_each_cycle_end()
    {
        Rand.Seed(4242);
        var crowd = new ThreatLevel[200];
        for (int i = 0; i < crowd.Length; i++)
        {
            crowd[i] = Character("companion");
        }
        _w.Frame();
        double start = _w.Time;
        // Runs only what is left to a moment counted from start, so rounding in earlier runs does
        // not add up over 20 cycles.
        void RunTo(double t) => _w.Run(t - (_w.Time - start));
        // ToArray takes a snapshot; a lazy query would read the switches later and make before and
        // after equal.
        bool[] Checks() => crowd.Select(c => c.Check).ToArray();

        // Each switch comes only at its moment (5 s and 10 s into a 10 s cycle); look half a second either side.
        int calm = 0, toDrain = 0, draining = 0, toClimb = 0;
        for (int cycle = 0; cycle < 20; cycle++)
        {
            RunTo(cycle * 10 + 4.5);
            bool[] before = Checks();
            RunTo(cycle * 10 + 5.5);
            bool[] after = Checks();
            for (int i = 0; i < crowd.Length; i++)
            {
                Assert.False(before[i] && !after[i], "a draining character stopped at mid-cycle");
                if (!before[i])
                {
                    calm++;
                    toDrain += after[i] ? 1 : 0;
                }
            }

            RunTo(cycle * 10 + 9.5);
            before = Checks();
            // Reaches half a second into the next cycle, which is still ahead of that cycle's
            // first look: 10.5 s, then 14.5 s.
            RunTo(cycle * 10 + 10.5);
            after = Checks();
            for (int i = 0; i < crowd.Length; i++)
            {
                Assert.False(!before[i] && after[i], "a calm character started draining at a cycle's end");
                if (before[i])
                {
                    draining++;
                    toClimb += after[i] ? 0 : 1;
                }
            }
        }

        // About two thousand chances each way: one in ten lands within a few hundredths of 0.1.
        Assert.True(calm > 500 && draining > 500, $"{calm} calm and {draining} draining chances");
        double startRate = toDrain / (double)calm, stopRate = toClimb / (double)draining;
        // With 2000 chances at 0.1 the standard deviation is about 0.0067, so the 0.025 margin is
        // nearly four of them.
        Assert.True(startRate is > 0.075 and < 0.125, $"{toDrain} of {calm} calm characters started draining");
        Assert.True(stopRate is > 0.075 and < 0.125, $"{toClimb} of {draining} draining characters stopped");
    }

    [Fact]
    public void The_bar_over_the_head_fills_with_the_level_and_turns_red_as_it_rises()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.7f, 30f);
        cam.AddComponent<Camera>();
        Rand.Seed(5);
        GameObject bomber = CharacterKit.Build("bomber", "bomber", null, Vector3.Zero, 90f, new CharacterOptions { Shootable = false });
        ThreatLevel t = bomber.GetComponent<ThreatLevel>()!;
        ThreatBarView bar = bomber.GetComponentInChildren<ThreatBarView>()!;
        _w.Frame();
        Assert.Same(t, bar.Handler);
        Assert.Same(cam.GetComponent<Camera>(), bar.GetComponent<BillboardBar>()!.Camera);

        _w.Run(0.5);
        Assert.Equal(t.Threat * bar.Width, bar.Fill!.Size.X, 3);
        Color early = bar.Fill.Color;
        Assert.True(early.G > early.R, "a low level should be green");

        // Another 1000 frames, more than the 900 that the highest goal of 0.9 needs, so the bar is
        // read with the level at its goal.
        _w.Run(20);
        Assert.Equal(t.Threat * bar.Width, bar.Fill.Size.X, 3);
        Color late = bar.Fill.Color;
        Assert.True(late.R > 0.8f && late.G < 0.45f, "a high level should be red");
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void Levels_and_bars_of_many_characters_allocate_nothing_per_frame()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.7f, 30f);
        cam.AddComponent<Camera>();
        string[] tags = { "killer", "run", "bomber", "companion", "Untagged" };
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("character" + i) { Tag = tags[i % tags.Length] };
            go.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            go.AddComponent<ThreatLevel>();
            var barObject = new GameObject("bar");
            barObject.Transform.SetParent(go.Transform, false);
            barObject.AddComponent<BillboardBar>();
            barObject.AddComponent<ThreatBarView>();
        }
        // Warms up first, so that one-time costs such as compiling methods and filling caches fall
        // before the baseline.
        _w.Run(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 24 s: the bars keep changing and every drain-switch cycle passes at least twice.
        _w.Run(24);
        // The counter only grows, so a collection in between cannot hide an allocation; it covers
        // this thread alone.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
