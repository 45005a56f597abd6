using Longshot.Engine.Core;

namespace Longshot.Engine.Audio;

/// <summary>
/// Plays a clip from an object, once or looping, at a volume and pitch.
/// Playback position is kept here, so headless runs behave the same as runs with a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Plays on while the listener is paused (outcome jingles over a frozen, silenced game).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Music rather than a sound effect: its level follows <see cref="AudioSystem.MusicVolume"/> instead of <see cref="AudioSystem.EffectsVolume"/>.</summary>
    public bool Music { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }

    internal bool Playing;

    /// <summary>Counts starts, so the platform layer notices a restart of a clip already playing.</summary>
    internal int PlayGeneration;

    /// <summary>True from <see cref="Play"/> until the clip ends or is stopped (also while the listener is paused).</summary>
    public bool IsPlaying => Playing;

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        Playing = true;
        PlaybackTime = 0f;
        PlayGeneration++;
        Runtime.Current.Audio.Track(this);
    }

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Runtime.Current.Audio.PlayOneShot(this, clip, volumeScale);

    public void Stop()
    {
        Playing = false;
        PlaybackTime = 0f;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy of a playing source starts silent; it plays when asked (or on waking with PlayOnAwake).
        Playing = false;
        PlaybackTime = 0f;
        PlayGeneration = 0;
    }
}
