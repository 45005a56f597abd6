using Longshot.Engine.Core;
using Longshot.Engine.Scenes;

namespace Longshot.Game.Promo;
/// <summary>
/// Keeps the feed's button and panel to the scenes that want them: the feed's object outlives every scene,
/// but its interface shows only while the active scene is one of <see cref="scenes"/> (every scene when
/// empty). Checks once a frame whether the scene changed; allocates nothing.
/// </summary>
public sealed class MoreGamesSceneGate : Behaviour
{
    /// <summary>Names of the scenes that show the interface.</summary>
    public string[] scenes = Array.Empty<string>();

    /// <summary>The object holding the button and the panel.</summary>
    public GameObject? content;

    private Scene? _seen;

    protected override void Update()
    {
        Scene active = Runtime.Current.SceneManager.ActiveScene;
        if (ReferenceEquals(active, _seen) || content == null)
        {
            return;
        }
        _seen = active;
        bool shown = scenes.Length == 0;
        for (int i = 0; i < scenes.Length && !shown; i++)
        {
            shown = string.Equals(scenes[i], active.Name, StringComparison.Ordinal);
        }
        if (content.ActiveSelf != shown)
        {
            content.SetActive(shown);
        }
    }
}
