using Longshot.Engine.Audio;

namespace Longshot.Shooter;

/// <summary>
/// The rig's default sounds, made in code: a rifle shot, a reload, a dry click and a heartbeat.
/// The rig uses them where its options give no sounds; the heartbeat marks a held breath.
/// </summary>
public static class ShooterSounds
{
    private static AudioClip? _heartbeat;

    /// <summary>The soft heartbeat of a held breath, made once and shared.</summary>
    public static AudioClip Heartbeat() => _heartbeat ??= Synth.Heartbeat();

    private const int Rate = 22050;

    // The weapon clips fade over a longer end than the engine's default.
    private const float FadeSeconds = 0.01f;

    /// <summary>A sharp crack over a low boom, about half a second.</summary>
    public static AudioClip Shot()
    {
        float[] s = new float[Rate / 2];
        uint noise = 0x9E3779B9u;
        float lp = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = Synth.NextNoise(ref noise);
            lp += (n - lp) * 0.18f;
            float crack = n * MathF.Exp(-t * 70f);
            float body = lp * MathF.Exp(-t * 9f);
            phase += 2f * MathF.PI * (55f + 90f * MathF.Exp(-t * 30f)) / Rate;
            float boom = MathF.Sin(phase) * MathF.Exp(-t * 7f);
            s[i] = 0.5f * crack + 0.9f * body + 0.7f * boom;
        }
        return Synth.Finish("shot", s, 0.9f, Rate, FadeSeconds);
    }

    /// <summary>Two metallic clicks: the magazine out and in.</summary>
    public static AudioClip Reload()
    {
        float[] s = new float[(int)(Rate * 0.7f)];
        uint noise = 0x51ED270Bu;
        AddClick(s, 0.02f, 2400f, ref noise);
        AddClick(s, 0.45f, 1900f, ref noise);
        return Synth.Finish("reload", s, 0.6f, Rate, FadeSeconds);
    }

    /// <summary>A single dry click for an empty clip.</summary>
    public static AudioClip Empty()
    {
        float[] s = new float[(int)(Rate * 0.12f)];
        uint noise = 0x2545F491u;
        AddClick(s, 0f, 3100f, ref noise);
        return Synth.Finish("empty", s, 0.45f, Rate, FadeSeconds);
    }

    private static void AddClick(float[] s, float at, float tone, ref uint noise)
    {
        int start = (int)(at * Rate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float env = MathF.Exp(-t * 120f);
            if (env < 1e-4f)
            {
                break;
            }
            s[i] += (0.6f * MathF.Sin(2f * MathF.PI * tone * t) + 0.4f * Synth.NextNoise(ref noise)) * env;
        }
    }
}
