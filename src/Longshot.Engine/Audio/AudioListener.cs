using Longshot.Engine.Core;

namespace Longshot.Engine.Audio;

/// <summary>
/// The listener: a global pause of all sound and a master volume for the current runtime.
/// Sources that ignore the listener's pause (menu sounds) keep playing while it is paused.
/// </summary>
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
