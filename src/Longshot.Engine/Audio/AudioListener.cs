using Longshot.Engine.Core;

namespace Longshot.Engine.Audio;

/// <summary>The listener: a global pause of all sound.</summary>
public static class AudioListener
{
    /// <summary>While true every source is silent and stands still.</summary>
    public static bool Pause
    {
        get => Runtime.Current.Audio.Paused;
        set => Runtime.Current.Audio.Paused = value;
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => Runtime.Current.Audio.MasterVolume;
        set => Runtime.Current.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
