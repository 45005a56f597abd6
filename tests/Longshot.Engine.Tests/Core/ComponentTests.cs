/*
 * Covers who owns a component and how AudioSource playback follows frames, copying and pausing.
 * Scenes are built inside Load, and the tests then tick the game and look at Counter's call counts
 * or at each source's IsPlaying and PlaybackTime. Clip lengths come from samples divided by rate,
 * and the numbers of frames are chosen to fall clearly before or after a clip's end.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Core;

public sealed class ComponentTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_component_added_to_a_destroyed_object_never_wakes()
    {
        GameObject? go = null;
        _game.Load(() => go = new GameObject("gone"));
        EngineObject.Destroy(go);
        // The tick lets the destruction take effect before the component is added. The C#
        // reference stays usable, and AddComponent still returns an object, but its three counters
        // must stay at 0.
        _game.Tick();

        Counter c = go!.AddComponent<Counter>();
        _game.Tick(2);

        Assert.Equal((0, 0, 0), (c.Awakes, c.Starts, c.Updates));
    }

    [Fact]
    public void An_object_has_one_transform_and_a_component_belongs_to_one_object()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Counter c = a.AddComponent<Counter>();

        // The component is already on 'a', so it cannot be given to a second object. The transform
        // below breaks both rules at once: it belongs to 'b', and 'a' already has one.
        Assert.Throws<InvalidOperationException>(() => b.AddComponent(c));
        Assert.Throws<InvalidOperationException>(() => a.AddComponent(b.Transform));
        Assert.Same(a.Transform, a.GetComponent<Transform>());
        Assert.True(a.TryGetComponent(out Counter found) && found == c);
        Assert.False(a.TryGetComponent(out Recorder _));
    }

    [Fact]
    public void A_copy_of_a_playing_sound_starts_silent_and_plays_on_waking_when_asked()
    {
        GameObject? template = null;
        _game.Load(() =>
        {
            template = new GameObject("speaker");
            AudioSource s = template.AddComponent<AudioSource>();
            // 44100 samples at 44100 per second make one second of sound, so the source is still
            // playing when it is copied after ten frames.
            s.Clip = new AudioClip("beep", new float[44100], 44100);
        });
        AudioSource source = template!.GetComponent<AudioSource>()!;
        source.Play();
        _game.Tick(10);
        Assert.True(source.IsPlaying);

        AudioSource quiet = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        // The first copy was made before this line and keeps the old setting; the second takes the
        // new one and starts by itself. The copies carry over settings but not the playing state.
        source.PlayOnAwake = true;
        AudioSource loud = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        _game.Tick();

        Assert.False(quiet.IsPlaying);
        Assert.Equal(0f, quiet.PlaybackTime);
        Assert.True(loud.IsPlaying);
        // The two are the template's own source and the loud copy.
        Assert.Equal(2, _game.Runtime.Audio.Playing.Count);
    }

    [Fact]
    public void Sounds_play_to_their_end_stand_still_while_paused_and_loop_when_asked()
    {
        AudioSource? once = null, looped = null;
        _game.Load(() =>
        {
            var go = new GameObject("speakers");
            once = go.AddComponent<AudioSource>();
            once.Clip = new AudioClip("short", new float[100], 100); // 1 s
            looped = go.AddComponent<AudioSource>();
            // Both sources share one clip, so the playing position has to be kept by the source
            // and not by the clip.
            looped.Clip = once.Clip;
            looped.Loop = true;
        });
        once!.Play();
        looped!.Play();

        AudioListener.Pause = true;
        // These frames last longer than the one second clip, so it would have ended had time
        // counted during the pause. A paused source still reports IsPlaying.
        _game.Tick(120);
        Assert.True(once.IsPlaying);
        Assert.Equal(0f, once.PlaybackTime);

        AudioListener.Pause = false;
        _game.Tick(30);
        Assert.True(once.IsPlaying);
        // Thirty frames fall short of one second and 61 pass it, so the plain source has ended
        // while the looped one carries on.
        _game.Tick(31);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);

        // Deactivating the object stops even a looping sound at once, without waiting for a tick.
        looped.GameObject.SetActive(false);
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void A_source_that_ignores_the_listener_pause_plays_on_while_the_rest_stand_still()
    {
        AudioSource? music = null, jingle = null;
        _game.Load(() =>
        {
            var go = new GameObject("speakers");
            music = go.AddComponent<AudioSource>();
            music.Clip = new AudioClip("music", new float[1000], 100); // 10 s
            jingle = go.AddComponent<AudioSource>();
            jingle.Clip = new AudioClip("jingle", new float[100], 100); // 1 s
            jingle.IgnoreListenerPause = true;
        });
        music!.Play();
        AudioListener.Pause = true;
        // Play is called while the pause is already on, so the jingle must be able to start under
        // it and not just continue.
        jingle!.Play();

        // 25 frames of 0.02 s make 0.5 s, and comparing with 0.4 leaves room for a frame or so of
        // delay. The next 30 bring the total to 1.1 s, past the jingle's one second.
        _game.Tick(25, 0.02f);
        Assert.Equal(0f, music.PlaybackTime);
        Assert.True(jingle.PlaybackTime > 0.4f);
        _game.Tick(30, 0.02f);
        Assert.False(jingle.IsPlaying);
        Assert.True(music.IsPlaying);
        AudioListener.Pause = false;
    }
}
