/*
 * Turns the audio model's lists of playing sources and one-shots into calls on the sound device,
 * once per Sync. A clip is loaded when first played, into a ClipSound held both in the clip's
 * BackendHandle and in _clips; what sounds are aliases of it, handed out by Acquire and given back
 * by Free through the InUse flags. Sync matches each source's voice to the model, drops voices
 * whose source left the list, then runs the one-shots. Freeing memory is a separate path: the
 * caller first stamps wanted clips with Keep, then calls ReleaseUnusedSince, which compares the
 * stamps with the counter Sync advances.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Longshot.Engine.Raylib;

/// <summary>
/// Plays the audio model through the sound device: one voice (a sound alias) per playing source,
/// restarted when the source restarts, re-triggered while it loops, paused with the listener, plus
/// one-shots on free aliases. Without a device every call is skipped and the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Limits how many copies of one clip sound at once. With all 12 in use Acquire fails: a
    /// source's voice stays inactive and tries again at the next Sync, while a one-shot is dropped.
    /// </summary>
    private const int MaxAliasesPerClip = 12;

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list of keys to remove after the walk over _voices, kept as a field so that no list
    /// is allocated per frame.
    /// </summary>
    private readonly List<AudioSource> _gone = new();
    private readonly List<OneShotVoice> _oneShots = new();
    private readonly List<ClipSound> _clips = new();
    private bool _paused;
    private int _frame;

    public RaylibAudioOutput()
    {
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Once("no-sound-device", LogLevel.Info, "no sound device: running silent");
        }
    }

    public bool Ready { get; }

    /// <summary>The audio frame last synced; plays and <see cref="Keep"/> are stamped with it.</summary>
    public int Frame => _frame;

    /// <summary>Clips loaded on the sound device.</summary>
    public int SoundCount => _clips.Count;

    /// <summary>Marks a clip as still wanted (the running scenes refer to it), so a release spares it.</summary>
    public void Keep(AudioClip? clip)
    {
        // A clip that was never loaded, or null, does not match and is left alone; keeping never
        // loads anything.
        if (clip?.BackendHandle is ClipSound cs)
        {
            cs.LastUsed = _frame;
        }
    }

    /// <summary>
    /// Unloads every clip that is silent and has been neither played nor kept since audio frame
    /// <paramref name="frame"/>, and every clip whose engine object has been collected. A clip still
    /// alive is loaded again when it next plays.
    /// </summary>
    public void ReleaseUnusedSince(int frame)
    {
        if (!Ready)
        {
            return;
        }
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _clips.Count - 1; i >= 0; i--)
        {
            ClipSound cs = _clips[i];
            bool alive = cs.Owner.TryGetTarget(out AudioClip? owner);
            // With frame 101, a clip stamped 101 stays and one stamped 100 goes. A clip with an
            // alias in use stays whatever its stamp, even when its owner was collected, and is
            // looked at again on the next release.
            if ((alive && cs.LastUsed >= frame) || Busy(cs))
            {
                continue;
            }
            Unload(cs);
            // The handle is cleared so that the next Acquire loads the clip afresh instead of
            // using the unloaded sound.
            if (alive && ReferenceEquals(owner!.BackendHandle, cs))
            {
                owner.BackendHandle = null;
            }
            _clips.RemoveAt(i);
        }
    }

    private static bool Busy(ClipSound cs)
    {
        // Reads the flags rather than asking the device, because a paused alias does not count as
        // playing there but still needs its samples.
        for (int i = 0; i < cs.InUse.Count; i++)
        {
            if (cs.InUse[i])
            {
                return true;
            }
        }
        return false;
    }

    private static void Unload(ClipSound cs)
    {
        // Aliases share the base sound's sample data, so they are stopped and unloaded before it.
        foreach (Sound a in cs.Aliases)
        {
            RL.StopSound(a);
            RL.UnloadSoundAlias(a);
        }
        cs.Aliases.Clear();
        cs.InUse.Clear();
        RL.UnloadSound(cs.Base);
    }

    public void Sync(AudioSystem audio)
    {
        if (!Ready)
        {
            return;
        }
        _frame++;
        bool paused = audio.Paused;
        bool pauseChanged = paused != _paused;
        _paused = paused;

        IReadOnlyList<AudioSource> playing = audio.Playing;
        for (int i = 0; i < playing.Count; i++)
        {
            AudioSource src = playing[i];
            if (!_voices.TryGetValue(src, out Voice? voice))
            {
                if (src.IsDestroyed || !src.IsPlaying || src.Clip == null)
                {
                    continue;
                }
                voice = new Voice();
                _voices.Add(src, voice);
            }
            // Stamped before the early exits below, so a listed source keeps its entry even while
            // its voice is inactive; the sweep after the loop removes entries without this frame's
            // stamp.
            voice.Seen = _frame;
            bool srcPaused = paused && !src.IgnoreListenerPause;
            if (src.IsDestroyed || !src.IsPlaying || src.Clip == null)
            {
                Release(voice);
                continue;
            }
            // The generation tells a restart of the same clip from continued play. An inactive
            // voice also lands here, which is how a failed Acquire is retried.
            if (!voice.Active || !ReferenceEquals(voice.Clip, src.Clip) || voice.Generation != src.PlayGeneration)
            {
                // Releasing first frees this voice's own alias, so a restart can succeed even when
                // the clip is at its alias limit.
                Release(voice);
                if (!Acquire(src.Clip, out voice.Sound, out voice.Slot))
                {
                    continue;
                }
                voice.Clip = src.Clip;
                voice.Generation = src.PlayGeneration;
                voice.Active = true;
                // A reused alias still has its last user's levels. Pitch is clamped to at least
                // 0.05, so -1 can never match and ApplyLevels sends it anew.
                voice.Volume = -1f;
                voice.Pitch = -1f;
                ApplyLevels(voice, src, audio);
                RL.PlaySound(voice.Sound);
                // A source that starts during a pause is played and paused at once, so the later
                // ResumeSound has something to resume.
                voice.Paused = srcPaused;
                if (srcPaused)
                {
                    RL.PauseSound(voice.Sound);
                }
                continue;
            }
            ApplyLevels(voice, src, audio);
            if (srcPaused != voice.Paused)
            {
                voice.Paused = srcPaused;
                if (srcPaused)
                {
                    RL.PauseSound(voice.Sound);
                }
                else
                {
                    RL.ResumeSound(voice.Sound);
                }
            }
            else if (!srcPaused && src.Loop && !RL.IsSoundPlaying(voice.Sound))
            {
                // Aliases do not loop by themselves: a finished one is started again at the first
                // Sync that finds it silent.
                RL.PlaySound(voice.Sound);
            }
        }

        // Sources that left the playing list (stopped, destroyed) fall silent.
        _gone.Clear();
        foreach (KeyValuePair<AudioSource, Voice> pair in _voices)
        {
            if (pair.Value.Seen != _frame)
            {
                Release(pair.Value);
                _gone.Add(pair.Key);
            }
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            _voices.Remove(_gone[i]);
        }

        SyncOneShots(audio, paused, pauseChanged);
    }

    private void SyncOneShots(AudioSystem audio, bool paused, bool pauseChanged)
    {
        IReadOnlyList<AudioSystem.OneShot> shots = audio.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            AudioSystem.OneShot shot = shots[i];
            if (shot.Started)
            {
                continue;
            }
            // Set before the checks, so each shot gets a single try: one that meets a pause, a
            // destroyed source or no free alias is skipped, not played late.
            shot.Started = true;
            if (paused || shot.Source.IsDestroyed)
            {
                continue;
            }
            if (!Acquire(shot.Clip, out Sound sound, out Slot slot))
            {
                continue;
            }
            RL.SetSoundVolume(sound, audio.GainOf(shot));
            // Resets the pitch a source's voice may have left on the alias.
            RL.SetSoundPitch(sound, 1f);
            RL.PlaySound(sound);
            _oneShots.Add(new OneShotVoice { Shot = shot, Sound = sound, Slot = slot });
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShotVoice v = _oneShots[i];
            if (v.Shot.Source.IsDestroyed)
            {
                RL.StopSound(v.Sound);
                Free(v.Slot);
                _oneShots.RemoveAt(i);
                continue;
            }
            // Pause and resume are sent only on the change. The end-of-sound check is skipped
            // while paused, since a paused sound reports as not playing and would lose its alias.
            if (pauseChanged)
            {
                if (paused)
                {
                    RL.PauseSound(v.Sound);
                }
                else
                {
                    RL.ResumeSound(v.Sound);
                }
            }
            else if (!paused && !RL.IsSoundPlaying(v.Sound))
            {
                Free(v.Slot);
                _oneShots.RemoveAt(i);
            }
        }
    }

    private static void ApplyLevels(Voice voice, AudioSource src, AudioSystem audio)
    {
        float volume = audio.GainOf(src);
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            RL.SetSoundVolume(voice.Sound, volume);
        }
        // A pitch of 0 becomes 0.05 and one of 6 becomes 4.
        float pitch = Math.Clamp(src.Pitch, 0.05f, 4f);
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            RL.SetSoundPitch(voice.Sound, pitch);
        }
    }

    private void Release(Voice voice)
    {
        if (!voice.Active)
        {
            return;
        }
        RL.StopSound(voice.Sound);
        Free(voice.Slot);
        voice.Active = false;
    }

    private static void Free(Slot slot)
    {
        // A default slot has no clip and frees nothing.
        if (slot.Clip != null)
        {
            slot.Clip.InUse[slot.Index] = false;
        }
    }

    /// <summary>A free alias of the clip's sound (made on first need), marked in use.</summary>
    private bool Acquire(AudioClip clip, out Sound sound, out Slot slot)
    {
        sound = default;
        slot = default;
        ClipSound? cs = clip.BackendHandle as ClipSound ?? Load(clip);
        if (cs == null)
        {
            return false;
        }
        cs.LastUsed = _frame;
        for (int i = 0; i < cs.Aliases.Count; i++)
        {
            // The flag protects paused aliases, which the device reports as not playing.
            if (!cs.InUse[i] && !RL.IsSoundPlaying(cs.Aliases[i]))
            {
                cs.InUse[i] = true;
                sound = cs.Aliases[i];
                slot = new Slot { Clip = cs, Index = i };
                return true;
            }
        }
        if (cs.Aliases.Count >= MaxAliasesPerClip)
        {
            return false;
        }
        Sound alias = RL.LoadSoundAlias(cs.Base);
        cs.Aliases.Add(alias);
        cs.InUse.Add(true);
        sound = alias;
        slot = new Slot { Clip = cs, Index = cs.Aliases.Count - 1 };
        return true;
    }

    private ClipSound? Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }
        Sound s;
        // The array is pinned only for this call, as raylib copies the samples into its own
        // buffer.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            s = RL.LoadSoundFromWave(wave);
        }
        if (!RL.IsSoundValid(s))
        {
            Log.Once("sound-load:" + clip.Name, LogLevel.Warning, $"sound '{clip.Name}' could not be loaded");
            return null;
        }
        // The weak reference lets an unused clip be collected although _clips still lists its
        // sound.
        var cs = new ClipSound { Base = s, Owner = new WeakReference<AudioClip>(clip), LastUsed = _frame };
        clip.BackendHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }
        // Unloads without asking Busy, since Unload stops the aliases itself, and does so before
        // the device closes.
        foreach (ClipSound cs in _clips)
        {
            Unload(cs);
            if (cs.Owner.TryGetTarget(out AudioClip? owner) && ReferenceEquals(owner.BackendHandle, cs))
            {
                owner.BackendHandle = null;
            }
        }
        _clips.Clear();
        _voices.Clear();
        _oneShots.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>
    /// Index points into both Aliases and InUse, which grow together and are only cleared whole.
    /// </summary>
    private struct Slot
    {
        public ClipSound? Clip;
        public int Index;
    }

    private sealed class Voice
    {
        public bool Active;
        public AudioClip? Clip;
        public int Generation;
        public Sound Sound;
        public Slot Slot;
        public int Seen;
        /// <summary>
        /// Volume and Pitch hold what was last sent to the device, so unchanged levels cost no
        /// call.
        /// </summary>
        public float Volume;
        public float Pitch;
        public bool Paused;
    }

    private struct OneShotVoice
    {
        public AudioSystem.OneShot Shot;
        public Sound Sound;
        public Slot Slot;
    }
}
