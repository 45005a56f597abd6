using Longshot.Engine.Scenes;

namespace Longshot.Game.SceneRegistry;
/// <summary>
/// A campaign: its own scene list by build index and its own save file.
/// <see cref="Campaigns"/> holds the two and says which one is active.
/// </summary>
public sealed class Campaign
{
    internal Campaign(string name)
    {
        Name = name;
    }

    /// <summary>"Sniper" or "Rider"; the save file is the lower-cased name with the save extension.</summary>
    public string Name { get; }

    /// <summary>The scenes by build index; Sniper's scene 0 is the main menu.</summary>
    public IReadOnlyList<SceneDefinition> BuildList { get; internal set; } = Array.Empty<SceneDefinition>();

    public override string ToString() => Name;
}
