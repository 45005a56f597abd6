using Longshot.Engine.Rendering;

namespace Longshot.Engine.Platform;

/// <summary>
/// The window, as the platform layer offers it to the game and the console: screenshots, window modes
/// and the monitor's size. The desktop host implements it; headless runs go without one.
/// </summary>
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

    /// <summary>The window modes this display can put the window in.</summary>
    IReadOnlyList<WindowMode> Modes => DefaultModes;

    /// <summary>How the window sits now.</summary>
    WindowMode Mode => IsFullscreen ? WindowMode.Borderless : WindowMode.Windowed;

    /// <summary>Puts the window in <paramref name="mode"/> (a mode the display lacks counts as covering the screen or not).</summary>
    void SetMode(WindowMode mode) => SetFullscreen(mode != WindowMode.Windowed);

    /// <summary>The size of the monitor the window is on, in pixels.</summary>
    (int Width, int Height) MonitorSize => (Screen.Width, Screen.Height);

    /// <summary>The size the window takes while windowed (now, or when it is next windowed); kept on the monitor.</summary>
    void SetWindowSize(int width, int height)
    {
    }

    private static readonly WindowMode[] DefaultModes = { WindowMode.Windowed, WindowMode.Borderless };
}
