/*
 * Pins down when a behaviour's callbacks run as objects and components are switched on and off,
 * moved and reactivated. Recorder adds 'name.Callback' to a shared journal, and the tests compare
 * it in exact order, clearing it between phases. A check made before the next tick shows what runs
 * inside the call itself, such as OnEnable, and a check after a tick shows what waits for the
 * frame, such as Start. The later tests use Busy to count the steps of coroutines and delayed
 * calls.
 */
using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Core;

public sealed class ActivationTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// The journal is handed over through a static member, so it must be set before a test adds its
    /// first Recorder. Each test gets an instance of this class, and so an empty list.
    /// </summary>
    public ActivationTests() => Recorder.DefaultJournal = _journal;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_disabled_behaviour_wakes_but_is_not_enabled_started_or_updated_until_enabled()
    {
        Recorder? r = null;
        _game.Load(() =>
        {
            // The component is added enabled and switched off a line later, yet no OnEnable is
            // recorded: callbacks wait until the whole Load action has finished and then go by the
            // final state.
            r = new GameObject("r").AddComponent<Recorder>();
            r.Enabled = false;
        });
        _game.Tick(3);
        Assert.Equal(new[] { "r.Awake" }, _journal);
        Assert.False(r!.IsActiveAndEnabled);

        _journal.Clear();
        // OnEnable runs inside this assignment, before any frame. Start waits for the next tick,
        // where it comes ahead of that frame's updates.
        r.Enabled = true;
        Assert.Equal(new[] { "r.OnEnable" }, _journal);
        _game.Tick(1, 0.02f);
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGUI" }, _journal);

        _journal.Clear();
        // Each assignment takes effect at once, so the journal has all three changes and not just
        // the net result. The two frames after them add nothing.
        r.Enabled = false;
        r.Enabled = true;
        r.Enabled = false;
        _game.Tick(2);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.OnDisable" }, _journal);
    }

    [Fact]
    public void An_object_built_inactive_wakes_when_first_activated()
    {
        GameObject? go = null;
        _game.Load(() =>
        {
            go = new GameObject("late");
            go.AddComponent<Recorder>();
            go.SetActive(false);
        });
        _game.Tick(2);
        Assert.Empty(_journal);

        // Nothing was recorded while the object was inactive, so Awake was put off until this call
        // and runs inside it.
        go!.SetActive(true);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, _journal);
        _game.Tick();
        Assert.Contains("late.Start", _journal);

        _journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        _game.Tick(1, 0.02f);
        // Awake and Start happen once in an object's life.
        Assert.Equal(new[] { "late.OnDisable", "late.OnEnable", "late.FixedUpdate", "late.Update", "late.LateUpdate", "late.OnGUI" }, _journal);
    }

    [Fact]
    public void Parent_activation_reaches_the_children_that_are_active_themselves()
    {
        GameObject? parent = null, on = null, off = null;
        _game.Load(() =>
        {
            parent = new GameObject("parent");
            on = new GameObject("on");
            off = new GameObject("off");
            on.Transform.SetParent(parent.Transform);
            off.Transform.SetParent(parent.Transform);
            on.AddComponent<Recorder>();
            off.AddComponent<Recorder>();
            off.SetActive(false);
        });
        _game.Tick();
        _journal.Clear();

        // Only 'on' was active, so only it gets OnDisable. Its own ActiveSelf stays true, which is
        // how it can come back with the parent.
        parent!.SetActive(false);
        Assert.Equal(new[] { "on.OnDisable" }, _journal);
        Assert.False(on!.ActiveInHierarchy);
        Assert.True(on.ActiveSelf);

        _journal.Clear();
        // This sets the child's own flag, but the parent is still inactive, so the child does not
        // wake yet.
        off!.SetActive(true);
        Assert.Empty(_journal);
        Assert.False(off.ActiveInHierarchy);

        // The children follow in the order they were attached. 'off' has never been active in the
        // hierarchy, so it wakes here for the first time, while 'on' only gets OnEnable.
        parent.SetActive(true);
        Assert.Equal(new[] { "on.OnEnable", "off.Awake", "off.OnEnable" }, _journal);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        GameObject? hidden = null, mover = null;
        _game.Load(() =>
        {
            hidden = new GameObject("hidden");
            hidden.SetActive(false);
            mover = new GameObject("mover");
            mover.AddComponent<Recorder>();
        });
        _game.Tick();
        _journal.Clear();

        // The mover's own active flag is not touched. Its state in the hierarchy follows the new
        // parent, and the callbacks run inside SetParent in both directions.
        mover!.Transform.SetParent(hidden!.Transform);
        Assert.Equal(new[] { "mover.OnDisable" }, _journal);
        mover.Transform.SetParent(null);
        Assert.Equal(new[] { "mover.OnDisable", "mover.OnEnable" }, _journal);
    }

    private sealed class Busy : Behaviour
    {
        public int Steps;
        public int Calls;

        /// <summary>
        /// Takes one step per frame and never ends by itself, so a Steps count that stands still
        /// proves that the coroutine was stopped from outside.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        public void Ping() => Calls++;
    }

    [Fact]
    public void Deactivation_ends_timed_sequences_but_not_delayed_calls()
    {
        Busy? busy = null;
        _game.Load(() => busy = new GameObject("busy").AddComponent<Busy>());
        _game.Tick();
        busy!.StartCoroutine(busy.Count());
        busy.Invoke(nameof(Busy.Ping), 0.5f);
        _game.Tick(5);
        // The count is compared with a lower bound and then remembered, so the test does not
        // depend on whether the first step runs at the start or a frame later.
        int steps = busy.Steps;
        Assert.True(steps >= 5);

        busy.GameObject.SetActive(false);
        // Sixty frames run well past the 0.5 second delay. The delayed call arrives exactly once
        // on the inactive object, while the coroutine has not moved.
        _game.Tick(60);
        Assert.Equal(steps, busy.Steps);
        Assert.Equal(1, busy.Calls);

        // The coroutine was ended, not paused, so activating the object again does not resume it.
        busy.GameObject.SetActive(true);
        _game.Tick(5);
        Assert.Equal(steps, busy.Steps);
    }

    [Fact]
    public void Deactivating_ends_the_sequences_of_a_disabled_behaviour_too()
    {
        Busy? busy = null;
        _game.Load(() => busy = new GameObject("busy").AddComponent<Busy>());
        _game.Tick();
        busy!.StartCoroutine(busy.Count());
        busy.Enabled = false;
        _game.Tick(3);
        int steps = busy.Steps;
        Assert.True(steps >= 3, "a disabled behaviour's sequences go on while its object is active");

        // The behaviour is already disabled, so ending its coroutines cannot hang on a change from
        // enabled to disabled: it must follow from the object becoming inactive.
        busy.GameObject.SetActive(false);
        _game.Tick(3);
        Assert.Equal(steps, busy.Steps);
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        Busy? busy = null;
        _game.Load(() => busy = new GameObject("busy").AddComponent<Busy>());
        busy!.GameObject.SetActive(false);

        // The caller still gets a Coroutine, already finished, with no step taken. The refusal is
        // logged as a single problem and does not throw.
        Coroutine co = busy.StartCoroutine(busy.Count());

        Assert.True(co.IsFinished);
        Assert.Equal(0, busy.Steps);
        Assert.Single(_game.Problems);
    }
}
