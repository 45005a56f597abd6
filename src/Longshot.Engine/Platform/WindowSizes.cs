namespace Longshot.Engine.Platform;

/// <summary>
/// The window sizes a player is offered: a list of common sizes, of which <see cref="Fitting"/>
/// keeps those that fit on the monitor.
/// </summary>
public static class WindowSizes
{
    /// <summary>Common sizes from 4:3 to 21:9, smallest first.</summary>
    public static readonly (int Width, int Height)[] Common =
    {
        (800, 600),
        (1024, 768),
        (1280, 720),
        (1280, 800),
        (1366, 768),
        (1600, 900),
        (1920, 1080),
        (1920, 1200),
        (2560, 1080),
        (2560, 1440),
        (3440, 1440),
        (3840, 2160),
    };

    /// <summary>
    /// The common sizes that fit on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>;
    /// a monitor smaller than all of them (or of unknown size) is offered the smallest.
    /// </summary>
    public static List<(int Width, int Height)> Fitting(int monitorWidth, int monitorHeight)
    {
        var list = new List<(int Width, int Height)>(Common.Length);
        foreach ((int w, int h) in Common)
        {
            if (w <= monitorWidth && h <= monitorHeight)
            {
                list.Add((w, h));
            }
        }
        if (list.Count == 0)
        {
            list.Add(Common[0]);
        }
        return list;
    }
}
