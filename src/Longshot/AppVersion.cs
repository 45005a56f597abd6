using System.Reflection;

namespace Longshot;

/// <summary>
/// The game's version, as the build stamped it from the repository's version file.
/// Printed by <c>--version</c> and shown in the window title and in crash reports.
/// </summary>
internal static class AppVersion
{
    /// <summary>The version with the commit it was built from, when the build knew it ("0.9.0+1a2b3c4...").</summary>
    public static string Full { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The version a player sees ("0.9.0").</summary>
    public static string Text { get; } = Full.Split('+')[0];
}
