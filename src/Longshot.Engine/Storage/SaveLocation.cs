namespace Longshot.Engine.Storage;

/// <summary>
/// Where save files live: one folder per user, one file per campaign, following each platform's conventions.
/// An override folder, when one is given, takes the place of the default one.
/// </summary>
public static class SaveLocation
{
    /// <summary>Name of the game's folder inside the user's data folder on Linux and other Unix systems.</summary>
    public const string FolderName = "longshot";

    /// <summary>Name of the game's folder inside the user's data folder on Windows and macOS.</summary>
    public const string NativeFolderName = "Longshot";

    /// <summary>Extension of a campaign's save file.</summary>
    public const string FileExtension = ".prefs";

    private const int MaxCampaignNameLength = 64;

    /// <summary>
    /// The folder for save files on this machine: <paramref name="overrideDir"/> when given (made absolute
    /// against the working directory), else the platform's per-user data folder (see
    /// <see cref="DataDirectory(string?, HostPlatform, Func{string, string?}, string?)"/>). The folder is
    /// not created here.
    /// </summary>
    public static string DataDirectory(string? overrideDir) =>
        DataDirectory(
            overrideDir,
            CurrentPlatform,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The platform whose conventions this process follows.</summary>
    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;

    /// <summary>
    /// The data folder by the rules of <paramref name="platform"/>, from the environment's values and the
    /// user's home folder alone (nothing is read from the machine, so every platform's rules can be checked
    /// anywhere). A null, empty or blank override counts as not given; an environment value that is not an
    /// absolute path of that platform counts as unset.
    /// <list type="bullet">
    /// <item>Windows: <c>%APPDATA%\Longshot</c>, else <c>HOME\AppData\Roaming\Longshot</c>.</item>
    /// <item>macOS: <c>HOME/Library/Application Support/Longshot</c>.</item>
    /// <item>Linux and other Unix systems: <c>$XDG_DATA_HOME/longshot</c>, else <c>HOME/.local/share/longshot</c>
    /// (where the game has always kept its saves).</item>
    /// </list>
    /// Without a home folder (a bare service account) the temp folder is the last resort.
    /// </summary>
    public static string DataDirectory(string? overrideDir, HostPlatform platform, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        bool windows = platform == HostPlatform.Windows;
        string? root = IsAbsolute(home, windows) ? home! : null;
        switch (platform)
        {
            case HostPlatform.Windows:
                string? appData = environment("APPDATA");
                if (IsAbsolute(appData, windows))
                {
                    return Join(windows, appData!, NativeFolderName);
                }
                return Join(windows, root ?? Path.GetTempPath(), "AppData", "Roaming", NativeFolderName);
            case HostPlatform.MacOS:
                return Join(windows, root ?? Path.GetTempPath(), "Library", "Application Support", NativeFolderName);
            default:
                string? xdgDataHome = environment("XDG_DATA_HOME");
                if (IsAbsolute(xdgDataHome, windows))
                {
                    return Join(windows, xdgDataHome!, FolderName);
                }
                return Join(windows, root ?? Path.GetTempPath(), ".local", "share", FolderName);
        }
    }

    /// <summary>
    /// The game's cache folder (things that only speed it up and may be deleted at any time) by the rules of
    /// <paramref name="platform"/>: <c>%LOCALAPPDATA%\Longshot\Cache</c> (else <c>HOME\AppData\Local\Longshot\Cache</c>)
    /// on Windows, <c>HOME/Library/Caches/Longshot</c> on macOS, <c>$XDG_CACHE_HOME/longshot</c> (else
    /// <c>HOME/.cache/longshot</c>) on Linux. Null without a home folder where the rule needs one.
    /// </summary>
    public static string? CacheDirectory(HostPlatform platform, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        bool windows = platform == HostPlatform.Windows;
        string? root = IsAbsolute(home, windows) ? home! : null;
        switch (platform)
        {
            case HostPlatform.Windows:
                string? local = environment("LOCALAPPDATA");
                if (IsAbsolute(local, windows))
                {
                    return Join(windows, local!, NativeFolderName, "Cache");
                }
                return root == null ? null : Join(windows, root, "AppData", "Local", NativeFolderName, "Cache");
            case HostPlatform.MacOS:
                return root == null ? null : Join(windows, root, "Library", "Caches", NativeFolderName);
            default:
                string? xdgCacheHome = environment("XDG_CACHE_HOME");
                if (IsAbsolute(xdgCacheHome, windows))
                {
                    return Join(windows, xdgCacheHome!, FolderName);
                }
                return root == null ? null : Join(windows, root, ".cache", FolderName);
        }
    }

    /// <summary>An absolute path by the rules of Windows (<c>C:\...</c>, <c>\\server\share</c>) or of Unix (<c>/...</c>).</summary>
    private static bool IsAbsolute(string? path, bool windows)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }
        if (!windows)
        {
            return path[0] == '/';
        }
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is ('\\' or '/');
        bool unc = path.Length >= 3 && path[0] is ('\\' or '/') && path[1] is ('\\' or '/') && path[2] is not ('\\' or '/');
        return drive || unc;
    }

    /// <summary>Joins path parts with the platform's separator, without doubling one at the seams.</summary>
    private static string Join(bool windows, string root, params string[] parts)
    {
        char separator = windows ? '\\' : '/';
        var path = new System.Text.StringBuilder(root.Length + 64);
        path.Append(root.Length > 1 ? root.TrimEnd('/', windows ? '\\' : '/') : root);
        foreach (string part in parts)
        {
            if (path.Length == 0 || path[^1] != separator)
            {
                path.Append(separator);
            }
            path.Append(part);
        }
        return path.ToString();
    }

    /// <summary>True when <paramref name="campaignName"/> is 1 to 64 ASCII letters or digits.</summary>
    public static bool IsValidCampaignName(string? campaignName)
    {
        if (string.IsNullOrEmpty(campaignName) || campaignName.Length > MaxCampaignNameLength)
        {
            return false;
        }
        foreach (char c in campaignName)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The save file of a campaign: <c>DIR/NAME.prefs</c> with the name lower-cased. Only ASCII
    /// letters and digits are accepted, so a name can never lead outside <paramref name="dataDir"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The folder is blank or the campaign name is not valid.</exception>
    public static string FileFor(string dataDir, string campaignName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        if (!IsValidCampaignName(campaignName))
        {
            throw new ArgumentException(
                "A campaign name must be 1 to " + MaxCampaignNameLength + " ASCII letters or digits: \"" + campaignName + "\"",
                nameof(campaignName));
        }
        return Path.Combine(dataDir, campaignName.ToLowerInvariant() + FileExtension);
    }
}
