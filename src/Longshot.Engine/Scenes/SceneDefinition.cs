namespace Longshot.Engine.Scenes;

/// <summary>
/// One entry of a build list: a name and the code that builds the scene.
/// The builder creates the scene's objects and may yield between slices of work
/// (the yielded value is its progress, 0 to 1); a background load runs one slice per frame.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Func<IEnumerable<float>> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Func<IEnumerable<float>> Build { get; }

    /// <summary>A scene built in one piece.</summary>
    public static SceneDefinition Simple(string name, Action build) => new(name, () => Once(build));

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}
