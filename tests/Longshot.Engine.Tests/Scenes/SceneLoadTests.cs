/*
 * Tests the three ways a Game changes scenes: inside the call (LoadSceneNow), at the end of the
 * frame (LoadScene), or built a slice per frame in the background (LoadSceneAsync). A test sets a
 * build list and loads scene 0, usually through Setup or SetupWithArgument, then requests another
 * load and drives frames with Tick, since the two deferred kinds only take effect there. Results
 * are read from the active scene, GameObject.Find and counters on components. BuildLevel and the
 * recorders write to one shared journal, so its order shows whether building came before waking.
 */
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Recorder.DefaultJournal is static, so it outlives a test. xUnit creates a new instance of
    /// this class for every test case, and this points the recorders at that instance's list before
    /// any of them is added.
    /// </summary>
    public SceneLoadTests() => Recorder.DefaultJournal = _journal;

    public void Dispose() => _game.Dispose();

    /// <summary>Scene 0 "menu" holds "menuThing"; scene 1 "level" is built in three slices of one object each.</summary>
    private void Setup()
    {
        _game.Scenes.SetBuildList(new[]
        {
            SceneDefinition.Simple("menu", () => new GameObject("menuThing").AddComponent<Counter>()),
            new SceneDefinition("level", BuildLevel),
        });
        // LoadSceneNow finishes inside the call, so a test can find menuThing right after Setup,
        // before any tick.
        _game.Scenes.LoadSceneNow(0);
    }

    /// <summary>
    /// An iterator runs only to its next yield each time it is advanced, so a yield ends a slice
    /// and its value is the progress so far: 1/3, 2/3, 1. The frame number in the journal line is
    /// therefore the frame in which that slice was built.
    /// </summary>
    private IEnumerable<float> BuildLevel()
    {
        for (int i = 0; i < 3; i++)
        {
            _journal.Add($"slice{i}@{Time.FrameCount}");
            new GameObject("part" + i).AddComponent<Recorder>();
            yield return (i + 1) / 3f;
        }
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        Setup();
        Counter menu = EngineObject.FindObjectOfType<Counter>()!;
        _game.Tick();

        _game.Scenes.LoadScene(1);
        // LoadScene only files the request; the index stays 0 until the tick below reaches its
        // end.
        Assert.Equal(0, _game.Scenes.ActiveIndex);
        _game.Tick();

        Assert.Equal((1, "level"), (_game.Scenes.ActiveIndex, _game.Scenes.ActiveName));
        // One update from the tick before the request and one from the frame that ends with the
        // switch.
        Assert.Equal(2, menu.Updates);
        Assert.Equal(1, menu.Destroys);
        // The C# reference still points at the object, as reading its counters shows, so this
        // holds only through the engine's own == operator, which treats a destroyed object as
        // null.
        Assert.True(menu == null);
        Assert.Null(GameObject.Find("menuThing"));
        Assert.NotNull(GameObject.Find("part2"));
        // All three slices were built and woken within one tick, unlike in a background load.
        Assert.Equal(3, _journal.Count(s => s.EndsWith(".Awake", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_background_load_builds_a_slice_a_frame_while_the_old_scene_runs()
    {
        Setup();
        Counter menu = EngineObject.FindObjectOfType<Counter>()!;
        _game.Tick();
        int f = Time.FrameCount;

        SceneLoadOperation op = _game.Scenes.LoadSceneAsync(1);
        var progress = new List<float>();
        while (!op.IsDone)
        {
            _game.Tick();
            progress.Add(op.Progress);
            if (!op.IsDone)
            {
                Assert.Equal(0, _game.Scenes.ActiveIndex);
                // Objects built so far stay hidden from Find until the switch.
                Assert.Null(GameObject.Find("part0"));
                Assert.True(menu != null);
            }
            // Fails at the tenth tick, so a load that never finishes cannot loop forever.
            Assert.True(progress.Count < 10);
        }

        Assert.Equal(new[] { $"slice0@{f + 1}", $"slice1@{f + 2}", $"slice2@{f + 3}" }, _journal.Where(s => s.StartsWith("slice", StringComparison.Ordinal)));
        // No object of the new scene woke before the switch.
        Assert.Equal(3, _journal.FindIndex(s => s.EndsWith(".Awake", StringComparison.Ordinal)));
        // Four ticks: three slices, then the switch. The last slice yields 1, but the operation
        // shows 0.9 while the scene is built and not yet active; 1 appears only once it is done.
        Assert.Equal(new[] { 1f / 3f, 2f / 3f, 0.9f, 1f }, progress);
        // One tick before the load plus four during it gives 5: the old scene also updates in the
        // frame that ends with the switch.
        Assert.Equal(1 + progress.Count, menu.Updates);
        Assert.True(menu == null);
        Assert.Equal(1, _game.Scenes.ActiveIndex);
        Assert.NotNull(GameObject.Find("part0"));
    }

    [Fact]
    public void A_sequence_can_wait_for_a_background_load()
    {
        Setup();
        SceneLoadOperation op = _game.Scenes.LoadSceneAsync(1);
        var waiter = new GameObject("waiter");
        // The waiter is created in scene 0, which the load destroys. If it did not persist, its
        // coroutine would go with it and Done would stay false.
        DontDestroy(waiter);
        var probe = waiter.AddComponent<LoadWaiter>();
        probe.StartCoroutine(probe.Wait(op));

        _game.TickUntil(() => probe.Done, limit: 10);

        Assert.Equal(1, _game.Scenes.ActiveIndex);
        Assert.Equal(1f, op.Progress);
    }

    private static void DontDestroy(GameObject go) => EngineObject.DontDestroyOnLoad(go);

    private sealed class LoadWaiter : Behaviour
    {
        public bool Done;

        public System.Collections.IEnumerator Wait(SceneLoadOperation op)
        {
            yield return op;
            Done = true;
        }
    }

    [Fact]
    public void Persistent_objects_survive_loads_and_are_not_woken_again()
    {
        Setup();
        GameObject keeper = null!;
        Counter keep = null!;
        _game.Tick();
        keeper = new GameObject("keeper");
        keep = keeper.AddComponent<Counter>();
        var child = new GameObject("keeperChild");
        child.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(child); // marks the whole tree from its root
        _game.Tick();

        _game.Scenes.LoadScene(1);
        _game.Tick();
        SceneLoadOperation op = _game.Scenes.LoadSceneAsync(0);
        _game.TickUntil(() => op.IsDone, limit: 10);
        _game.Scenes.LoadSceneNow(1);
        _game.Tick();

        Assert.True(keeper != null && child != null);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Equal((1, 1, 0), (keep.Awakes, keep.Starts, keep.Destroys));
        // Ticks since the add: one before the loads, one for LoadScene, two for the background
        // load (menu's single slice, then the switch) and one after LoadSceneNow, which runs no
        // frame itself: 1 + 1 + 2 + 1 = 5.
        Assert.Equal(5, keep.Updates); // every frame since it was added
        Assert.Same(_game.Runtime.PersistentScene, keeper.Scene);
    }

    /// <summary>
    /// Makes itself persistent from its own Awake, so it leaves the scene while that scene is still
    /// waking its objects.
    /// </summary>
    private sealed class Singleton : Behaviour
    {
        public int Awakes;
        public int Starts;

        protected internal override void Awake()
        {
            Awakes++;
            DontDestroyOnLoad(GameObject);
        }

        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void An_object_made_persistent_while_its_scene_is_built_still_wakes_with_the_scene()
    {
        Singleton? fromAwake = null;
        Counter? fromBuilder = null;
        Counter? after = null;
        var list = new[]
        {
            SceneDefinition.Simple("a", () =>
            {
                fromAwake = new GameObject("fromAwake").AddComponent<Singleton>();
                // Created right after fromAwake: a wake loop that skipped an entry when the one
                // before it moved away would leave this count at 0.
                after = new GameObject("after").AddComponent<Counter>();
                var go = new GameObject("fromBuilder");
                fromBuilder = go.AddComponent<Counter>();
                EngineObject.DontDestroyOnLoad(go);
                // Components added by a builder are not woken at once; waking waits until the
                // builder has finished.
                Assert.Equal(0, fromBuilder.Awakes);
            }),
            SceneDefinition.Simple("b", () => { }),
        };
        _game.Scenes.SetBuildList(list);
        _game.Scenes.LoadSceneNow(0);
        _game.Tick();
        Assert.Equal(1, after!.Awakes); // the scene object that followed the one moved away in Awake

        _game.Scenes.LoadScene(1);
        // The first tick ends with the switch to b and the second runs with b active. With the
        // tick before them, that makes the three updates asserted below.
        _game.Tick(2);

        Assert.Equal((1, 1), (fromAwake!.Awakes, fromAwake.Starts));
        Assert.Equal((1, 1), (fromBuilder!.Awakes, fromBuilder.Starts));
        Assert.True(fromBuilder.Updates >= 3);
        Assert.NotNull(GameObject.Find("fromAwake"));
        Assert.NotNull(GameObject.Find("fromBuilder"));
    }

    [Fact]
    public void A_load_made_during_a_background_load_drops_the_half_built_scene()
    {
        Setup();
        SceneLoadOperation op = _game.Scenes.LoadSceneAsync(1);
        // Two of the three slices are built by now, so part0 and part1 exist but have not woken
        // when the other load arrives.
        _game.Tick(2);
        _game.Scenes.LoadScene(0);
        _game.Tick();

        Assert.True(op.IsCancelled);
        // A cancelled operation never counts as done, so code that polls IsDone alone would keep
        // waiting.
        Assert.False(op.IsDone);
        Assert.Equal(0, _game.Scenes.ActiveIndex);
        Assert.DoesNotContain(_journal, s => s.EndsWith(".Awake", StringComparison.Ordinal));
        Assert.NotNull(GameObject.Find("menuThing"));
    }

    /// <summary>
    /// The build list has two entries, so -1 and 2 are the nearest indexes outside the valid range
    /// 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_load_of_a_missing_index_is_logged_and_keeps_the_scene(int index)
    {
        Setup();
        _game.Scenes.LoadScene(index);
        _game.Tick();
        SceneLoadOperation op = _game.Scenes.LoadSceneAsync(index);
        _game.Tick(2);

        Assert.Equal(0, _game.Scenes.ActiveIndex);
        Assert.NotNull(GameObject.Find("menuThing"));
        // Even a rejected background load returns an operation, which ends up cancelled. The two
        // problems below are one for each rejected request.
        Assert.True(op.IsCancelled);
        Assert.Equal(2, _game.Problems.Count);
    }

    [Fact]
    public void A_builder_that_throws_leaves_a_running_partial_scene_and_a_log_line()
    {
        _game.Scenes.SetBuildList(new[]
        {
            SceneDefinition.Simple("broken", () =>
            {
                new GameObject("first").AddComponent<Counter>();
                throw new InvalidOperationException("missing prop");
            }),
        });
        _game.Scenes.LoadSceneNow(0);
        _game.Tick();

        // The exception does not reach the caller of LoadSceneNow: the scene becomes active with
        // what was built before the throw, and that object still updates.
        Assert.Equal(0, _game.Scenes.ActiveIndex);
        Assert.Equal(1, EngineObject.FindObjectOfType<Counter>()!.Updates);
        Assert.Single(_game.Problems);
    }

    [Fact]
    public void The_loading_event_sees_the_index_first_and_may_swap_the_build_list()
    {
        Setup();
        var other = new[] { SceneDefinition.Simple("rider", () => new GameObject("bike")) };
        var seen = new List<int>();
        // Subscribed after Setup, so the first load is not in the list. The event comes before the
        // index is looked up, so index 0 resolves to "rider" rather than "menu".
        _game.Scenes.SceneLoading += index =>
        {
            seen.Add(index);
            _game.Scenes.SetBuildList(other);
        };
        Scene? loaded = null;
        _game.Scenes.SceneLoaded += s => loaded = s;

        _game.Scenes.LoadScene(0);
        _game.Tick();

        Assert.Equal(new[] { 0 }, seen);
        Assert.Equal("rider", _game.Scenes.ActiveName);
        Assert.Same(_game.Scenes.ActiveScene, loaded);
        Assert.NotNull(GameObject.Find("bike"));
    }

    /// <summary>Scene 0 "menu"; scene 1 "mission" names its one object after the argument it was built with.</summary>
    private void SetupWithArgument()
    {
        _game.Scenes.SetBuildList(new[]
        {
            SceneDefinition.Simple("menu", () => new GameObject("menuThing")),
            new SceneDefinition("mission", BuildMission),
        });
        _game.Scenes.LoadSceneNow(0);
    }

    /// <summary>
    /// Puts the argument's text in the object's name, so GameObject.Find can tell what the builder
    /// received; null becomes "none". The two yields spread a background load over several frames.
    /// </summary>
    private static IEnumerable<float> BuildMission(object? argument)
    {
        new GameObject("built:" + (argument ?? "none"));
        yield return 0.5f;
        yield return 1f;
    }

    /// <summary>
    /// These strings must match the cases in Load, where any other text runs as a background load.
    /// </summary>
    public static TheoryData<string> LoadWays => new() { "now", "end of frame", "background" };

    private void Load(string way, int index, object? argument)
    {
        switch (way)
        {
            case "now":
                _game.Scenes.LoadSceneNow(index, argument);
                break;
            case "end of frame":
                _game.Scenes.LoadScene(index, argument);
                _game.Tick();
                break;
            default:
                SceneLoadOperation op = _game.Scenes.LoadSceneAsync(index, argument);
                // BuildMission has two slices, so the switch is due on the third tick; the limit
                // of 5 ends the wait if the load never finishes.
                for (int i = 0; i < 5 && !op.IsDone; i++)
                {
                    _game.Tick();
                }
                Assert.True(op.IsDone);
                Assert.Same(argument, op.Argument);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(LoadWays))]
    public void A_load_hands_its_argument_to_the_builder_and_the_scene_keeps_it(string way)
    {
        SetupWithArgument();
        // A fresh object with readable text: Find checks the text in the name, Assert.Same the
        // identity of the instance.
        var session = new StringBuilder("level 7");

        Load(way, 1, session);

        Assert.Equal("mission", _game.Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("built:level 7"));
        Assert.Same(session, _game.Scenes.ActiveScene.LoadArgument);
    }

    [Theory]
    [MemberData(nameof(LoadWays))]
    public void A_load_without_an_argument_builds_with_none_even_after_one_with(string way)
    {
        SetupWithArgument();
        Load(way, 1, "first");

        // Loading the same index again shows that "first" is not carried over from the scene being
        // replaced.
        Load(way, 1, null);

        Assert.NotNull(GameObject.Find("built:none"));
        Assert.Null(_game.Scenes.ActiveScene.LoadArgument);
    }

    [Fact]
    public void A_load_replacing_a_pending_one_brings_its_own_argument()
    {
        SetupWithArgument();
        _game.Scenes.LoadScene(1, "dropped");
        _game.Scenes.LoadSceneAsync(1, "kept");
        // The last request wins over both the pending end-of-frame load and the background one,
        // and its omitted argument counts as null, so one tick gives "built:none".
        _game.Scenes.LoadScene(1);
        _game.Tick();

        Assert.NotNull(GameObject.Find("built:none"));
        Assert.Null(GameObject.Find("built:dropped"));
    }
}
