namespace Longshot.Engine;

/// <summary>The window, as the platform layer offers it to the game and the console.</summary>
public interface IDisplay
{
    /// <summary>Saves the next presented frame as a PNG file; <paramref name="done"/> receives success and a message.</summary>
    void RequestScreenshot(string path, Action<bool, string> done);

    void ToggleFullscreen();
}
