namespace Longshot;

/// <summary>
/// Whether the window can be opened: on Linux it needs an X11 or Wayland session to show on.
/// The program asks before it opens the window and exits with a message when there is none.
/// </summary>
internal static class Display
{
    /// <summary>
    /// False on Linux when neither DISPLAY nor WAYLAND_DISPLAY is set (the windowing library would crash
    /// without a word); <paramref name="problem"/> then says what to do. Windows and macOS always have one.
    /// </summary>
    public static bool Available(out string problem) =>
        Available(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, out problem);

    internal static bool Available(bool linux, Func<string, string?> environment, out string problem)
    {
        problem = string.Empty;
        if (!linux || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return true;
        }
        problem = "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set): "
            + "run the game in a desktop session, or run a script without a window with --headless --exec FILE";
        return false;
    }
}
