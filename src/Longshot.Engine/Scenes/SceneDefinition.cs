namespace Longshot.Engine.Scenes;

/// <summary>
/// One entry of a build list: a name and the code that builds the scene.
/// The builder creates the scene's objects and may yield between slices of work
/// (the yielded value is its progress, 0 to 1); a background load runs one slice per frame.
/// A builder may take the argument the scene was loaded with (null when it was loaded without one).
/// </summary>
public sealed class SceneDefinition
{
    private readonly Func<object?, IEnumerable<float>> _build;

    public SceneDefinition(string name, Func<IEnumerable<float>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = _ => build();
    }

    /// <summary>A scene whose builder is given the load's argument.</summary>
    public SceneDefinition(string name, Func<object?, IEnumerable<float>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the scene as loaded without an argument.</summary>
    public IEnumerable<float> Build() => _build(null);

    /// <summary>Builds the scene with the load's <paramref name="argument"/> (null: none).</summary>
    public IEnumerable<float> Build(object? argument) => _build(argument);

    /// <summary>A scene built in one piece.</summary>
    public static SceneDefinition Simple(string name, Action build) => new(name, () => Once(build));

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}
