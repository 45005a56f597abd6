using Longshot.Engine.Rendering;

namespace Longshot.Engine.Raylib;

/// <summary>
/// How the desktop window opens: its size, title and icon, vertical sync, multisampling and render scale.
/// Filled by the game from its settings and handed to the host.
/// </summary>
public sealed class WindowOptions
{
    public int Width = 1280;

    public int Height = 720;

    public string Title = "Longshot";

    /// <summary>A PNG for the window's icon (title bar, task bar), or null; a missing or unreadable file leaves the system's default.</summary>
    public string? IconFile;

    /// <summary>Waits for the display's refresh between frames.</summary>
    public bool Vsync = true;

    /// <summary>Multisample anti-aliasing: 4 asks for 4x, 0 turns it off.</summary>
    public int Msaa = 4;

    /// <summary>The scale of the 3D view: auto (chosen by the frame times) or 50 to 100 %.</summary>
    public RenderScale RenderScale = RenderScale.Auto;

    /// <summary>Prints <c>first-frame-ms N</c> once the first frame is on screen.</summary>
    public bool ReportFirstFrame;
}
