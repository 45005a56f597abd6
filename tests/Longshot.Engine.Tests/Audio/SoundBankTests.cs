/*
 * Checks the sound bank's clips by measuring their samples: length, peak, loudness, repeatability,
 * and how they begin and end. Rms supplies the loudness of a whole clip or of a window in it, and
 * the tests compare that with fixed limits or with another window. Clips are fetched from
 * SoundBank's shared properties, while its Make methods build a fresh copy to compare against.
 */
using Longshot.Engine.Audio;

namespace Longshot.Engine.Tests.Audio;

public sealed class SoundBankTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, shortest and longest expected length in seconds
        { "shot", 0.5f, 1.5f },
        { "glass", 0.4f, 1.5f },
        { "explosion", 1.2f, 3.5f },
        { "click", 0.02f, 0.2f },
        { "reload", 0.3f, 1f },
        { "cheer", 1.5f, 4f },
        { "win", 0.8f, 2.5f },
        { "lose", 0.8f, 2.5f },
        { "music", 4f, 20f },
    };

    /// <summary>
    /// Lets the test data carry plain names, so each case is listed by its sound. The names must
    /// equal the clips' own Name, which the test also checks; an unlisted name throws.
    /// </summary>
    private static AudioClip Get(string name) => name switch
    {
        "shot" => SoundBank.Shot,
        "glass" => SoundBank.GlassBreak,
        "explosion" => SoundBank.Explosion,
        "click" => SoundBank.Click,
        "reload" => SoundBank.Reload,
        "cheer" => SoundBank.Cheer,
        "win" => SoundBank.WinJingle,
        "lose" => SoundBank.LoseSting,
        "music" => SoundBank.MusicLoop,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Root mean square of the window [from, from + count), which must lie inside the array. It
    /// sums in double so that long clips lose little precision, and an empty window gives 0 instead
    /// of dividing by zero.
    /// </summary>
    private static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++)
        {
            sum += s[i] * (double)s[i];
        }
        return (float)Math.Sqrt(sum / Math.Max(1, count));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_a_mono_sound_of_the_expected_length_within_range_and_audible(string name, float shortest, float longest)
    {
        AudioClip clip = Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.InRange(clip.Length, shortest, longest);
        float peak = 0f;
        foreach (float v in clip.Samples)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v));
            Assert.InRange(v, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.True(peak > 0.3f, $"{name}: peak {peak}");
        float rms = Rms(clip.Samples, 0, clip.Samples.Length);
        Assert.True(rms > 0.02f, $"{name}: RMS {rms} is too quiet");
    }

    [Fact]
    public void Clips_are_made_once_per_process_and_come_out_the_same_every_time()
    {
        Assert.Same(SoundBank.Shot, SoundBank.Shot);
        // Index 8 is the last of the nine clips, so the position of the music in the list is fixed
        // by this check as well.
        Assert.Same(SoundBank.MusicLoop, SoundBank.All[8]);
        Assert.Equal(9, SoundBank.All.Count);

        // The Make methods synthesize anew, so equal samples mean that any noise in the sound is
        // repeatable from run to run.
        Assert.Equal(SoundBank.Shot.Samples, SoundBank.MakeShot().Samples);
        Assert.Equal(SoundBank.GlassBreak.Samples, SoundBank.MakeGlassBreak().Samples);
        Assert.Equal(SoundBank.Cheer.Samples, SoundBank.MakeCheer().Samples);
    }

    [Fact]
    public void The_music_loop_joins_without_a_click()
    {
        float[] s = SoundBank.MusicLoop.Samples;
        // When the clip loops, the first sample follows the last, so their difference is the jump
        // heard at the seam.
        float seam = MathF.Abs(s[0] - s[^1]);
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(seam < 0.05f, $"seam jump {seam}");
        Assert.True(seam <= largestStep, $"seam jump {seam} is larger than any step inside the loop ({largestStep})");
        // Whole bars of the tempo, so the beat carries on across the seam.
        int bar = SoundBank.MusicSampleRate * 60 / SoundBank.MusicBeatsPerMinute * 4;
        // The division comes before the multiplication by 4, so a beat is cut to whole samples
        // first and a bar is exactly four such beats.
        Assert.Equal(bar * SoundBank.MusicBars, s.Length);
        // Music throughout: no bar falls silent, the first included (it carries the tails of the last).
        for (int b = 0; b < SoundBank.MusicBars; b++)
        {
            Assert.True(Rms(s, b * bar, bar) > 0.03f, $"bar {b} is nearly silent");
        }
        Assert.True(Rms(s, 0, SoundBank.MusicSampleRate / 20) > 0.01f, "the loop starts from silence, so it would pulse at the seam");
    }

    [Fact]
    public void One_shots_end_in_silence_and_the_reload_has_two_separate_clicks()
    {
        // The music is left out because it loops and must not fade to silence at its end.
        foreach (AudioClip clip in new[] { SoundBank.Shot, SoundBank.GlassBreak, SoundBank.Explosion, SoundBank.Click, SoundBank.Reload, SoundBank.WinJingle, SoundBank.LoseSting, SoundBank.Cheer })
        {
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends on {clip.Samples[^1]}");
        }

        float[] r = SoundBank.Reload.Samples;
        // Whole samples per millisecond, rounded down (44100 Hz would give 44), so the windows
        // below start marginally early.
        int ms = SoundBank.EffectsSampleRate / 1000;
        // Loud at each click, quiet in the gap between them.
        float first = Rms(r, 15 * ms, 20 * ms);
        float gap = Rms(r, 200 * ms, 60 * ms);
        float second = Rms(r, 300 * ms, 20 * ms);
        // Each click must have ten times the RMS of the gap, which compares the parts of the clip
        // with each other and does not depend on its overall volume.
        Assert.True(first > 10f * gap && second > 10f * gap, $"clicks {first} and {second}, gap {gap}");
    }
}
