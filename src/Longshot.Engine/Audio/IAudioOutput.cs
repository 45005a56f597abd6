namespace Longshot.Engine.Audio;

/// <summary>Sound output of the platform layer. Without one the game runs silent.</summary>
public interface IAudioOutput
{
    /// <summary>Brings the output in line with the sources that are playing; called once a frame.</summary>
    void Sync(AudioSystem audio);
}
