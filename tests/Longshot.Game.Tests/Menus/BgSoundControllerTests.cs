/*
 * Checks that one music object lives on across scene loads and that copies built by later scenes
 * give way to it. The constructor's scenes build their carriers through Music, which records them
 * in _built in order of creation, so _built[0] is the carrier of the first scene. The tests load
 * scenes by index and compare BgSoundController.Instance, the recorded objects and the lookup by
 * name.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Scenes;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>The music carrier: one copy across scene loads, and the screens' music lookup by name.</summary>
public sealed class BgSoundControllerTests : IDisposable
{
    private readonly Headless _w;
    /// <summary>
    /// Filled by Music while scenes are built, the first time during the constructor; the
    /// initialiser runs before the constructor body, so the list exists by then.
    /// </summary>
    private readonly List<GameObject> _built = new();

    public BgSoundControllerTests()
    {
        _w = new Headless(
            SceneDefinition.Simple("menu", () => Music("menu music")),
            SceneDefinition.Simple("levels", () => Music("levels music")),
            SceneDefinition.Simple("no music", static () => _ = new GameObject("marker")));
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    private void Music(string clipName)
    {
        var go = new GameObject("bgSound");
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip(clipName, new float[64], 44100);
        source.Loop = true;
        // Added after the audio source is complete, so the controller finds a finished source when
        // it wakes. The object is recorded afterwards, whether or not the controller has just
        // removed it as a copy.
        go.AddComponent<BgSoundController>();
        _built.Add(go);
    }

    /// <summary>
    /// The clip name tells whose music was found: each scene gives its carrier a different one.
    /// </summary>
    private static string? PlayingClip() => GameObject.Find("bgSound")?.GetComponent<AudioSource>()?.Clip?.Name;

    [Fact]
    public void The_first_carrier_survives_every_scene_load_and_later_copies_go_at_once()
    {
        GameObject first = _built[0];
        BgSoundController? keeper = BgSoundController.Instance;
        Assert.NotNull(keeper);
        Assert.Same(first, keeper!.GameObject);
        Assert.Same(_w.Runtime.PersistentScene, first.Scene);

        // Visits both kinds of scene, including one without music, and returns to the first. That
        // builds three later copies, for indices 1, 1 and 0; the reloaded menu has the same clip
        // name as the keeper, so there only the identity check can tell them apart.
        foreach (int index in new[] { 1, 2, 1, 0 })
        {
            _w.Runtime.SceneManager.LoadScene(index);
            _w.Frame();
            _w.Frame();
            Assert.Same(keeper, BgSoundController.Instance);
            Assert.False(first.IsDestroyed);
            Assert.Equal("menu music", PlayingClip());
        }
        // Every later copy was removed while its scene was being woken.
        Assert.All(_built.Skip(1), go => Assert.True(go.IsDestroyed));
    }

    [Fact]
    public void A_copy_is_gone_before_the_new_scene_starts_so_lookups_find_the_music_that_plays()
    {
        _w.Runtime.SceneManager.LoadScene(1);
        _w.Frame();
        GameObject copy = _built[1];
        Assert.True(copy.IsDestroyed);
        // Counts objects as well as checking the copy, since a lookup by name could otherwise hit
        // either of two.
        Assert.Single(FindAllNamed("bgSound"));
    }

    [Fact]
    public void When_the_carrier_is_destroyed_the_next_scene_copy_takes_over()
    {
        GameObject first = _built[0];
        EngineObject.Destroy(first);
        // The frame lets the destruction go through, after which Instance must be empty so that
        // the next copy can claim it.
        _w.Frame();
        Assert.Null(BgSoundController.Instance);

        _w.Runtime.SceneManager.LoadScene(1);
        _w.Frame();
        Assert.NotNull(BgSoundController.Instance);
        Assert.Same(_built[1], BgSoundController.Instance!.GameObject);
        Assert.Equal("levels music", PlayingClip());
    }

    private List<GameObject> FindAllNamed(string name)
    {
        var found = new List<GameObject>();
        // Looks at root objects only, which is enough because Music builds its carriers without a
        // parent.
        _w.Runtime.ForEachRoot(root =>
        {
            if (!root.IsDestroyed && root.Name == name)
            {
                found.Add(root);
            }
        });
        return found;
    }
}
