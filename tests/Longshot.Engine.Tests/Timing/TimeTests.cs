/*
 * Tests how frame lengths become game time, unscaled time and fixed physics steps. Each case has
 * its own Game with a new runtime, so clocks and frame count start at zero and totals can be
 * checked outright. A test spawns a counting behaviour, may set the time scale, ticks frames of a
 * chosen length, then compares the counters with the static Time values. Loading a scene does not
 * tick, so only the frames a test asks for are counted.
 */
using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Timing;

public sealed class TimeTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private Counter Spawn()
    {
        Counter? c = null;
        _game.Load(() => c = new GameObject("c").AddComponent<Counter>());
        return c!;
    }

    /// <summary>
    /// The expected count is delta × frames × 50: ten frames of 0.1 s make 1 s and 50 steps. That
    /// case needs five steps in one frame, so the step limit per frame must not fall below five.
    /// Three frames of 0.005 s make 0.015 s, less than one step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.005f, 3, 0)]
    public void Physics_steps_at_50_a_second_whatever_the_frame_rate(float delta, int frames, int expectedSteps)
    {
        Counter c = Spawn();
        int physics = 0;
        _game.Runtime.PhysicsStep = _ => physics++;

        _game.Tick(frames, delta);

        // Summed float frame lengths can end just short of the last step, so one fewer is
        // accepted.
        Assert.InRange(c.FixedUpdates, expectedSteps - 1, expectedSteps);
        Assert.Equal(c.FixedUpdates, physics);
        if (expectedSteps > 0)
        {
            Assert.Equal(0.02f, c.LastFixedDelta, 5);
        }
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_steps_and_the_rest_is_dropped()
    {
        Counter c = Spawn();
        _game.Tick();
        int before = c.FixedUpdates;

        _game.Tick(1, 5f);
        int stall = c.FixedUpdates - before;
        // One ordinary frame must add exactly one step. Were the backlog kept, the 250 steps in 5
        // s would still be running out here.
        _game.Tick(1, 0.02f);

        Assert.Equal(_game.Runtime.Clock.MaxStepsPerFrame, stall);
        Assert.Equal(before + stall + 1, c.FixedUpdates);
        // Game time advanced by at most the frame cap, unscaled time by the whole stall.
        Assert.True(Time.GameTime < 0.5f);
        Assert.True(Time.UnscaledTime > 5f);
    }

    [Fact]
    public void Fixed_updates_run_before_the_physics_step_and_before_update()
    {
        var order = new List<string>();
        _game.Load(() => new GameObject("o").AddComponent<OrderProbe>().Order = order);
        _game.Runtime.PhysicsStep = _ => order.Add("physics");
        // Two steps of 0.02 s fit in this frame, which shows that each fixed update is followed by
        // its own physics step before the next begins.
        _game.Tick(1, 0.04f);

        Assert.Equal(new[] { "fixed", "physics", "fixed", "physics", "update" }, order);
    }

    private sealed class OrderProbe : Behaviour
    {
        public List<string> Order = null!;

        protected internal override void FixedUpdate() => Order.Add("fixed");

        protected internal override void Update() => Order.Add("update");
    }

    [Fact]
    public void A_time_scale_stretches_game_time_but_keeps_the_step_length()
    {
        Counter c = Spawn();
        Time.TimeScale = 0.5f;

        // Two real seconds at half scale are one game second, so there are 50 steps, not 100. The
        // scale changes how many steps run, never their length.
        _game.Tick(100, 0.02f);

        Assert.InRange(c.FixedUpdates, 49, 50);
        Assert.Equal(0.02f, c.LastFixedDelta, 5);
        Assert.Equal(1f, Time.GameTime, 3);
        Assert.Equal(2f, Time.UnscaledTime, 3);
        Assert.Equal(0.01f, _game.Runtime.Clock.DeltaTime, 5);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
    }

    private sealed class Waiter : Behaviour
    {
        public bool GameWaitDone;
        public bool RealWaitDone;
        public int Invoked;

        public IEnumerator GameWait()
        {
            yield return new WaitForSeconds(1f);
            GameWaitDone = true;
        }

        public IEnumerator RealWait()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealWaitDone = true;
        }

        public void Later() => Invoked++;
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_physics_game_waits_and_delayed_calls_while_real_waits_go_on()
    {
        Waiter? w = null;
        Counter? c = null;
        _game.Load(() =>
        {
            var go = new GameObject("w");
            w = go.AddComponent<Waiter>();
            c = go.AddComponent<Counter>();
        });
        _game.Tick();
        w!.StartCoroutine(w.GameWait());
        w.StartCoroutine(w.RealWait());
        w.Invoke(nameof(Waiter.Later), 0.5f);
        int fixedBefore = c!.FixedUpdates;
        int updatesBefore = c.Updates;
        float gameBefore = Time.GameTime;

        Time.TimeScale = 0f;
        // 120 frames are 2 s of real time, enough for the 1 s real wait and for the game wait and
        // delayed call to expire if they wrongly used real time.
        _game.Tick(120);

        Assert.Equal(gameBefore, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(fixedBefore, c.FixedUpdates);
        Assert.Equal(updatesBefore + 120, c.Updates); // frames go on
        Assert.False(w.GameWaitDone);
        Assert.Equal(0, w.Invoked);
        Assert.True(w.RealWaitDone);

        Time.TimeScale = 1f;
        // One frame more than a second, so rounding cannot leave the 1 s game wait unfinished.
        _game.Tick(61);
        Assert.True(w.GameWaitDone);
        Assert.Equal(1, w.Invoked);
        Assert.True(c.FixedUpdates > fixedBefore);
    }

    [Fact]
    public void Frame_count_and_clocks_advance_per_frame()
    {
        Spawn();
        int start = Time.FrameCount;

        // 0.25 s is exact in binary and must pass under the frame cap uncut, or game time would
        // fall behind unscaled time.
        _game.Tick(3, 0.25f);

        Assert.Equal(start + 3, Time.FrameCount);
        Assert.Equal(0.75f, Time.GameTime, 4);
        Assert.Equal(0.75f, Time.UnscaledTime, 4);
        Assert.Equal(0.25f, Time.DeltaTime, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_freezes_instead_of_running_backwards(float scale)
    {
        Spawn();
        Time.TimeScale = scale;
        _game.Tick(10);
        // The bad value reads back as zero, so other code never sees a negative, NaN or infinite
        // scale.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, Time.GameTime);
    }

    /// <summary>
    /// A NaN added to a clock would stay there for good. The frame itself still counts, so the
    /// frame count reaches 3.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_frame_length_counts_as_zero(float delta)
    {
        Spawn();
        _game.Tick(3, delta);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(0f, Time.UnscaledTime);
        Assert.Equal(3, Time.FrameCount);
    }
}
