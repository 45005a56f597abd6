/*
 * Checks how two campaigns share one runtime while each has its own scene list and save file.
 * Install registers both and starts in Sniper; Activate switches the active campaign, the current
 * preference store and the build list together, which AssertActive checks as one. Loading scene 0
 * leads back to Sniper, while other scenes leave the campaign as it is. Consent and privacy
 * answers are the exception to separate saves, since they belong to the player and hold in both
 * campaigns. Several tests reopen a save file in a new store to see what really reached the disk.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;
using Longshot.Game.Ads;
using Longshot.Game.AreaSelection;
using Longshot.Game.BoardShop;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Ride;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Tests;

public sealed class CampaignsTests : IDisposable
{
    /// <summary>
    /// Taken before Install replaces the static store, so that Dispose can put it back.
    /// </summary>
    private readonly PreferenceStore? _previousStore = Preferences.Store;
    private readonly TempDir _data = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// The lists differ in length and names, so an active scene's name tells which campaign's list
    /// it came from.
    /// </summary>
    private readonly SceneDefinition[] _sniperScenes = TestScenes.Numbered(2, "sniper");
    private readonly SceneDefinition[] _riderScenes = TestScenes.Numbered(3, "rider");
    private readonly Runtime _runtime = new();

    public void Dispose()
    {
        _log.Dispose();
        // The earlier store goes back before the folder is disposed, so the static property
        // doesn't keep pointing at a file in it.
        Preferences.Store = _previousStore;
        _data.Dispose();
    }

    /// <summary>
    /// Made a full path because it is compared as text with the store's own path.
    /// </summary>
    private string SaveFile(string campaign) => Path.GetFullPath(SaveLocation.FileFor(_data.Path, campaign));

    private void Install() => Campaigns.Install(_runtime, _data.Path, _sniperScenes, _riderScenes);

    private void AssertActive(Campaign campaign, string saveFile, IReadOnlyList<SceneDefinition> buildList)
    {
        Assert.Same(campaign, Campaigns.Active);
        Assert.Equal(saveFile, Preferences.Store?.FilePath);
        // Checked by reference: the runtime must hold the campaign's own list, not an equal copy.
        Assert.Same(buildList, _runtime.SceneManager.BuildList);
    }

    [Fact]
    public void Install_starts_in_the_Sniper_campaign()
    {
        Install();

        AssertActive(Campaigns.Sniper, SaveFile("sniper"), _sniperScenes);
        Assert.Same(_riderScenes, Campaigns.Rider.BuildList);
        Assert.Equal(Path.GetFullPath(_data.Path), Campaigns.DataDirectory);
    }

    [Fact]
    public void Both_campaigns_open_on_the_main_menu_and_Rider_runs_through_its_own_screens_to_the_ride_mission()
    {
        // Without scene lists of its own, Install falls back to the game's real ones, which the
        // other tests replace with numbered scenes.
        Campaigns.Install(_runtime, _data.Path);

        Assert.Same(MainMenuScene.Definition, Campaigns.Sniper.BuildList[0]);
        Assert.Same(MissionScene.Definition, Campaigns.Sniper.BuildList[4]);
        Assert.Equal(
            new[] { MainMenuScene.Definition, AreaSelectionScene.RiderDefinition, LevelSelectionScene.RiderDefinition, BoardShopScene.Definition, RideMissionScene.Definition },
            Campaigns.Rider.BuildList);
        AssertActive(Campaigns.Sniper, SaveFile("sniper"), Campaigns.Sniper.BuildList);
    }

    [Fact]
    public void Each_campaign_keeps_its_own_save_file_across_switches_and_restarts()
    {
        Install();
        SaveKeys.UpdateCurrency(100);
        PreferenceStore sniperStore = Preferences.Store!;

        Campaigns.Activate(Campaigns.Rider);
        Assert.Equal(0, SaveKeys.GetMoney());
        SaveKeys.UpdateCurrency(7);
        SaveKeys.UnlockGun1(2);
        PreferenceStore riderStore = Preferences.Store!;

        Campaigns.Activate(Campaigns.Sniper);
        // Switching back returns the same store object, so a store fetched earlier stays valid
        // across switches.
        Assert.Same(sniperStore, Preferences.Store);
        Assert.Equal(100, SaveKeys.GetMoney());
        Campaigns.Activate(Campaigns.Rider);
        Assert.Same(riderStore, Preferences.Store);

        // New stores read the files afresh, as a restart would, so values held only in memory
        // would be missing here.
        var sniperLater = new PreferenceStore(SaveFile("sniper"));
        var riderLater = new PreferenceStore(SaveFile("rider"));
        Assert.Equal(100, sniperLater.GetInt(SaveKeys.CoinsPrefix));
        Assert.False(sniperLater.HasKey(SaveKeys.Gun1));
        Assert.Equal(7, riderLater.GetInt(SaveKeys.CoinsPrefix));
        Assert.Equal(2, riderLater.GetInt(SaveKeys.Gun1));
    }

    [Fact]
    public void Scenes_after_the_first_stay_in_the_Rider_campaign_and_scene_0_returns_to_Sniper()
    {
        Install();
        _runtime.SceneManager.LoadSceneNow(0);
        Campaigns.Activate(Campaigns.Rider);

        SaveKeys.LoadNextLevel(0);
        TestScenes.Frame(_runtime);
        // LoadNextLevel takes the current index and loads the one after it, so 1 leads to
        // "rider2". The Sniper list has no index 2.
        SaveKeys.LoadNextLevel(1);
        TestScenes.Frame(_runtime);
        Assert.Equal("rider2", _runtime.SceneManager.ActiveName);
        AssertActive(Campaigns.Rider, SaveFile("rider"), _riderScenes);

        SaveKeys.LoadSpecificScene(0);
        TestScenes.Frame(_runtime);

        // The name shows that the campaign changed before the scene was picked; otherwise index 0
        // would have given Rider's first scene.
        Assert.Equal("sniper0", _runtime.SceneManager.ActiveName);
        AssertActive(Campaigns.Sniper, SaveFile("sniper"), _sniperScenes);
    }

    [Fact]
    public void A_background_load_of_scene_0_also_returns_to_Sniper()
    {
        Install();
        _runtime.SceneManager.LoadSceneNow(0);
        Campaigns.Activate(Campaigns.Rider);
        SaveKeys.LoadNextLevel(0);
        TestScenes.Frame(_runtime);

        SceneLoadOperation op = _runtime.SceneManager.LoadSceneAsync(0);
        // The frame limit makes a load that never finishes fail the assertion below instead of
        // hanging the test.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            TestScenes.Frame(_runtime);
        }

        Assert.True(op.IsDone);
        Assert.Equal("sniper0", _runtime.SceneManager.ActiveName);
        AssertActive(Campaigns.Sniper, SaveFile("sniper"), _sniperScenes);
    }

    [Fact]
    public void A_reinstall_leaves_the_earlier_runtime_alone()
    {
        var earlier = new Runtime();
        Campaigns.Install(earlier, _data.Path, _sniperScenes, _riderScenes);
        // Creating a runtime makes it the current one, so the test's own has to be made current
        // again before the second Install.
        _runtime.MakeCurrent();
        Install();
        Campaigns.Activate(Campaigns.Rider);

        earlier.SceneManager.SetBuildList(_riderScenes);
        // Loading scene 0 normally returns to Sniper. In the earlier runtime it must not, or this
        // load would pull the newer one out of Rider.
        earlier.SceneManager.LoadSceneNow(0);
        _runtime.MakeCurrent();

        AssertActive(Campaigns.Rider, SaveFile("rider"), _riderScenes);
    }

    public static TheoryData<string, string, AdConsent, bool> AnswerCases => new()
    {
        // Sniper file, Rider file (key=value lines), what the ad network is told and whether the privacy
        // notice counts as accepted, in either campaign
        { "ConsentSet=1;Privacy=2", "", AdConsent.Given, true },
        { "ConsentSet=1;Privacy=2", "coinsCounter=40", AdConsent.Given, true },
        { "", "", AdConsent.NotPassed, false },
        { "", "Privacy=2", AdConsent.NotPassed, true },
        { "ConsentSet=2;Privacy=1", "ConsentSet=1;Privacy=2", AdConsent.Refused, false },
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public void The_player_s_consent_and_privacy_answer_from_existing_saves_hold_in_both_campaigns(
        string sniperSave, string riderSave, AdConsent consent, bool accepted)
    {
        // The files must exist before Install opens the stores. In the data a Rider answer counts
        // only where Sniper has none: Rider's Privacy=2 is accepted beside an empty Sniper save
        // but loses to Sniper's Privacy=1.
        Save("sniper", sniperSave);
        Save("rider", riderSave);
        Install();

        // Sniper comes round twice to show that a visit to Rider leaves the answers unchanged.
        foreach (Campaign campaign in new[] { Campaigns.Sniper, Campaigns.Rider, Campaigns.Sniper })
        {
            Campaigns.Activate(campaign);
            Assert.Equal(consent, AdService.ReadConsent());
            Assert.Equal(consent != AdConsent.Given, AdService.NonPersonalised);
            Assert.Equal(accepted, SaveKeys.PrivacyCheck());
        }
    }

    [Fact]
    public void An_answer_given_while_Rider_is_active_is_kept_in_the_Sniper_file_for_both()
    {
        Install();
        Campaigns.Activate(Campaigns.Rider);

        SaveKeys.SetPrivacy(2);
        Assert.True(Campaigns.SetPlayerInt(AdService.ConsentKey, 1));

        Assert.True(SaveKeys.PrivacyCheck());
        Assert.Equal(AdConsent.Given, AdService.ReadConsent());
        var sniperLater = new PreferenceStore(SaveFile("sniper"));
        Assert.Equal(2, sniperLater.GetInt(SaveKeys.PrivacyString));
        Assert.Equal(1, sniperLater.GetInt(AdService.ConsentKey));
        // The answer isn't copied to the Rider file, so there is one record to keep right.
        Assert.False(new PreferenceStore(SaveFile("rider")).HasKey(SaveKeys.PrivacyString));
        Campaigns.Activate(Campaigns.Sniper);
        Assert.True(SaveKeys.PrivacyCheck());
        Assert.False(AdService.NonPersonalised);
    }

    /// <summary>Writes a save file of <paramref name="campaign"/> holding the "key=value;..." entries.</summary>
    private void Save(string campaign, string entries)
    {
        if (entries.Length == 0)
        {
            // No entries means no file at all, which is the state of a campaign not played yet.
            return;
        }
        var store = new PreferenceStore(SaveFile(campaign));
        foreach (string entry in entries.Split(';'))
        {
            string[] kv = entry.Split('=');
            store.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_corrupt_Sniper_file_is_logged_and_the_game_starts_from_defaults()
    {
        // A plain key=value line isn't the store's own file format, so the file is rejected as a
        // whole and its coins aren't taken over.
        File.WriteAllText(SaveFile("sniper"), "coinsCounter=999999\n");

        Install();

        Assert.Equal(0, SaveKeys.GetMoney());
        Assert.Contains(_log.AtLeast(LogLevel.Warning), l => l.Contains("corrupt", StringComparison.Ordinal));
        SaveKeys.UpdateCurrency(40);
        // The damaged file doesn't block later saves: the new value can be read back by a fresh
        // store.
        Assert.Equal(40, new PreferenceStore(SaveFile("sniper")).GetInt(SaveKeys.CoinsPrefix));
    }
}
