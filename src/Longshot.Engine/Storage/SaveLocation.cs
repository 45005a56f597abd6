namespace Longshot.Engine.Storage;

/// <summary>Where save files live: one folder per user, one file per campaign.</summary>
public static class SaveLocation
{
    /// <summary>Name of the game's folder inside the user's data folder.</summary>
    public const string FolderName = "longshot";

    /// <summary>Extension of a campaign's save file.</summary>
    public const string FileExtension = ".prefs";

    private const int MaxCampaignNameLength = 64;

    /// <summary>
    /// The folder for save files: <paramref name="overrideDir"/> when given (made absolute
    /// against the working directory), else <c>$XDG_DATA_HOME/longshot</c> when XDG_DATA_HOME
    /// is set to an absolute path, else <c>~/.local/share/longshot</c>. A null, empty or blank
    /// override counts as not given. The folder is not created here.
    /// </summary>
    public static string DataDirectory(string? overrideDir) =>
        DataDirectory(
            overrideDir,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DataDirectory(string? overrideDir, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.Combine(Path.GetFullPath(xdgDataHome), FolderName);
        }
        // Without a home folder (a bare service account) the temp folder is the last resort.
        string root = string.IsNullOrWhiteSpace(home) ? Path.GetTempPath() : Path.GetFullPath(home);
        return Path.Combine(root, ".local", "share", FolderName);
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
