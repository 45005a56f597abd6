namespace Longshot.Engine.Audio;

/// <summary>
/// Mono sound samples in [-1, 1], generated in code or decoded by the platform layer.
/// Played through an <see cref="AudioSource"/>; the sample rate is in hertz and the length in seconds.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = Math.Max(1, sampleRate);
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Slot the platform layer keeps for its own copy of the clip.</summary>
    internal object? BackendHandle { get; set; }
}
