/*
 * Tests delayed calls made by name and coroutine sequences against a running game. xUnit builds a
 * new test class instance per case, so each case gets its own Game and Dispose undoes its global
 * settings. A test loads a small scene, schedules calls or starts sequences on a behaviour, ticks
 * frames of a chosen length and reads the lists or fields the behaviour filled. Time moves only
 * through those ticks, so exact orders and frame numbers can be asserted. Unknown names and
 * failing sequences show up in Game.Problems, not as exceptions in the test.
 */
using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Timing;

public sealed class DelayedCallTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private sealed class Caller : Behaviour
    {
        public List<string> Calls = new();

        public void A() => Calls.Add(Name + ".A");

        public void B() => Calls.Add(Name + ".B");

        public void C() => Calls.Add(Name + ".C");

        private void Hidden() => Calls.Add(Name + ".Hidden");

        public void SelfCancel()
        {
            Calls.Add(Name + ".SelfCancel");
            // Cancels from inside the running call, so the scheduler must not queue the next
            // repeat once the call returns.
            CancelInvoke(nameof(SelfCancel));
        }

        public void Again()
        {
            Calls.Add(Name + ".Again");
            // The limit counts every entry in the list, not just those of this method, so entries
            // from other calls use it up too.
            if (Calls.Count < 3)
            {
                Invoke(nameof(Again), 0.1f);
            }
        }
    }

    /// <summary>
    /// Loads a scene with two callers. The builder has run by the time Load returns, so both
    /// variables are set before the null-forgiving return.
    /// </summary>
    private (Caller, Caller) Two()
    {
        Caller? x = null, y = null;
        _game.Load(() =>
        {
            x = new GameObject("x").AddComponent<Caller>();
            y = new GameObject("y").AddComponent<Caller>();
            // Both callers write to one list, so x.Calls shows the order of calls across the two
            // objects.
            y.Calls = x.Calls;
        });
        return (x!, y!);
    }

    /// <summary>
    /// The first frame passes the 0.2 s of C but not 0.5 s. The second reaches 0.5 s, where three
    /// calls tie and must run as scheduled: y.B, x.A, y.A. Sorting by object or by name would break
    /// this order.
    /// </summary>
    [Fact]
    public void Due_calls_run_by_due_time_then_in_the_order_they_were_scheduled()
    {
        (Caller x, Caller y) = Two();
        y.Invoke(nameof(Caller.B), 0.5f);
        x.Invoke(nameof(Caller.A), 0.5f);
        x.Invoke(nameof(Caller.C), 0.2f);
        y.Invoke(nameof(Caller.A), 0.5f);

        // One long frame makes all four due at once.
        _game.Tick(1, 0.3f);
        Assert.Equal(new[] { "x.C" }, x.Calls);
        _game.Tick(1, 0.3f);
        Assert.Equal(new[] { "x.C", "y.B", "x.A", "y.A" }, x.Calls);
    }

    [Fact]
    public void Cancel_touches_only_the_given_component_and_name()
    {
        (Caller x, Caller y) = Two();
        x.Invoke(nameof(Caller.A), 0.1f);
        x.Invoke(nameof(Caller.B), 0.1f);
        y.Invoke(nameof(Caller.A), 0.1f);
        y.Invoke(nameof(Caller.B), 0.1f);

        // Cancelling by name must leave both x.B and the calls of y alone; cancelling without a
        // name drops all calls of y but none of x.
        x.CancelInvoke(nameof(Caller.A));
        y.CancelInvoke();

        Assert.False(x.IsInvoking(nameof(Caller.A)));
        Assert.True(x.IsInvoking(nameof(Caller.B)));
        Assert.True(x.IsInvoking());
        Assert.False(y.IsInvoking());
        // Ten default frames are about 0.167 s, well past the 0.1 s delay, so a call that survived
        // its cancelling would show up.
        _game.Tick(10);
        Assert.Equal(new[] { "x.B" }, x.Calls);
        Assert.False(x.IsInvoking());
    }

    [Fact]
    public void A_repeating_call_runs_at_its_rate_until_cancelled()
    {
        (Caller x, _) = Two();
        x.InvokeRepeating(nameof(Caller.A), 1f, 0.5f);

        _game.Tick(1, 0.02f);
        Assert.Empty(x.Calls);
        _game.Tick(150, 0.02f); // 3.02 s in all: calls at 1, 1.5, 2, 2.5, 3
        Assert.Equal(5, x.Calls.Count);
        Assert.True(x.IsInvoking(nameof(Caller.A)));

        x.CancelInvoke(nameof(Caller.A));
        // Two more seconds, in which an uncancelled call would have run four more times, at 3.5,
        // 4, 4.5 and 5 s.
        _game.Tick(100, 0.02f);
        Assert.Equal(5, x.Calls.Count);
    }

    [Fact]
    public void Calls_may_cancel_themselves_and_schedule_themselves_again()
    {
        (Caller x, _) = Two();
        x.InvokeRepeating(nameof(Caller.SelfCancel), 0.1f, 0.1f);
        x.Invoke(nameof(Caller.Again), 0.1f);

        // Two seconds leave room for many repeats. The list ends as one SelfCancel and two Again
        // entries: the second Again brings the count to three and so does not schedule another.
        _game.Tick(100, 0.02f);

        Assert.Equal(1, x.Calls.Count(c => c == "x.SelfCancel"));
        Assert.Equal(2, x.Calls.Count(c => c == "x.Again"));
    }

    [Fact]
    public void Private_operations_can_be_called_and_unknown_names_are_logged()
    {
        (Caller x, _) = Two();
        // Hidden is private to Caller, so nameof cannot name it here and the string must match the
        // method exactly.
        x.Invoke("Hidden", 0f);
        x.Invoke("NoSuchThing", 0f);
        x.InvokeRepeating("Calls", 0f, 1f); // a field, not an operation

        _game.Tick();

        Assert.Equal(new[] { "x.Hidden" }, x.Calls);
        // One problem each for the unknown method and for the field. Neither stays queued, not
        // even the repeating one, as the IsInvoking check shows.
        Assert.Equal(2, _game.Problems.Count);
        Assert.False(x.IsInvoking());
    }

    /// <summary>
    /// Delayed calls outlive deactivation, whereas sequences are ended by it; the sequence tests
    /// below hold the other half of this rule.
    /// </summary>
    [Fact]
    public void Delayed_calls_reach_deactivated_objects()
    {
        (Caller x, _) = Two();
        x.Invoke(nameof(Caller.A), 0.1f);
        x.GameObject.SetActive(false);

        _game.Tick(10);

        Assert.Equal(new[] { "x.A" }, x.Calls);
    }
}

