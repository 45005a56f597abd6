/*
 * Checks the gain the audio system works out for sources and one-shots from the volumes that apply
 * to them. Each test sets the levels on the runtime's AudioSystem first, then reads back a gain or
 * a level, so nothing needs to be heard or ticked. The Music flag on a source decides which of the
 * two group levels counts.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Audio;

/// <summary>The music and effects levels on top of a source's own volume and the master volume.</summary>
public sealed class AudioGroupTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private static AudioSource Source(bool music, float volume)
    {
        var go = new GameObject(music ? "music" : "effect");
        AudioSource s = go.AddComponent<AudioSource>();
        // A tenth of a second of silence (4800 samples at 48000 Hz) will do, because the tests
        // look at gains and not at samples.
        s.Clip = new AudioClip("tone", new float[4800], 48000);
        s.Music = music;
        s.Volume = volume;
        return s;
    }

    [Theory]
    // music source?, source volume, music level, effects level, master, expected gain
    [InlineData(true, 1f, 0.3f, 0.9f, 1f, 0.3f)]
    [InlineData(false, 1f, 0.3f, 0.9f, 1f, 0.9f)]
    [InlineData(true, 0.5f, 0.8f, 1f, 0.5f, 0.2f)]
    [InlineData(false, 0.5f, 1f, 0f, 1f, 0f)]
    [InlineData(true, 1f, 1f, 1f, 7f, 1f)]
    public void A_source_plays_at_its_volume_times_its_group_and_the_master(bool music, float volume, float musicLevel, float effectsLevel,
        float master, float expected)
    {
        // The third row works out as 0.5 * 0.8 * 0.5 = 0.2. The last sets the master to 7 and
        // still expects 1, so the master level is capped too.
        AudioSystem audio = _game.Runtime.Audio;
        audio.MusicVolume = musicLevel;
        audio.EffectsVolume = effectsLevel;
        audio.MasterVolume = master;

        Assert.Equal(expected, audio.GainOf(Source(music, volume)), 5);
    }

    [Fact]
    public void A_one_shot_follows_the_group_of_the_source_it_plays_over()
    {
        AudioSystem audio = _game.Runtime.Audio;
        audio.MusicVolume = 0.5f;
        audio.EffectsVolume = 0.25f;
        AudioSource effect = Source(music: false, 0.8f);
        AudioSource music = Source(music: true, 1f);
        var ping = new AudioClip("ping", new float[4800], 48000);
        effect.PlayOneShot(ping, 0.5f);
        // Without a scale the one-shot plays at full scale, leaving 1 * 1 * 0.5; the effect above
        // gets 0.5 * 0.8 * 0.25 = 0.1.
        music.PlayOneShot(ping);

        Assert.Equal(2, audio.OneShots.Count);
        Assert.Equal(0.5f * 0.8f * 0.25f, audio.GainOf(audio.OneShots[0]), 5);
        Assert.Equal(0.5f, audio.GainOf(audio.OneShots[1]), 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Group_levels_stay_between_0_and_1(float set, float read)
    {
        // Values outside the range go to the nearer end, and NaN, which has no nearer end, reads
        // back as 1.
        AudioSystem audio = _game.Runtime.Audio;
        audio.MusicVolume = set;
        audio.EffectsVolume = set;
        Assert.Equal(read, audio.MusicVolume);
        Assert.Equal(read, audio.EffectsVolume);
    }
}
