using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Keeps the object that carries it (the screen music, "bgSound") alive from scene to scene, one copy
/// only: the first one created stays for the run, and a copy that a later scene brings along removes
/// its whole object at once, so the screens that look up "bgSound" find the one that is playing.
/// </summary>
public class BgSoundController : Behaviour
{
    /// <summary>The surviving component, or null before the first one is created.</summary>
    private static BgSoundController? instance;

    // The runtime the surviving copy lives in: a copy left from a runtime that has gone (tests, a restart
    // of the engine) is not a rival.
    private static Runtime? _instanceRuntime;

    /// <summary>The surviving component, or null.</summary>
    public static BgSoundController? Instance => instance;

    protected override void Awake()
    {
        BgSoundController? first = instance;
        if (first != null && !ReferenceEquals(first, this) && ReferenceEquals(_instanceRuntime, Runtime.Current))
        {
            RemoveCopy();
            return;
        }
        instance = this;
        _instanceRuntime = Runtime.Current;
        if (Transform.Parent != null)
        {
            Log.Warning($"{this}: the music carrier is not a root object; its whole tree ({Transform.Root.GameObject.Name}) is kept across scenes");
        }
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            _instanceRuntime = null;
        }
    }

    private void RemoveCopy()
    {
        if (Transform.Parent == null)
        {
            DestroyImmediate(GameObject);
        }
        else
        {
            // Under a parent that is being woken right now: fall silent at once, go at the end of the frame.
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }
}
