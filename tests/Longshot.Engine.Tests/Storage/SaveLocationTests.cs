/*
 * Checks how the save folder and the campaign file names are worked out. Override, XDG folder and
 * home are passed as arguments, so the results do not depend on the environment of the machine
 * running the tests. The expected paths use forward slashes.
 */
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

public sealed class SaveLocationTests
{
    /// <summary>
    /// The override is used as it stands, while the XDG folder gets "longshot" appended. A blank
    /// override counts as unset, and a relative or empty XDG value falls through to the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/games/saves", "/xdg", "/home/ann", "/games/saves")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/longshot")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/longshot")]
    [InlineData("  ", "/xdg", "/home/ann", "/xdg/longshot")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/longshot")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/longshot")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/longshot")]
    public void The_data_folder_follows_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, SaveLocation.DataDirectory(overrideDir, xdg, home));
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_directory()
    {
        Assert.Equal(
            Path.Combine(Environment.CurrentDirectory, "saves", "x"),
            SaveLocation.DataDirectory("saves/x", "/xdg", "/home/ann"));
    }

    [Theory]
    [InlineData("Sniper", "/d/sniper.prefs")]
    [InlineData("rider2", "/d/rider2.prefs")]
    public void A_campaign_file_is_its_lower_case_name_in_the_data_folder(string campaign, string expected)
    {
        Assert.Equal(expected, SaveLocation.FileFor("/d", campaign));
    }

    /// <summary>
    /// Separators, dots, spaces, non-ASCII letters and NUL are refused, so a name cannot lead out
    /// of the folder. The last case is plain letters and fails on length alone.
    /// </summary>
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
        Assert.False(SaveLocation.IsValidCampaignName(campaign));
        Assert.Throws<ArgumentException>(() => SaveLocation.FileFor("/d", campaign));
    }
}