public sealed class SequenceTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _log = new();
    private Runner _runner = null!;

    public SequenceTests()
    {
        _game.Load(() => _runner = new GameObject("runner").AddComponent<Runner>());
        // Log is null until this line, so no sequence may start on the runner earlier.
        _runner.Log = _log;
        _game.Tick();
    }

    public void Dispose() => _game.Dispose();

    private sealed class Runner : Behaviour
    {
        public List<string> Log = null!;
        public int Rounds;
        public bool Gate;

        /// <summary>
        /// Logs one entry per frame with the frame number. Started at frame f with count n, it logs
        /// its end entry at f + n.
        /// </summary>
        public IEnumerator Frames(string tag, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Log.Add($"{tag}{i}@{Time.FrameCount}");
                yield return null;
            }
            Log.Add($"{tag}.end@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Log.Add($"outer.begin@{Time.FrameCount}");
            // Yielding the enumerator itself runs it inside this sequence, while yielding the
            // result of StartCoroutine waits for a separate one.
            yield return Frames("in", 2);
            Log.Add($"outer.middle@{Time.FrameCount}");
            yield return StartCoroutine(Frames("co", 1));
            Log.Add($"outer.end@{Time.FrameCount}");
        }

        /// <summary>Waits a second of game time and starts a fresh copy of itself.</summary>
        public IEnumerator Repeat()
        {
            yield return new WaitForSeconds(1f);
            Rounds++;
            // The copy starts before this one ends, so the two overlap briefly; the finished one
            // must then leave the running count.
            StartCoroutine(Repeat());
        }

        public IEnumerator Gated()
        {
            // The lambda reads the field at each check, so a test can change Gate between ticks.
            yield return new WaitUntil(() => Gate);
            Log.Add("through");
            yield return new WaitWhile(() => Gate);
            Log.Add("closed");
        }

        public IEnumerator Fails()
        {
            Log.Add("before");
            yield return null;
            // Thrown after the first wait, so the exception rises during a tick and not inside the
            // StartCoroutine call.
            throw new InvalidOperationException("sequence broke");
        }
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_resumes_once_a_frame()
    {
        int f = Time.FrameCount;
        _runner.StartCoroutine(_runner.Frames("a", 3));
        Assert.Equal(new[] { $"a0@{f}" }, _log);

        _game.Tick(4);

        Assert.Equal(new[] { $"a0@{f}", $"a1@{f + 1}", $"a2@{f + 2}", $"a.end@{f + 3}" }, _log);
        Assert.Equal(0, _game.Runtime.Scheduler.RunningSequences);
    }

    /// <summary>
    /// The inline sequence hands back in the frame it ends: in.end, outer.middle and co0 all fall
    /// on f + 2. The started one ends on f + 3, but the outer sequence resumes only on f + 4, one
    /// frame later.
    /// </summary>
    [Fact]
    public void Nested_sequences_run_inline_and_a_started_one_is_waited_for()
    {
        int f = Time.FrameCount;
        _runner.StartCoroutine(_runner.Outer());
        _game.Tick(6);

        Assert.Equal(
            new[]
            {
                $"outer.begin@{f}", $"in0@{f}", $"in1@{f + 1}", $"in.end@{f + 2}", $"outer.middle@{f + 2}",
                $"co0@{f + 2}", $"co.end@{f + 3}", $"outer.end@{f + 4}",
            },
            _log);
    }

    [Fact]
    public void A_sequence_that_restarts_itself_keeps_going_until_its_object_is_deactivated()
    {
        _runner.StartCoroutine(_runner.Repeat());
        _game.Tick(301, 0.02f); // 6 s
        // A round takes 50 frames, or 51 if rounding leaves the wait just short. Six rounds are
        // then 300 or 306 frames, so 301 frames give six or five.
        Assert.InRange(_runner.Rounds, 5, 6);
        Assert.Equal(1, _game.Runtime.Scheduler.RunningSequences);

        _runner.GameObject.SetActive(false);
        int rounds = _runner.Rounds;
        _game.Tick(200, 0.02f);
        _runner.GameObject.SetActive(true);
        // Four seconds after reactivation the count has not moved: deactivating ends the sequence
        // for good and does not pause it.
        _game.Tick(200, 0.02f);

        Assert.Equal(rounds, _runner.Rounds);
        Assert.Equal(0, _game.Runtime.Scheduler.RunningSequences);
    }

    [Fact]
    public void Conditions_are_checked_once_a_frame()
    {
        _runner.StartCoroutine(_runner.Gated());
        _game.Tick(3);
        Assert.Empty(_log);

        _runner.Gate = true;
        _game.Tick();
        Assert.Equal(new[] { "through" }, _log);
        // The gate stays open for these frames, so the second wait must hold and log nothing until
        // it closes.
        _game.Tick(3);
        _runner.Gate = false;
        _game.Tick();
        Assert.Equal(new[] { "through", "closed" }, _log);
    }

    [Fact]
    public void Sequences_stop_one_by_one_or_all_at_once()
    {
        Coroutine a = _runner.StartCoroutine(_runner.Frames("a", 100));
        _runner.StartCoroutine(_runner.Frames("b", 100));
        _runner.StopCoroutine(a);
        _game.Tick(2);
        // A stopped sequence counts as finished too. Its a0 entry was logged at the start, so the
        // check below looks for a1.
        Assert.True(a.IsFinished);
        Assert.DoesNotContain(_log, s => s.StartsWith("a1", StringComparison.Ordinal));
        Assert.Contains(_log, s => s.StartsWith("b2", StringComparison.Ordinal));

        _runner.StopAllCoroutines();
        _log.Clear();
        _game.Tick(2);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_ends_without_stopping_the_others()
    {
        _runner.StartCoroutine(_runner.Fails());
        _runner.StartCoroutine(_runner.Frames("ok", 3));
        _game.Tick(5);

        Assert.Contains("before", _log);
        Assert.Contains(_log, s => s.StartsWith("ok.end", StringComparison.Ordinal));
        Assert.Single(_game.Problems);
        Assert.Equal(0, _game.Runtime.Scheduler.RunningSequences);
    }

    [Fact]
    public void Sequences_can_be_started_by_name()
    {
        // Starting by name also runs to the first wait at once, so outer.begin is logged without a
        // tick. An unknown name returns null and logs one problem.
        Assert.NotNull(_runner.StartCoroutine(nameof(Runner.Outer)));
        Assert.Null(_runner.StartCoroutine("Missing"));
        Assert.Contains(_log, s => s.StartsWith("outer.begin", StringComparison.Ordinal));
        Assert.Single(_game.Problems);
    }
}

public sealed class BadWaitTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private sealed class Impatient : Behaviour
    {
        public int Calls;
        public bool Through;

        public void Hit() => Calls++;

        public IEnumerator WaitFor(float seconds, bool realTime)
        {
            yield return realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            Through = true;
        }
    }

    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(-5f, false)]
    public void A_wait_that_could_never_end_is_taken_as_none(float seconds, bool realTime)
    {
        Impatient? i = null;
        _game.Load(() => i = new GameObject("i").AddComponent<Impatient>());
        i!.Invoke(nameof(Impatient.Hit), seconds);
        i.StartCoroutine(i.WaitFor(seconds, realTime));

        // Two default frames are about 0.033 s, so both the call and the wait must have been
        // treated as having almost no delay.
        _game.Tick(2);

        Assert.Equal(1, i.Calls);
        Assert.True(i.Through);
        // NaN and infinity are reported twice, once by Invoke and once by the wait. A negative
        // time is finite and becomes no wait without a message.
        Assert.Equal(float.IsFinite(seconds) ? 0 : 2, _game.Problems.Count);
    }
}
