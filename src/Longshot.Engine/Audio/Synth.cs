using System.Runtime.CompilerServices;

namespace Longshot.Engine.Audio;

/// <summary>
/// Sounds made in code: short interface and impact clips as mono float samples.
/// Each call builds a new clip; callers keep the clips they reuse.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A short, crisp tick for buttons.</summary>
    public static AudioClip Click()
    {
        float[] s = new float[(int)(SampleRate * 0.045f)];
        uint noise = 0x1234567u;
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 140f);
            lp += (NextNoise(ref noise) - lp) * 0.35f;
            float tone = MathF.Sin(2f * MathF.PI * 1850f * t) * MathF.Exp(-t * 90f);
            s[i] = (0.55f * tone + 0.45f * lp) * env;
        }
        return Finish("click", s, 0.7f);
    }

    /// <summary>A bright three-partial bell, about a second long.</summary>
    public static AudioClip Chime()
    {
        float[] s = new float[(int)(SampleRate * 1.1f)];
        float[] freq = { 880f, 1318.5f, 1760f, 2637f };
        float[] amp = { 1f, 0.55f, 0.35f, 0.18f };
        float[] decay = { 3.2f, 4.5f, 6f, 9f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.004f);
            float v = 0f;
            for (int k = 0; k < freq.Length; k++)
            {
                v += amp[k] * MathF.Exp(-t * decay[k]) * MathF.Sin(2f * MathF.PI * freq[k] * t);
            }
            s[i] = v * attack;
        }
        return Finish("chime", s, 0.6f);
    }

    /// <summary>A low, dull impact.</summary>
    public static AudioClip Thud()
    {
        float[] s = new float[(int)(SampleRate * 0.4f)];
        uint noise = 0xBADC0DEu;
        float lp = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 45f + 70f * MathF.Exp(-t * 22f);
            phase += 2f * MathF.PI * f / SampleRate;
            lp += (NextNoise(ref noise) - lp) * 0.05f;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 9f);
            float knock = lp * 4f * MathF.Exp(-t * 40f);
            s[i] = body + knock;
        }
        return Finish("thud", s, 0.85f);
    }

    /// <summary>
    /// A soft heartbeat, "lub-dub": two low, dull thumps (the second a little higher and quieter) a fifth of a
    /// second apart, and quiet after them; about half a second.
    /// </summary>
    public static AudioClip Heartbeat()
    {
        float[] s = new float[SampleRate / 2];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = Thump(t, 0f, 52f, 1f) + Thump(t, 0.2f, 64f, 0.7f);
        }
        return Finish("heartbeat", s, 0.5f, SampleRate, 0.02f);
    }

    // One beat: a sine that drops a little in pitch, rising in 8 ms and dying away over about a tenth of a second.
    private static float Thump(float t, float start, float frequency, float level)
    {
        float u = t - start;
        if (u < 0f)
        {
            return 0f;
        }
        float env = MathF.Min(1f, u / 0.008f) * MathF.Exp(-u * 28f);
        float f = frequency * (1f + 0.3f * MathF.Exp(-u * 40f));
        return level * env * MathF.Sin(2f * MathF.PI * f * u);
    }

    /// <summary>A plain sine tone with a soft attack and release.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f)
    {
        float[] s = new float[Math.Max(1, (int)(SampleRate * seconds))];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (seconds - t) / 0.03f);
            s[i] = MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Max(0f, env);
        }
        return Finish(name, s, volume);
    }

    /// <summary>
    /// Seeded white noise (xorshift), about uniform in [-1, 1]: the same seed gives the same run of
    /// samples on every machine. Keep <paramref name="state"/> non-zero.
    /// </summary>
    public static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>
    /// Turns synthesised samples into a clip: scales them in place so the loudest sits at
    /// <paramref name="peak"/> (never beyond ±1) and fades the last <paramref name="fadeSeconds"/> so a
    /// one-shot does not end on a click; 0 leaves the end as it is (for loops).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Finish(string name, float[] samples, float peak, int sampleRate = SampleRate, float fadeSeconds = 0.005f)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float max = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(samples[i]));
        }
        float k = max > 0f ? peak / max : 0f;
        int fade = fadeSeconds > 0f ? Math.Min(samples.Length, (int)(sampleRate * fadeSeconds)) : 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float f = i >= samples.Length - fade ? (samples.Length - i) / (float)fade : 1f;
            samples[i] = Math.Clamp(samples[i] * k * f, -1f, 1f);
        }
        return new AudioClip(name, samples, sampleRate);
    }
}
