/*
 * Pins down where SaveLocation puts saves, caches and campaign files. The platform, a lookup for
 * environment variables and the home folder are all passed in, so the Windows and macOS rows run
 * on any machine and the real environment does not decide their results. DataDirectory tries the
 * override, then the platform's variable, then the home folder, then the temp folder;
 * CacheDirectory has no such last resort and returns null. FileFor then builds a campaign's file
 * path inside the data folder, after checking the name.
 */
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

public sealed class SaveLocationTests
{
    // Each row: the platform, APPDATA, XDG_DATA_HOME, the home folder, and the folder the saves belong in.
    [Theory]
    [InlineData(HostPlatform.Linux, null, "/xdg", "/home/ann", "/xdg/longshot")]
    [InlineData(HostPlatform.Linux, null, "/xdg/", "/home/ann", "/xdg/longshot")]
    [InlineData(HostPlatform.Linux, null, "relative/xdg", "/home/ann", "/home/ann/.local/share/longshot")]
    [InlineData(HostPlatform.Linux, null, "", "/home/ann", "/home/ann/.local/share/longshot")]
    [InlineData(HostPlatform.Linux, null, null, "/home/ann", "/home/ann/.local/share/longshot")]
    [InlineData(HostPlatform.Linux, @"C:\Users\ann\AppData\Roaming", null, "/home/ann", "/home/ann/.local/share/longshot")]
    [InlineData(HostPlatform.Windows, @"C:\Users\ann\AppData\Roaming", "/xdg", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Longshot")]
    [InlineData(HostPlatform.Windows, @"D:\Roaming\", null, @"C:\Users\ann", @"D:\Roaming\Longshot")]
    [InlineData(HostPlatform.Windows, @"\\server\profiles\ann", null, @"C:\Users\ann", @"\\server\profiles\ann\Longshot")]
    [InlineData(HostPlatform.Windows, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Longshot")]
    [InlineData(HostPlatform.Windows, @"Roaming", null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Longshot")]
    [InlineData(HostPlatform.Windows, "/unix/looking", null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Longshot")]
    [InlineData(HostPlatform.MacOS, null, "/xdg", "/Users/ann", "/Users/ann/Library/Application Support/Longshot")]
    [InlineData(HostPlatform.MacOS, null, null, "/Users/ann/", "/Users/ann/Library/Application Support/Longshot")]
    public void The_data_folder_follows_the_platform_conventions(
        HostPlatform platform, string? appData, string? xdgDataHome, string home, string expected)
    {
        // A variable counts only if it holds an absolute path in the platform's own style:
        // "relative/xdg" on Linux, and "Roaming" or "/unix/looking" on Windows, fall back to the
        // home folder. A trailing separator is not doubled, and a variable belonging to another
        // platform is ignored.
        var environment = new Dictionary<string, string?> { ["APPDATA"] = appData, ["XDG_DATA_HOME"] = xdgDataHome };
        Assert.Equal(expected, SaveLocation.DataDirectory(null, platform, name => environment.GetValueOrDefault(name), home));
    }

    [Theory]
    [InlineData(HostPlatform.Linux)]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    public void An_override_wins_on_every_platform_and_a_blank_one_counts_as_none(HostPlatform platform)
    {
        // Offers a usable folder for Windows and for Linux, so the override is seen to beat a good
        // variable and not merely to fill a gap.
        Func<string, string?> environment = name => name == "APPDATA" ? @"C:\Roaming" : "/xdg";
        Assert.Equal("/games/saves", SaveLocation.DataDirectory("/games/saves", platform, environment, "/home/ann"));
        // Two spaces must give the same folder as null. Comparing the two results keeps the test
        // free of each platform's expected path.
        Assert.Equal(
            SaveLocation.DataDirectory(null, platform, environment, "/home/ann"),
            SaveLocation.DataDirectory("  ", platform, environment, "/home/ann"));
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "longshot")]
    [InlineData(HostPlatform.MacOS, "Longshot")]
    public void Without_a_home_folder_the_saves_go_to_the_temp_folder(HostPlatform platform, string folder)
    {
        // Every variable and the home folder are missing, which leaves nothing but the temp folder
        // to build on.
        string dir = SaveLocation.DataDirectory(null, platform, _ => null, null);
        // GetTempPath ends with a separator; trimming it makes the prefix match however the folder
        // name is joined on.
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), dir, StringComparison.Ordinal);
        Assert.EndsWith(folder, dir, StringComparison.Ordinal);
    }

    // Each row: the platform, LOCALAPPDATA, XDG_CACHE_HOME, the home folder, and the cache folder (null: none).
    [Theory]
    [InlineData(HostPlatform.Linux, null, "/cache", "/home/ann", "/cache/longshot")]
    [InlineData(HostPlatform.Linux, null, "cache", "/home/ann", "/home/ann/.cache/longshot")]
    [InlineData(HostPlatform.Linux, null, null, "/home/ann", "/home/ann/.cache/longshot")]
    [InlineData(HostPlatform.Linux, null, null, null, null)]
    [InlineData(HostPlatform.Windows, @"D:\Profiles\ann\Local", "/cache", @"C:\Users\ann", @"D:\Profiles\ann\Local\Longshot\Cache")]
    [InlineData(HostPlatform.Windows, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\Longshot\Cache")]
    [InlineData(HostPlatform.Windows, null, null, "", null)]
    [InlineData(HostPlatform.MacOS, null, "/cache", "/Users/ann", "/Users/ann/Library/Caches/Longshot")]
    public void The_cache_folder_follows_the_platform_conventions(
        HostPlatform platform, string? localAppData, string? xdgCacheHome, string? home, string? expected)
    {
        // With neither a variable nor a home folder the result is null, so a caller must be ready
        // to do without a cache. An empty home counts as missing too, as the Windows row with ""
        // shows.
        var environment = new Dictionary<string, string?> { ["LOCALAPPDATA"] = localAppData, ["XDG_CACHE_HOME"] = xdgCacheHome };
        Assert.Equal(expected, SaveLocation.CacheDirectory(platform, name => environment.GetValueOrDefault(name), home));
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_directory()
    {
        // A relative override is resolved, whereas a relative XDG_DATA_HOME is ignored: with /w as
        // the working directory, "saves/x" becomes /w/saves/x.
        Assert.Equal(
            Path.Combine(Environment.CurrentDirectory, "saves", "x"),
            SaveLocation.DataDirectory("saves/x", HostPlatform.Linux, _ => "/xdg", "/home/ann"));
    }

    [Theory]
    [InlineData("Sniper", "/d/sniper.prefs")]
    [InlineData("rider2", "/d/rider2.prefs")]
    public void A_campaign_file_is_its_lower_case_name_in_the_data_folder(string campaign, string expected)
    {
        // Lower-casing means "Sniper" and "sniper" share one file, also on file systems that tell
        // case apart.
        Assert.Equal(expected, SaveLocation.FileFor("/d", campaign));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../sniper")]
    [InlineData("a/b")]
    [InlineData("sniper.old")]
    [InlineData("sni per")]
    [InlineData("é")]
    [InlineData("sniper\0")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void A_campaign_name_that_is_not_plain_letters_and_digits_is_rejected(string campaign)
    {
        // The name becomes part of a path, so separators and dots are refused: "../sniper" would
        // land outside /d. Letters means ASCII letters, since "é" fails. The long row holds
        // nothing but allowed letters, so its length alone gets it rejected.
        Assert.False(SaveLocation.IsValidCampaignName(campaign));
        // FileFor checks the name itself, so a caller that skips IsValidCampaignName gets an
        // exception and not a path.
        Assert.Throws<ArgumentException>(() => SaveLocation.FileFor("/d", campaign));
    }
}
