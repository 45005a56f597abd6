namespace Longshot.Engine.Audio;

/// <summary>
/// Sound output of the platform layer. Without one the game runs silent.
/// Once a frame <see cref="Sync"/> hands it the audio model to bring the device in line with it.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Brings the output in line with the sources that are playing; called once a frame.</summary>
    void Sync(AudioSystem audio);
}
