/*
 * Checks that Destroy marks an object for removal and that the removal happens at the end of the
 * frame, driven here by Game.Tick. Tests build objects inside Game.Load or directly, request
 * destruction, tick, and then look at references, look-ups and the journal of lifecycle calls. A
 * destroyed object still exists as a C# reference but compares equal to null, which many of the
 * assertions rely on. Small behaviours defined here create the harder cases: a double request, a
 * request made from OnDestroy, and calls or sequences still pending.
 */
using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Core;

public sealed class DestroyTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// The default journal is static, so each test points it at its own list before it creates
    /// recorders.
    /// </summary>
    public DestroyTests() => Recorder.DefaultJournal = _journal;

    public void Dispose() => _game.Dispose();

    /// <summary>Destroys "victim" (twice) in its Update and looks it up again in LateUpdate of the same frame.</summary>
    private sealed class Killer : Behaviour
    {
        public bool Armed;
        public bool FoundInSameFrame;
        /// <summary>
        /// Starts as true so that the test's check for false also proves that LateUpdate ran.
        /// </summary>
        public bool NullInSameFrame = true;

        protected internal override void Update()
        {
            if (Armed)
            {
                GameObject victim = GameObject.Find("victim")!;
                Destroy(victim);
                // The second request for the same object must not lead to a second OnDestroy.
                Destroy(victim);
            }
        }

        protected internal override void LateUpdate()
        {
            if (Armed)
            {
                // Disarming here limits the kill to one frame. Otherwise the next Update would
                // look for a victim that is gone.
                Armed = false;
                GameObject? again = GameObject.Find("victim");
                // Both operators are recorded because engine objects define their own comparison
                // with null.
                FoundInSameFrame = again != null;
                NullInSameFrame = again == null;
            }
        }
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_reaches_the_children()
    {
        GameObject? victim = null, child = null;
        Killer? killer = null;
        _game.Load(() =>
        {
            killer = new GameObject("killer").AddComponent<Killer>();
            victim = new GameObject("victim");
            victim.AddComponent<Recorder>();
            child = new GameObject("child");
            child.AddComponent<Recorder>();
            child.Transform.SetParent(victim.Transform);
        });
        _game.Tick();
        // The first tick gets Awake, OnEnable and Start out of the way, so the journal then holds
        // just what the destruction causes.
        _journal.Clear();
        // Fetched while the child is alive, so that the transform's own state can be checked after
        // the child is gone.
        Transform childTransform = child!.Transform;

        killer!.Armed = true;
        _game.Tick();

        Assert.True(killer.FoundInSameFrame);
        Assert.False(killer.NullInSameFrame);
        // The variable still holds the object; the comparison is true because the object has been
        // destroyed.
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.True(childTransform == null);
        Assert.False(EngineObject.IsAlive(victim));
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(GameObject.Find("child"));
        Assert.Equal(1, _journal.Count(s => s == "victim.OnDestroy"));
        Assert.Equal(1, _journal.Count(s => s == "child.OnDestroy"));
        Assert.Contains("victim.OnDisable", _journal);
        Assert.DoesNotContain(_game.Runtime.SceneManager.ActiveScene.RootObjects, g => g.Name == "victim");

        _journal.Clear();
        // Two more frames show that no call reaches the removed objects.
        _game.Tick(2);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        GameObject? go = null;
        _game.Load(() =>
        {
            go = new GameObject("go");
            go.AddComponent<Recorder>();
            go.AddComponent<Counter>();
        });
        _game.Tick();
        _journal.Clear();

        EngineObject.Destroy(go!.GetComponent<Recorder>());
        // Still found, because the removal waits for the end of the next tick.
        Assert.NotNull(go.GetComponent<Recorder>());
        _game.Tick(1, 0.02f);

        Assert.Null(go.GetComponent<Recorder>());
        Assert.NotNull(go.GetComponent<Counter>());
        Assert.True(go != null);
        // The component gets a full last frame, and is disabled before it is destroyed. The 0.02 s
        // tick brings one fixed step.
        Assert.Equal(new[] { "go.FixedUpdate", "go.Update", "go.LateUpdate", "go.OnGUI", "go.OnDisable", "go.OnDestroy" }, _journal);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        GameObject? go = null;
        _game.Load(() => go = new GameObject("go"));

        // The request is refused and reported as a single problem, and both the transform and its
        // object survive.
        EngineObject.Destroy(go!.Transform);
        _game.Tick();

        Assert.True(go != null);
        Assert.True(go.Transform != null);
        Assert.Single(_game.Problems);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        GameObject? go = null;
        _game.Load(() => go = new GameObject("go"));
        EngineObject.Destroy(go, 1f);

        Time.TimeScale = 0f;
        // With the time scale at zero, game time stands still, so even 600 frames do not use up
        // the one-second delay.
        _game.Tick(600);
        Assert.True(go != null);

        Time.TimeScale = 1f;
        // 59 ticks must stay short of one second and 61 must pass it, which holds for a default
        // tick of about 1/60 s. The two ticks below leave one frame of slack for rounding.
        _game.Tick(59);
        Assert.True(go != null);
        _game.Tick(2);
        Assert.True(go == null);
    }

    private sealed class Scheduled : Behaviour
    {
        public int Calls;
        public int Steps;

        public void Hit() => Calls++;

        /// <summary>
        /// The loop has no end of its own, so if Steps stops growing, the destruction stopped it.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_destroyed_behaviour_loses_its_delayed_calls_and_sequences()
    {
        Scheduled? s = null;
        _game.Load(() => s = new GameObject("s").AddComponent<Scheduled>());
        _game.Tick();
        // The first call is due after 0.1 s, well after the single tick that removes the object;
        // the 60 ticks below would otherwise bring several calls.
        s!.InvokeRepeating(nameof(Scheduled.Hit), 0.1f, 0.1f);
        s.StartCoroutine(s.Loop());

        EngineObject.Destroy(s.GameObject);
        _game.Tick();
        // The sequence may still advance up to the end of the frame that destroys it, so the
        // baseline is taken after that tick.
        int steps = s.Steps;
        _game.Tick(60);

        Assert.Equal(0, s.Calls);
        Assert.Equal(steps, s.Steps);
        Assert.False(_game.Runtime.Scheduler.IsInvoking(s, null));
        Assert.Equal(0, _game.Runtime.Scheduler.RunningSequences);
    }

    /// <summary>
    /// Requests another destruction from inside OnDestroy, so a new request arrives while removals
    /// are already under way.
    /// </summary>
    private sealed class Chain : Behaviour
    {
        public GameObject? Next;

        protected internal override void OnDestroy()
        {
            if (Next != null)
            {
                Destroy(Next);
            }
        }
    }

    [Fact]
    public void Objects_destroyed_from_OnDestroy_go_in_the_same_frame()
    {
        GameObject? first = null, second = null;
        _game.Load(() =>
        {
            first = new GameObject("first");
            second = new GameObject("second");
            first.AddComponent<Chain>().Next = second;
        });

        EngineObject.Destroy(first);
        // A single tick has to clear both. If the second request waited for the next frame,
        // "second" would not yet compare equal to null.
        _game.Tick();

        Assert.True(first == null);
        Assert.True(second == null);
    }

    [Fact]
    public void Removing_an_object_at_once_allocates_nothing_once_the_queue_has_been_used()
    {
        var objects = new GameObject[8];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new GameObject("piece" + i);
        }
        // The first removal sizes the queue; a delayed one, which needs its own call, is not measured.
        EngineObject.Destroy(objects[0]);
        _game.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because object 0 was used up by the warm-up. The count covers seven removals
        // together with the seven frames that carry them out.
        for (int i = 1; i < objects.Length; i++)
        {
            EngineObject.Destroy(objects[i]);
            _game.Tick();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
    }
}
