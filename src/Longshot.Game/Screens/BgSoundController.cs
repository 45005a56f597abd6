using Longshot.Engine.Core;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Screens;

/// <summary>
/// Keeps the object that carries it (the screen music, "bgSound") alive from scene to scene, one copy
/// only: the first one created stays for the run, and a copy that a later scene brings along removes
/// its whole object at once, so the screens that look up "bgSound" find the one that is playing.
/// </summary>
public class BgSoundController : Behaviour
{
    /// <summary>The surviving component, or null before the first one is created.</summary>
    private static BgSoundController? _instance;

    // The runtime the surviving copy lives in.
    private static Runtime? _instanceRuntime;

    /// <summary>The surviving component, or null.</summary>
    public static BgSoundController? Instance => _instance;

    protected override void Awake()
    {
        if (SingleCopy.IsLaterCopy(this, _instance, _instanceRuntime))
        {
            SingleCopy.Remove(this);
            return;
        }
        _instance = this;
        _instanceRuntime = Runtime.Current;
        if (Transform.Parent != null)
        {
            Log.Warning($"{this}: the music carrier is not a root object; its whole tree ({Transform.Root.GameObject.Name}) is kept across scenes");
        }
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            _instanceRuntime = null;
        }
    }
}
