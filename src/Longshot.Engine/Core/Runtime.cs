using Longshot.Engine.Audio;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Core;

/// <summary>
/// The running game: scenes, clocks, scheduler, input, audio model and the frame. One runtime is current per
/// process (<see cref="Current"/>); the static helpers of the engine reach it. A frame (<see cref="Tick"/>)
/// runs: pending starts, physics steps (fixed updates then the world step), updates, delayed calls, timed
/// sequences, late updates, the GUI pass, audio, then end-of-frame work (destruction and scene switches).
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    /// <summary>
    /// Indexed by the numeric value of Pass, so these entries must stay in the enum's order.
    /// </summary>
    private readonly CallbackList[] _passes =
    {
        new(Pass.Update), new(Pass.LateUpdate), new(Pass.FixedUpdate), new(Pass.Gui),
    };

    /// <summary>
    /// Behaviours waiting for Start. Their StartQueued flag mirrors membership, so disabling and
    /// re-enabling one before the next frame does not add it twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Same members as _destroyQueue, compared by reference, so repeated Destroy calls on one
    /// object in a frame queue it once.
    /// </summary>
    private readonly HashSet<EngineObject> _destroyPending = new(ReferenceEqualityComparer.Instance);

    public Runtime()
    {
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        SceneManager = new SceneManager(this);
        PersistentScene = new Scene("persistent", -1, live: true);
        Input = new InputState();
        Audio = new AudioSystem();
        Gui = new UI.GuiBuffer();
        Events = new UI.EventSystem();
        Focus = new UI.FocusNavigator();
        _current = this;
    }

    /// <summary>The runtime the static engine helpers use; the most recently created one.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime has been created.");

    public static bool HasCurrent => _current != null;

    public Clock Clock { get; }

    public Scheduler Scheduler { get; }

    public SceneManager SceneManager { get; }

    public Scene PersistentScene { get; }

    public InputState Input { get; }

    public AudioSystem Audio { get; }

    public UI.GuiBuffer Gui { get; }

    /// <summary>Work handed back by background operations (HTTP continuations), run at the start of each frame.</summary>
    public Net.MainThreadQueue MainThread { get; } = new();

    /// <summary>Routes touches to interface elements.</summary>
    public UI.EventSystem Events { get; }

    /// <summary>Moves the keyboard's (and a pad's) focus between the open screen's buttons.</summary>
    public UI.FocusNavigator Focus { get; }

    /// <summary>The window, when there is one.</summary>
    public IDisplay? Display { get; set; }

    /// <summary>True when running with no window (scripted runs, tests).</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Set when something asked the process to end.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>The physics world's step, called once per fixed step after the fixed updates.</summary>
    public Action<float>? PhysicsStep { get; set; }

    /// <summary>Work the platform layer runs at the start of each frame (input polling, HTTP continuations).</summary>
    public event Action? FrameStarting;

    /// <summary>Work run after the frame's input and interface events, before any behaviour (virtual input).</summary>
    public event Action? InputProcessed;

    /// <summary>Work run after the frame's behaviours (the console's script runner, for one).</summary>
    public event Action? FrameFinished;

    /// <summary>Makes this runtime the current one again (tests that keep several).</summary>
    public void MakeCurrent() => _current = this;

    public void Quit(int code = 0)
    {
        QuitRequested = true;
        ExitCode = code;
    }

    /// <summary>Runs one frame that covers <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        _current = this;
        Clock.BeginFrame(realDelta);
        FrameStarting?.Invoke();
        MainThread.Drain();
        Input.BeginFrame();
        Events.Process(this);
        Focus.Process(this);
        InputProcessed?.Invoke();
        RunStarts();
        RunFixedSteps();
        RunPass(Pass.Update);
        Scheduler.RunDelayed();
        Scheduler.RunCoroutines();
        RunPass(Pass.LateUpdate);
        Gui.BeginPass();
        RunPass(Pass.Gui);
        Audio.Advance(Clock.UnscaledDeltaTime);
        FrameFinished?.Invoke();
        EndOfFrame();
    }

    /// <summary>
    /// Spends the accumulated time in whole steps: with a step of 0.02 and 0.05 accumulated, two
    /// steps run and 0.01 stays for a later frame.
    /// </summary>
    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }
        int steps = 0;
        // The small tolerance lets a step run when rounding left the accumulator just short, such
        // as 0.01999995 for a step of 0.02.
        while (Clock.FixedAccumulator >= step - 1e-7 && steps < Clock.MaxStepsPerFrame)
        {
            Clock.FixedAccumulator -= step;
            Clock.AdvanceFixed();
            Clock.InFixedStep = true;
            try
            {
                RunPass(Pass.FixedUpdate);
                PhysicsStep?.Invoke(step);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            steps++;
        }
        // A remainder of up to one step is kept even at the cap. With a cap of 5 and a step of
        // 0.02, 0.11 carries over 0.01, while 0.15 would leave 0.05 and is cut to zero.
        if (steps == Clock.MaxStepsPerFrame && Clock.FixedAccumulator > step)
        {
            // A long stall: drop the rest instead of spiralling into ever longer frames.
            Clock.FixedAccumulator = 0;
        }
    }

    private void RunStarts()
    {
        // Count is read again on each turn, so a behaviour that another's Start registers is
        // started in this same loop.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Behaviour b = _startQueue[i];
            // Cleared even when the entry is skipped below, so that a behaviour disabled before
            // its Start can be queued again when it is re-enabled.
            b.StartQueued = false;
            if (b.Started || !b.Registered || b.IsDestroyed)
            {
                continue;
            }
            // Set before the call, so a Start that throws is not retried and the behaviour still
            // takes part in the passes.
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Error($"{b}.Start failed: {e}");
            }
        }
        _startQueue.Clear();
    }

    private void RunPass(Pass pass)
    {
        CallbackList list = _passes[(int)pass];
        // Both Count and Items are read afresh because callbacks can add behaviours, which may
        // replace the array. Removal only nulls an entry, so the others keep their places.
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour? b = list.Items[i];
            if (b == null || !b.Started)
            {
                continue;
            }
            try
            {
                switch (pass)
                {
                    case Pass.Update:
                        b.Update();
                        break;
                    case Pass.LateUpdate:
                        b.LateUpdate();
                        break;
                    case Pass.FixedUpdate:
                        b.FixedUpdate();
                        break;
                    case Pass.Gui:
                        b.OnGUI();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b}.{pass} failed: {e}");
            }
        }
    }

    private void EndOfFrame()
    {
        // Destroying can run OnDestroy, which may queue more objects; the loop reaches those too.
        // Anything queued during the scene manager's work below waits for the next frame.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            EngineObject obj = _destroyQueue[i];
            _destroyPending.Remove(obj);
            DestroyNow(obj);
        }
        _destroyQueue.Clear();
        SceneManager.EndOfFrame();
        // Compaction comes last, when no pass is iterating, so it also closes the holes left by
        // the destruction and scene switch above.
        for (int i = 0; i < _passes.Length; i++)
        {
            _passes[i].Compact();
        }
    }

    // ---- Activation ----

    /// <summary>An object holding <paramref name="b"/> is active in a live scene: wake and enable it.</summary>
    internal void Activate(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        if (!b.Awoken)
        {
            // Set first, so that an Awake which reactivates its own object does not get called
            // again.
            b.Awoken = true;
            try
            {
                b.Awake();
            }
            catch (Exception e)
            {
                Log.Error($"{b}.Awake failed: {e}");
            }
        }
        // Awake may have disabled, destroyed or deactivated this behaviour, or already registered
        // it through a nested activation, so the conditions are tested now. A disabled behaviour
        // is still woken, just not registered.
        if (b.Enabled && !b.Registered && !b.IsDestroyed && b.GameObject.IsLive)
        {
            Register(b);
        }
    }

    private void Register(Behaviour b)
    {
        // Set before OnEnable, so if OnEnable disables the behaviour again, Unregister takes it
        // back out of the lists.
        b.Registered = true;
        HookSet hooks = Hooks.For(b.GetType());
        if (hooks.Update)
        {
            _passes[(int)Pass.Update].Add(b);
        }
        if (hooks.LateUpdate)
        {
            _passes[(int)Pass.LateUpdate].Add(b);
        }
        if (hooks.FixedUpdate)
        {
            _passes[(int)Pass.FixedUpdate].Add(b);
        }
        if (hooks.Gui)
        {
            _passes[(int)Pass.Gui].Add(b);
        }
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Log.Error($"{b}.OnEnable failed: {e}");
        }
    }

    private void Unregister(Behaviour b)
    {
        if (!b.Registered)
        {
            return;
        }
        // A pending start-queue entry is left in place; RunStarts sees Registered false and drops
        // it.
        b.Registered = false;
        for (int i = 0; i < _passes.Length; i++)
        {
            _passes[i].Remove(b);
        }
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Log.Error($"{b}.OnDisable failed: {e}");
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an object that is not live the flag has no effect yet; Activate reads Enabled when
        // the object becomes active.
        if (!b.GameObject.IsLive)
        {
            return;
        }
        if (b.Enabled)
        {
            Activate(b);
        }
        else
        {
            Unregister(b);
        }
    }

    /// <summary>
    /// Wakes the object's own components before its children, so a parent's Awake and OnEnable run
    /// ahead of its descendants'. Components added meanwhile are reached too, as Count is re-read.
    /// </summary>
    internal void ActivateTree(GameObject go)
    {
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // An Awake or OnEnable can deactivate the object halfway; the remaining components
            // must then stay asleep.
            if (!go.IsLive)
            {
                return;
            }
            if (comps[i] is Behaviour b)
            {
                Activate(b);
            }
        }
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child.ActiveSelf && go.IsLive)
            {
                ActivateTree(child);
            }
        }
    }

    internal void DeactivateTree(GameObject go)
    {
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                Unregister(b);
                // A disabled behaviour's sequences run while its object is active; they end here too.
                Scheduler.StopAll(b);
            }
        }
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child.ActiveSelf)
            {
                DeactivateTree(child);
            }
        }
    }

    /// <summary>A scene has just become live: wake its active objects in order.</summary>
    internal void WakeScene(Scene scene)
    {
        // Awake may move roots away (made persistent, parented elsewhere) or add new ones, so walk a copy;
        // waking is idempotent and checks that each object is still live.
        GameObject[] roots = scene.RootList.ToArray();
        for (int i = 0; i < roots.Length; i++)
        {
            if (roots[i].ActiveSelf && !roots[i].IsDestroyed)
            {
                ActivateTree(roots[i]);
            }
        }
    }

    /// <summary>Destroys every object of a scene now (scene replaced or a background build dropped).</summary>
    internal void UnloadScene(Scene scene)
    {
        List<GameObject> roots = scene.RootList;
        GameObject[] snapshot = roots.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            DestroyNow(snapshot[i]);
        }
        roots.Clear();
        // Cleared after the loop: DestroyObject runs OnDisable and empties the pass lists only for
        // objects that are still live, and a live object needs a live scene.
        scene.IsLive = false;
    }

    // ---- Destruction ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            DestroyLater(obj, delay);
            return;
        }
        if (_destroyPending.Add(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    // Apart, so that the closure is made only for a delayed removal: captured in Destroy itself, the
    // parameter would cost every removal an allocation at the method's entry.
    private void DestroyLater(EngineObject obj, float delay) => Scheduler.After(delay, () => Destroy(obj, 0f));

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        // A Transform is also a Component, so its case has to come first; handled as a plain
        // component it would be removed from an object that cannot do without one.
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                Log.Error($"{t.GameObject.Name}: a transform cannot be destroyed on its own; destroy the object");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsLive)
        {
            DeactivateTree(go);
        }
        FinalizeTree(go);
        // Detached only after finalizing, so OnDestroy handlers can still reach the parent and the
        // scene. Descendants keep their links to each other.
        Transform? parent = go.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildInternal(go.Transform);
        }
        else
        {
            go.Scene?.RemoveRoot(go);
        }
    }

    /// <summary>
    /// Works bottom up, last child first, so descendants are finalized before the components of
    /// their parent.
    /// </summary>
    private void FinalizeTree(GameObject go)
    {
        List<Transform> children = go.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            FinalizeTree(children[i].GameObject);
        }
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            FinalizeComponent(comps[i]);
        }
        // Marked after its components: an OnDestroy still sees its object as not destroyed,
        // although the transform, first in the list, already is.
        go.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Unregister(b);
        }
        FinalizeComponent(c);
        // The object lives on, so its list must drop the component. FinalizeTree skips this
        // because the object goes as a whole.
        c.GameObject.RemoveComponentInternal(c);
    }

    private void FinalizeComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            Scheduler.RemoveAll(b);
            if (b.Awoken)
            {
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Log.Error($"{b}.OnDestroy failed: {e}");
                }
            }
        }
        c.MarkDestroyed();
    }

    internal void MakePersistent(GameObject go)
    {
        GameObject root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene)
        {
            return;
        }
        // Has to be read before the move, because PersistentScene is live from the start and would
        // make the object count as live without having been woken.
        bool wasLive = root.IsLive;
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(root);
        if (!wasLive && root.ActiveSelf)
        {
            // Made persistent straight from a scene builder: it wakes with the scene being built.
            SceneManager.WakeAfterBuild(root);
        }
    }

    // ---- Look-ups ----

    internal GameObject? FindByName(string name)
    {
        return FindIn(SceneManager.ActiveScene, name, byTag: false) ?? FindIn(PersistentScene, name, byTag: false);
    }

    internal GameObject? FindByTag(string tag)
    {
        return FindIn(SceneManager.ActiveScene, tag, byTag: true) ?? FindIn(PersistentScene, tag, byTag: true);
    }

    private static GameObject? FindIn(Scene scene, string key, bool byTag)
    {
        List<GameObject> roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject? found = FindInTree(roots[i], key, byTag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Checks the object, then its children in order. An inactive object ends the search of its
    /// branch, so walking from the roots yields only objects active in the hierarchy.
    /// </summary>
    private static GameObject? FindInTree(GameObject go, string key, bool byTag)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return null;
        }
        if (string.Equals(byTag ? go.Tag : go.Name, key, StringComparison.Ordinal))
        {
            return go;
        }
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? found = FindInTree(children[i].GameObject, key, byTag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    internal void FindAllByTag(string tag, List<GameObject> results)
    {
        CollectTagged(SceneManager.ActiveScene, tag, results);
        CollectTagged(PersistentScene, tag, results);
    }

    private static void CollectTagged(Scene scene, string tag, List<GameObject> results)
    {
        List<GameObject> roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            CollectTaggedTree(roots[i], tag, results);
        }
    }

    private static void CollectTaggedTree(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        if (go.CompareTag(tag))
        {
            results.Add(go);
        }
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectTaggedTree(children[i].GameObject, tag, results);
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        T? found = FindTypeIn<T>(SceneManager.ActiveScene, includeInactive);
        return found ?? FindTypeIn<T>(PersistentScene, includeInactive);
    }

    private static T? FindTypeIn<T>(Scene scene, bool includeInactive) where T : Component
    {
        List<GameObject> roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            T? c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : Component
    {
        foreach (Scene scene in new[] { SceneManager.ActiveScene, PersistentScene })
        {
            List<GameObject> roots = scene.RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                // Appends, so results gathers both scenes, the active one first, on top of
                // whatever it already held.
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>Every object of the running scenes, active or not (console, renderer).</summary>
    public void ForEachRoot(Action<GameObject> visit)
    {
        // Passes roots alone; the callback walks descendants itself. It should not remove roots,
        // since that shifts the next one past the loop index.
        List<GameObject> roots = SceneManager.ActiveScene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            visit(roots[i]);
        }
        roots = PersistentScene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            visit(roots[i]);
        }
    }

    internal int PassCount(int pass) => _passes[pass].Live;

    private enum Pass
    {
        Update = 0,
        LateUpdate = 1,
        FixedUpdate = 2,
        Gui = 3,
    }

    /// <summary>A pass's behaviours in registration order; removal leaves a hole until the frame ends.</summary>
    private sealed class CallbackList
    {
        private readonly int _slot;

        public CallbackList(Pass pass) => _slot = (int)pass;

        public Behaviour?[] Items = new Behaviour?[16];

        /// <summary>
        /// Entries in use including holes, so it is the loop bound and the next free index; Live
        /// leaves the holes out.
        /// </summary>
        public int Count;

        public int Live;

        private bool _holes;

        public void Add(Behaviour b)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }
            // The behaviour remembers its index, which lets Remove find it without a search.
            // Adding it twice would orphan the first entry; Activate prevents that by testing
            // Registered.
            b.Slots[_slot] = Count;
            Items[Count++] = b;
            Live++;
        }

        public void Remove(Behaviour b)
        {
            int slot = b.Slots[_slot];
            if (slot < 0)
            {
                return;
            }
            // Nulling keeps other indexes unchanged, so a RunPass in mid-loop neither skips nor
            // repeats anyone.
            Items[slot] = null;
            b.Slots[_slot] = -1;
            _holes = true;
            Live--;
        }

        /// <summary>
        /// Moves survivors down in order: entries A, hole, C become A, C, with C's slot going from
        /// 2 to 1 and Count from 3 to 2.
        /// </summary>
        public void Compact()
        {
            if (!_holes)
            {
                return;
            }
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                Behaviour? b = Items[r];
                if (b != null)
                {
                    b.Slots[_slot] = w;
                    Items[w++] = b;
                }
            }
            // After the move the tail still holds old references; clearing it keeps the array from
            // holding on to behaviours that are later removed.
            Array.Clear(Items, w, Count - w);
            Count = w;
            _holes = false;
        }
    }
}
