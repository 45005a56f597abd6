/*
 * Checks what can keep a full-screen ad off the screen: too little time since the session began,
 * too little time since the last ad, or a mission result on display. The cap is handed its times
 * directly, while the service tests tick a runtime until the session clock reaches a chosen
 * second. The limits are static settings, written before the scene that creates the service loads
 * and reset in Dispose. The last class plays a mission to a win or a loss and leaves it through
 * the controller's own methods.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests;

/// <summary>How often full-screen ads show: the cap on its own with explicit times, then in the service on the runtime's clock.</summary>
public sealed class AdFrequencyCapTests
{
    // first, spacing, shown at (or -1), asked at -> shows
    [Theory]
    [InlineData(180f, 240f, -1.0, 179.9, false)]
    [InlineData(180f, 240f, -1.0, 180.0, true)]
    [InlineData(180f, 240f, 200.0, 439.9, false)]
    [InlineData(180f, 240f, 200.0, 440.0, true)]
    [InlineData(0f, 240f, -1.0, 0.0, true)]
    [InlineData(0f, 240f, 5.0, 100.0, false)]
    [InlineData(180f, 0f, 181.0, 181.5, true)]
    [InlineData(0f, 0f, 0.0, 0.0, true)]
    [InlineData(-5f, -5f, 0.0, 0.0, true)]
    public void An_ad_shows_after_the_first_window_and_the_spacing_and_zero_switches_either_off(
        float first, float spacing, double shownAt, double askedAt, bool shows)
    {
        // Both limits are inclusive: with 180 and 240 and an ad shown at 200 s, 439.9 is refused
        // and 440.0 allowed. A negative setting acts like zero.
        var cap = new AdFrequencyCap(first, spacing);
        // -1 stands for no ad so far, so only the first window counts; 0 is a real time and is
        // passed on.
        if (shownAt >= 0)
        {
            cap.Shown(shownAt);
        }
        Assert.Equal(shows, cap.Allows(askedAt, out string reason));
        Assert.Equal(shows, reason.Length == 0);
    }
}

public sealed class AdServiceFrequencyTests : IDisposable
{
    private const float Step = 0.05f;

    private readonly LogCapture _log = new();
    private readonly FreshPreferences _prefs = new();
    private readonly Runtime _runtime;

    /// <summary>
    /// The static settings and the reachability override must be in place before the scene load
    /// creates the service. Loading scene 0 then gives Instance its value, which Service relies on.
    /// </summary>
    public AdServiceFrequencyTests()
    {
        Screen.SetSize(1280, 720);
        Network.ReachabilityOverride = () => true;
        AdService.Instance = null;
        AdService.ConfiguredFirstAdSeconds = 60f;
        AdService.ConfiguredAdSpacingSeconds = 120f;
        AdService.ConfiguredHoldDuringResults = true;
        _runtime = new Runtime();
        _runtime.SceneManager.SetBuildList(new[]
        {
            SceneDefinition.Simple("menu", () => new GameObject("AdService").AddComponent<AdService>()),
        });
        _runtime.SceneManager.LoadSceneNow(0);
        Service.Initialize();
        // Time for the network to start and the first ad to load. The session clock is therefore
        // already past zero when a test begins.
        Run(1.5f);
    }

    public void Dispose()
    {
        AdService.ConfiguredFirstAdSeconds = 0f;
        AdService.ConfiguredAdSpacingSeconds = 0f;
        AdService.ConfiguredHoldDuringResults = false;
        Network.ReachabilityOverride = null;
        AdService.Instance = null;
        _prefs.Dispose();
        _log.Dispose();
    }

    private static AdService Service => AdService.Instance!;

    private void Run(float seconds)
    {
        // Rounding keeps a float quotient just under a whole number from losing a frame; 1.5 s
        // gives 30 ticks. A negative span gives none.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            _runtime.Tick(Step);
        }
    }

    /// <summary>
    /// Moves to an absolute session time, so earlier waits, such as the second spent in Close,
    /// don't shift the moments a test checks.
    /// </summary>
    private void RunTo(float sessionSeconds) => Run(sessionSeconds - Service.SessionSeconds);

    private void Close()
    {
        Assert.True(GameObject.Find("AdCloseButton")!.GetComponent<Button>()!.Click());
        // The next ad loads in this second; without it a later refusal could come from having no
        // ad instead of from the cap.
        Run(1f);
    }

    [Fact]
    public void The_service_takes_the_configured_cap_and_keeps_to_it_on_real_time_while_the_game_is_frozen()
    {
        // Game time stands still from here, so only a cap that counts real time can open at 60 s.
        Time.TimeScale = 0f;
        Assert.True(Service.InterstitialLoaded);
        Service.ShowInterstitial();
        Assert.False(Service.InterstitialShowing);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("ad interstitial capped", StringComparison.Ordinal));

        RunTo(59.5f);
        Service.ShowInterstitial();
        Assert.False(Service.InterstitialShowing);

        RunTo(61f);
        Service.ShowInterstitial();
        Assert.True(Service.InterstitialShowing);
        Close();

        // Two minutes from the one shown at 61 s.
        RunTo(180f);
        Service.ShowInterstitial();
        Assert.False(Service.InterstitialShowing);
        RunTo(181.5f);
        Service.ShowInterstitial();
        Assert.True(Service.InterstitialShowing);
    }

    [Fact]
    public void An_ad_asked_for_over_a_result_waits_until_the_result_is_left_and_then_the_cap_applies()
    {
        RunTo(61f);
        Service.ResultShowing();
        Service.ShowInterstitial();
        // Asking twice over the same result still leaves one held ad, which ResultLeft shows.
        Service.ShowInterstitial();
        Run(3f);
        Assert.False(Service.InterstitialShowing);
        Assert.True(Service.InterstitialHeld);

        Service.ResultLeft();
        Assert.True(Service.InterstitialShowing);
        Assert.False(Service.InterstitialHeld);
        Close();

        // Left again soon after the one shown: the spacing holds it back.
        Service.ResultShowing();
        Service.ShowInterstitial();
        Service.ResultLeft();
        // Only about a second has passed of the 120 required. The held request is dropped, not
        // kept for later.
        Assert.False(Service.InterstitialShowing);
        Assert.False(Service.InterstitialHeld);

        // Without anything asked for over it, leaving a result shows nothing.
        RunTo(200f);
        // At 200 s the spacing since the ad at about 64 s is over, so the cap can't be what keeps
        // the screen empty here.
        Service.ResultShowing();
        Service.ResultLeft();
        Assert.False(Service.InterstitialShowing);
    }

    [Fact]
    public void With_the_hold_switched_off_an_ad_over_a_result_shows_at_once()
    {
        RunTo(61f);
        Service.HoldDuringResults = false;
        Service.ResultShowing();
        Service.ShowInterstitial();
        Assert.True(Service.InterstitialShowing);
    }
}

/// <summary>The mission's result keeps its full-screen ad until the player leaves the popup.</summary>
public sealed class ResultAdTests
{
    public static TheoryData<bool, string> Leaves => new()
    {
        { true, nameof(MissionController.NextLevel) },
        { true, nameof(MissionController.Restart) },
        { true, nameof(MissionController.MenuButton) },
        { false, nameof(MissionController.Restart) },
        { false, nameof(MissionController.MenuButton) },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void The_outcome_ad_shows_when_the_player_leaves_the_result(bool win, string leave)
    {
        {
            // With no target in the first slot the mission is won without a shot; with one there
            // it stays open until the test loses it.
            var layout = new MissionLayout
            {
                Bullets = new[] { 25, 25 },
                Targets = new[] { win ? 0 : 1, 1 },
                WithAds = true,
            };
            using var w = new MissionWorld(layout);
            Network.ReachabilityOverride = () => true;
            AdService ads = AdService.Instance!;
            ads.HoldDuringResults = true;
            ads.Initialize();
            w.Wait(1.5f);
            Assert.True(ads.InterstitialLoaded);
            if (win)
            {
                Assert.True(w.Controller.IsWon);
            }
            else
            {
                w.Controller.Lose();
                w.Controller.ShowFailOutcome();
            }
            w.Wait(3.5f);
            Assert.True(w.PopupShown(win ? MissionController.WinPopup : MissionController.FailPopup));
            Assert.False(ads.InterstitialShowing);
            Assert.True(ads.InterstitialHeld);

            // The theory data carries method names, so the leaving method is found by reflection;
            // it must stay public and take no arguments.
            typeof(MissionController).GetMethod(leave)!.Invoke(w.Controller, null);
            Assert.True(ads.InterstitialShowing);
        }
    }
}
