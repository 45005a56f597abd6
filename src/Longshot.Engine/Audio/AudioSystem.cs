namespace Longshot.Engine.Audio;

/// <summary>
/// The audio model: which sources play, where they are, and the listener's pause.
/// Volumes (master, music, effects) combine into each sound's gain; the platform's output plays what it says.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _playing = new();
    private readonly List<OneShot> _oneShots = new();
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    public bool Paused { get; set; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Level of the music sources (<see cref="AudioSource.Music"/>), 0 to 1; a value that is not a number reads as 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Level of every other source and of one-shots, 0 to 1; a value that is not a number reads as 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public IAudioOutput? Output { get; set; }

    /// <summary>The level a source is played at: its own volume, its group's and the master volume, 0 to 1.</summary>
    public float GainOf(AudioSource source) =>
        Math.Clamp(source.Volume * GroupVolume(source) * Master, 0f, 1f);

    /// <summary>The level a one-shot is played at: its own scale, its source's level (<see cref="GainOf(AudioSource)"/>).</summary>
    public float GainOf(OneShot shot) =>
        Math.Clamp(shot.Volume * shot.Source.Volume * GroupVolume(shot.Source) * Master, 0f, 1f);

    private float GroupVolume(AudioSource source) => source.Music ? _musicVolume : _effectsVolume;

    private float Master => float.IsNaN(MasterVolume) ? 1f : Math.Clamp(MasterVolume, 0f, 1f);

    /// <summary>Sources currently playing.</summary>
    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>One-shot sounds currently playing.</summary>
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!source.IsActiveAndEnabled)
        {
            return;
        }
        _oneShots.Add(new OneShot(source, clip, Math.Clamp(volumeScale, 0f, 1f)));
    }

    internal void Advance(float unscaledDelta)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            AudioSource s = _playing[i];
            if (s.IsDestroyed || !s.Playing || s.Clip == null || (Paused && !s.IgnoreListenerPause))
            {
                continue;
            }
            s.PlaybackTime += unscaledDelta * MathF.Max(0.01f, s.Pitch);
            float length = s.Clip.Length;
            if (s.PlaybackTime >= length)
            {
                if (s.Loop && length > 0f)
                {
                    s.PlaybackTime %= length;
                }
                else
                {
                    s.Playing = false;
                    s.PlaybackTime = 0f;
                }
            }
        }
        if (!Paused)
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                _oneShots[i].Time += unscaledDelta;
            }
        }
        Output?.Sync(this);
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].IsDestroyed || !_playing[i].Playing)
            {
                _playing.RemoveAt(i);
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShot o = _oneShots[i];
            if (o.Time >= o.Clip.Length || o.Source.IsDestroyed)
            {
                _oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>A clip played once over a source.</summary>
    public sealed class OneShot
    {
        internal OneShot(AudioSource source, AudioClip clip, float volume)
        {
            Source = source;
            Clip = clip;
            Volume = volume;
        }

        public AudioSource Source { get; }

        public AudioClip Clip { get; }

        public float Volume { get; }

        public float Time { get; internal set; }

        /// <summary>Set by the platform layer once it has started the sound.</summary>
        public bool Started { get; set; }
    }
}
