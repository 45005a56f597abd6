/*
 * Checks the order in which the engine calls the methods of behaviours from creation to
 * destruction. Recorder components write each call as "name.Method" into a journal, and the tests
 * compare it after Game.Load and after single ticks. Load holds back Awake and OnEnable until its
 * builder has finished, whereas a behaviour added to a live object wakes at once. Other tests
 * check that an exception in one behaviour does not reach the others and that the GUI commands are
 * collected anew each frame.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// The default journal is static, so it is set before the test creates any recorder.
    /// </summary>
    public LifecycleTests() => Recorder.DefaultJournal = _journal;

    public void Dispose() => _game.Dispose();

    private static Recorder Add(GameObject go) => go.AddComponent<Recorder>();

    [Fact]
    public void A_scene_object_goes_through_every_call_in_order()
    {
        GameObject? a = null;
        _game.Load(() =>
        {
            a = new GameObject("a");
            Add(a);
        });

        // Both calls have been made by the time Load returns, before any tick.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);

        _journal.Clear();
        // The 0.02 s step brings one FixedUpdate per tick; the default step is not used where the
        // exact list matters.
        _game.Tick(1, 0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGUI" }, _journal);

        _journal.Clear();
        _game.Tick(1, 0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGUI" }, _journal);

        _journal.Clear();
        EngineObject.Destroy(a);
        // Destroy makes no calls itself. They come at the end of the next tick, after the object's
        // last full frame.
        Assert.Empty(_journal);
        _game.Tick(1, 0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGUI", "a.OnDisable", "a.OnDestroy" }, _journal);

        _journal.Clear();
        _game.Tick(3);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Every_object_of_a_scene_is_awake_before_the_first_start()
    {
        _game.Load(() =>
        {
            Add(new GameObject("a"));
            var b = new GameObject("b");
            Add(b);
            // The child gets its recorder before it gets its parent, yet its Awake must still come
            // after the parent's.
            Add(new GameObject("b.child")).Transform.SetParent(b.Transform);
        });
        _game.Tick();

        int lastAwake = _journal.FindLastIndex(s => s.EndsWith(".Awake", StringComparison.Ordinal));
        int firstStart = _journal.FindIndex(s => s.EndsWith(".Start", StringComparison.Ordinal));
        // The counts matter for the order check below: with no Awake in the journal, lastAwake
        // would be -1 and the comparison could still hold.
        Assert.Equal(3, _journal.Count(s => s.EndsWith(".Awake", StringComparison.Ordinal)));
        Assert.Equal(3, _journal.Count(s => s.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.True(lastAwake < firstStart, string.Join(", ", _journal));
        // Scene order: the roots in creation order, each parent before its children.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "b.child.Awake", "b.child.OnEnable" }, _journal.Take(6));
    }

    /// <summary>
    /// Creates one object from inside Update and brackets that with two journal entries, which
    /// shows what happens during AddComponent itself.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = null!;
        public Recorder? Spawned;

        protected internal override void Update()
        {
            // Without this guard each further frame would add another "late" object and spoil the
            // second journal.
            if (Spawned != null)
            {
                return;
            }
            Journal.Add("spawn");
            Spawned = new GameObject("late").AddComponent<Recorder>();
            Journal.Add("spawned");
        }
    }

    [Fact]
    public void An_object_added_during_a_frame_wakes_at_once_and_starts_before_its_first_update_next_frame()
    {
        _game.Load(() => new GameObject("spawner").AddComponent<Spawner>().Journal = _journal);

        _game.Tick(1, 0.02f);
        // Added to a live object, the new behaviour wakes and is enabled inside the spawner's Update,
        // and gets none of this frame's later calls.
        Assert.Equal(new[] { "spawn", "late.Awake", "late.OnEnable", "spawned" }, _journal);

        _journal.Clear();
        _game.Tick(1, 0.02f);
        // Start comes first in the new frame, even before FixedUpdate.
        Assert.Equal(new[] { "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate", "late.OnGUI" }, _journal);
    }

    /// <summary>
    /// Notes in Awake what it can see at that moment, so the test can tell later whether the
    /// references were already set.
    /// </summary>
    private sealed class Wired : Behaviour
    {
        public Wired? Partner;
        public int[]? Table;
        public bool SawPartnerInAwake;
        public bool SawTableInAwake;
        public bool PartnerWasAwake;
        public bool WasAwoken;

        protected internal override void Awake()
        {
            SawPartnerInAwake = Partner != null;
            SawTableInAwake = Table is { Length: 3 };
            // True just for a behaviour that wakes after its partner.
            PartnerWasAwake = Partner is { WasAwoken: true };
            WasAwoken = true;
        }
    }

    [Fact]
    public void Awake_waits_until_the_builder_has_wired_the_references()
    {
        Wired? first = null;
        Wired? second = null;
        bool awakeDuringBuild = false;
        _game.Load(() =>
        {
            first = new GameObject("first").AddComponent<Wired>();
            second = new GameObject("second").AddComponent<Wired>();
            // Each refers to the other, so whichever is created first cannot have its partner yet.
            // Waking inside AddComponent would therefore fail the test whatever the order.
            first.Partner = second;
            second.Partner = first;
            first.Table = new[] { 1, 2, 3 };
            // Sampled inside the builder, because after Load both have woken and the flags no
            // longer show when.
            awakeDuringBuild = first.WasAwoken || second.WasAwoken;
        });

        Assert.False(awakeDuringBuild);
        Assert.True(first!.SawPartnerInAwake);
        Assert.True(first.SawTableInAwake);
        Assert.True(second!.SawPartnerInAwake);
        // "first" wakes before "second", in the order of creation, so it is the second one that
        // finds its partner awake.
        Assert.True(second.PartnerWasAwake);
    }

    [Fact]
    public void A_behaviour_that_throws_does_not_stop_the_others()
    {
        _game.Load(() =>
        {
            // Created before the counter, so that its exception comes up ahead of the counter's
            // Update if the order of creation is kept.
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Counter>();
        });

        _game.Tick(3);

        // Three updates in three ticks: the exception cost the other behaviour no frame.
        Assert.Equal(3, EngineObject.FindObjectOfType<Counter>()!.Updates);
        // The exception does not escape from Tick but ends up among the reported problems.
        Assert.Contains(_game.Problems, p => p.Contains("Update failed", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Gui_pass_records_into_the_frame_buffer_and_starts_empty_each_frame()
    {
        _game.Load(() => new GameObject("hud").AddComponent<Hud>());

        _game.Tick();
        Assert.Equal(2, _game.Runtime.Gui.Count);
        _game.Tick();
        // Still two commands. If the buffer were not emptied between frames, this would be four.
        Assert.Equal(2, _game.Runtime.Gui.Count);
        // Commands keep the order of the calls, so the label follows the rectangle.
        Assert.Equal(Engine.UI.GuiCommandKind.Label, _game.Runtime.Gui[1].Kind);
    }

    private sealed class Hud : Behaviour
    {
        protected internal override void OnGUI()
        {
            Engine.UI.Gui.DrawRect(new Rect(0, 0, 10, 10), Color.Red);
            Engine.UI.Gui.Label(new Rect(0, 0, 100, 20), "hello", 20f, Color.White);
        }
    }
}
