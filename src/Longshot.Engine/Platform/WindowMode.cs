namespace Longshot.Engine.Platform;

/// <summary>
/// How the game's window sits on the screen: a window, exclusive full screen, or a borderless window
/// covering the monitor. Stored with the display settings and applied through <see cref="IDisplay"/>.
/// </summary>
public enum WindowMode
{
    /// <summary>A window of its own size, with a frame, that can be resized.</summary>
    Windowed,

    /// <summary>The monitor given over to the game at the monitor's resolution.</summary>
    Fullscreen,

    /// <summary>A frameless window covering the whole monitor.</summary>
    Borderless,
}
