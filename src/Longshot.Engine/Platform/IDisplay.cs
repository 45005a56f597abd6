namespace Longshot.Engine;

/// <summary>The window, as the platform layer offers it to the game and the console.</summary>
public interface IDisplay
{
    /// <summary>Saves the next presented frame as a PNG file; <paramref name="done"/> receives success and a message.</summary>
    void RequestScreenshot(string path, Action<bool, string> done);

    void ToggleFullscreen();

    /// <summary>The renderer's and sound device's figures as of the last presented frame (none where nothing is drawn).</summary>
    RenderStatistics? Statistics => null;

    /// <summary>
    /// The scale the 3D view is drawn at: auto (chosen by the frame times) or a fixed percentage. A
    /// display that draws no 3D view keeps nothing.
    /// </summary>
    RenderScale RenderScale
    {
        get => RenderScale.Full;
        set { }
    }

    /// <summary>True while the window covers the whole screen.</summary>
    bool IsFullscreen => Screen.FullScreen;

    /// <summary>Makes the window cover the whole screen, or brings it back to a window; nothing when it already is so.</summary>
    void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen)
        {
            ToggleFullscreen();
        }
    }
}
