using Longshot.Engine.Core;

namespace Longshot.Engine.Scenes;

/// <summary>
/// A set of root objects: the active scene, a scene being built, or the persistent set.
/// Scenes are made by the runtime's scene loading; game code reads their roots, name and build index.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, bool live, object? loadArgument = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
        LoadArgument = loadArgument;
    }

    /// <summary>What the scene was loaded with (its builder was given it); null when loaded without one.</summary>
    public object? LoadArgument { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for the persistent set.</summary>
    public int BuildIndex { get; }

    /// <summary>A live scene runs: its active objects get their lifecycle calls and can be found.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal List<GameObject> RootList => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => $"{BuildIndex} {Name}";
}
