using Longshot.Engine.Core;

namespace Longshot.Engine.Scenes;

/// <summary>
/// The build list and the active scene. Loads replace the active scene at the end of the frame;
/// background loads build one slice per frame and switch in when complete. Objects made persistent
/// survive every load. A load may carry an argument, which the scene's builder is given and the scene keeps
/// (<see cref="Scene.LoadArgument"/>); a load without one builds the scene as it always has.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private IReadOnlyList<SceneDefinition> _buildList = Array.Empty<SceneDefinition>();
    private int _pendingLoad;
    private object? _pendingArgument;
    private bool _hasPendingLoad;
    private AsyncLoad? _async;
    private Scene? _building;
    private readonly List<GameObject> _wakeAfterBuild = new();

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("empty", -1, live: true);
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public Scene ActiveScene { get; private set; }

    /// <summary>Build index of the active scene (-1 before the first load).</summary>
    public int ActiveIndex => ActiveScene.BuildIndex;

    public string ActiveName => ActiveScene.Name;

    /// <summary>Raised with the requested index just before a scene is built; may change the build list.</summary>
    public event Action<int>? SceneLoading;

    /// <summary>Raised after a new scene has been switched in and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene TargetScene => _building ?? ActiveScene;

    public void SetBuildList(IReadOnlyList<SceneDefinition> scenes) => _buildList = scenes;

    /// <summary>Replaces the active scene with the one at <paramref name="index"/> at the end of this frame.</summary>
    public void LoadScene(int index) => LoadScene(index, null);

    /// <summary>
    /// Replaces the active scene with the one at <paramref name="index"/> at the end of this frame, its builder
    /// given <paramref name="argument"/>.
    /// </summary>
    public void LoadScene(int index, object? argument)
    {
        CancelAsync();
        _pendingLoad = index;
        _pendingArgument = argument;
        _hasPendingLoad = true;
    }

    /// <summary>Starts building the scene at <paramref name="index"/> in the background.</summary>
    public SceneLoadOperation LoadSceneAsync(int index) => LoadSceneAsync(index, null);

    /// <summary>Starts building the scene at <paramref name="index"/> in the background, its builder given <paramref name="argument"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int index, object? argument)
    {
        CancelAsync();
        _hasPendingLoad = false;
        _pendingArgument = null;
        var op = new SceneLoadOperation(index, argument);
        _async = new AsyncLoad(op);
        return op;
    }

    /// <summary>Loads a scene right now (start-up, tests). Inside frame code use <see cref="LoadScene(int)"/>.</summary>
    public void LoadSceneNow(int index) => LoadSceneNow(index, null);

    /// <summary>Loads a scene right now, its builder given <paramref name="argument"/>.</summary>
    public void LoadSceneNow(int index, object? argument)
    {
        CancelAsync();
        _hasPendingLoad = false;
        _pendingArgument = null;
        SceneDefinition? def = Resolve(index);
        if (def == null)
        {
            return;
        }
        var scene = new Scene(def.Name, index, live: false, argument);
        _building = scene;
        try
        {
            foreach (float _ in def.Build(argument))
            {
            }
        }
        catch (Exception e)
        {
            Log.Error($"scene {index} '{def.Name}' failed to build: {e}");
        }
        finally
        {
            _building = null;
        }
        SwitchTo(scene);
    }

    internal void EndOfFrame()
    {
        if (_hasPendingLoad)
        {
            // A bad index (negative too) reaches Resolve, which logs it and keeps the scene.
            LoadSceneNow(_pendingLoad, _pendingArgument);
            return;
        }
        if (_async != null)
        {
            StepAsync(_async);
        }
    }

    private void StepAsync(AsyncLoad load)
    {
        if (load.Scene == null)
        {
            SceneDefinition? def = Resolve(load.Op.BuildIndex);
            if (def == null)
            {
                load.Op.IsCancelled = true;
                _async = null;
                return;
            }
            load.Scene = new Scene(def.Name, load.Op.BuildIndex, live: false, load.Op.Argument);
            load.Slices = def.Build(load.Op.Argument).GetEnumerator();
        }
        _building = load.Scene;
        bool more;
        try
        {
            more = load.Slices!.MoveNext();
            if (more)
            {
                load.Op.Progress = Math.Clamp(load.Slices.Current, 0f, 0.9f);
            }
        }
        catch (Exception e)
        {
            Log.Error($"scene {load.Op.BuildIndex} '{load.Scene.Name}' failed to build: {e}");
            more = false;
        }
        finally
        {
            _building = null;
        }
        if (more)
        {
            return;
        }
        load.Slices!.Dispose();
        _async = null;
        SwitchTo(load.Scene);
        load.Op.Progress = 1f;
        load.Op.IsDone = true;
    }

    private SceneDefinition? Resolve(int index)
    {
        SceneLoading?.Invoke(index);
        if (index < 0 || index >= _buildList.Count)
        {
            Log.Error($"no scene at build index {index} (the build list has {_buildList.Count})");
            return null;
        }
        return _buildList[index];
    }

    private void SwitchTo(Scene scene)
    {
        Scene old = ActiveScene;
        _runtime.UnloadScene(old);
        ActiveScene = scene;
        scene.IsLive = true;
        _runtime.WakeScene(scene);
        WakeMadePersistent();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// An object of the scene being built was made persistent: it wakes when the scene is switched in
    /// (or at once when nothing is being built).
    /// </summary>
    internal void WakeAfterBuild(GameObject root)
    {
        _wakeAfterBuild.Add(root);
        if (_building == null)
        {
            WakeMadePersistent();
        }
    }

    private void WakeMadePersistent()
    {
        for (int i = 0; i < _wakeAfterBuild.Count; i++)
        {
            GameObject go = _wakeAfterBuild[i];
            if (!go.IsDestroyed && go.IsLive)
            {
                _runtime.ActivateTree(go);
            }
        }
        _wakeAfterBuild.Clear();
    }

    private void CancelAsync()
    {
        if (_async == null)
        {
            return;
        }
        _async.Op.IsCancelled = true;
        _async.Slices?.Dispose();
        if (_async.Scene != null)
        {
            _runtime.UnloadScene(_async.Scene);
        }
        _async = null;
        WakeMadePersistent();
    }

    private sealed class AsyncLoad
    {
        public AsyncLoad(SceneLoadOperation op) => Op = op;

        public SceneLoadOperation Op { get; }

        public Scene? Scene { get; set; }

        public IEnumerator<float>? Slices { get; set; }
    }
}
