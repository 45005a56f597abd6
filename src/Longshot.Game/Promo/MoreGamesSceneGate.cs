using Longshot.Engine.Core;
using Longshot.Engine.Scenes;

namespace Longshot.Game.Promo;
/// <summary>
/// Keeps the feed's button and panel to the scenes that want them: the feed's object outlives every scene,
/// but its interface shows only while the active scene is one of <see cref="Scenes"/> (every scene when
/// empty). Checks once a frame whether the scene changed; allocates nothing.
/// </summary>
public sealed class MoreGamesSceneGate : Behaviour
{
    /// <summary>Names of the scenes that show the interface.</summary>
    public string[] Scenes = Array.Empty<string>();

    /// <summary>The object holding the button and the panel.</summary>
    public GameObject? Content;

    private Scene? _seen;

    protected override void Update()
    {
        Scene active = Runtime.Current.SceneManager.ActiveScene;
        if (ReferenceEquals(active, _seen) || Content == null)
        {
            return;
        }
        _seen = active;
        bool shown = Scenes.Length == 0;
        for (int i = 0; i < Scenes.Length && !shown; i++)
        {
            shown = string.Equals(Scenes[i], active.Name, StringComparison.Ordinal);
        }
        if (Content.ActiveSelf != shown)
        {
            Content.SetActive(shown);
        }
    }
}
