namespace Longshot.Engine.Platform;

/// <summary>
/// What can be told about the machine's graphics before a window opens, such as whether drawing will
/// likely fall to a software renderer; on auto the game then opens its window without multisampling.
/// </summary>
public static class Graphics
{
    /// <summary>
    /// True when the frames will most likely be drawn by a software renderer: Mesa told to by
    /// LIBGL_ALWAYS_SOFTWARE or GALLIUM_DRIVER (llvmpipe, softpipe), or a Linux machine with no graphics
    /// device at all (no render or card node under /dev/dri and no NVIDIA device), where Mesa falls back
    /// to one. Other systems are taken to have a graphics card.
    /// </summary>
    public static bool SoftwareRendererLikely() =>
        SoftwareRendererLikely(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), "/dev");

    /// <summary>The same, from the given environment, system and device folder.</summary>
    public static bool SoftwareRendererLikely(Func<string, string?> environment, bool linux, string devices)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrWhiteSpace(always) && always.Trim() is not ("0" or "false"))
        {
            return true;
        }
        string? gallium = environment("GALLIUM_DRIVER")?.Trim();
        if (gallium is "llvmpipe" or "softpipe")
        {
            return true;
        }
        if (!linux)
        {
            return false;
        }
        try
        {
            string dri = Path.Combine(devices, "dri");
            if (Directory.Exists(dri) && Directory.EnumerateFileSystemEntries(dri)
                    .Select(Path.GetFileName)
                    .Any(n => n != null && (n.StartsWith("renderD", StringComparison.Ordinal) || n.StartsWith("card", StringComparison.Ordinal))))
            {
                return false;
            }
            return !File.Exists(Path.Combine(devices, "nvidia0")) && !File.Exists(Path.Combine(devices, "nvidiactl"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A device folder that cannot be read says nothing: assume a graphics card.
            return false;
        }
    }
}
