/*
 * Drives the advertising service through start-up, retries, consent, banners and full-screen ads
 * by ticking a runtime and reading the results from its properties, the scene objects and the log.
 * The constructor replaces the network with overrides, switches the frequency cap off and loads
 * the menu scene, which creates the service. Most tests then call StartAndPreload, ask for an ad,
 * close it with ClickClose and run on so the next one can load. Request counts come from log
 * lines, so the wording of those lines is part of what the tests depend on.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;

namespace Longshot.Game.Tests;

/// <summary>
/// The advertising service, headless at the fixed step: a menu scene (0) holds the service, a mission
/// scene (1) brings a second copy along.
/// </summary>
public sealed class AdServiceTests : IDisposable
{
    /// <summary>
    /// Fifty frames a second, so the 0.2 s windows around a retry are ten frames wide.
    /// </summary>
    private const float Step = 0.02f;

    private readonly LogCapture _log = new();
    private readonly FreshPreferences _prefs = new();
    private readonly List<string> _opened = new();
    private readonly Runtime _runtime;
    /// <summary>
    /// The reachability override reads this field at each call, so a test takes the network down or
    /// brings it back by assigning it.
    /// </summary>
    private bool _online = true;
    private AdService? _copy;

    /// <summary>
    /// The overrides and settings come before the scene load because the service is created during
    /// that load. The mission scene's factory stores its service in _copy, so a test can look at it
    /// after it has removed itself.
    /// </summary>
    public AdServiceTests()
    {
        Screen.SetSize(1280, 720);
        Network.ReachabilityOverride = () => _online;
        // Every full-screen ad shows where it is asked for, as without a cap.
        AdService.ConfiguredFirstAdSeconds = 0f;
        AdService.ConfiguredAdSpacingSeconds = 0f;
        AdService.ConfiguredHoldDuringResults = false;
        Network.OpenUrlOverride = address =>
        {
            _opened.Add(address);
            return true;
        };
        _runtime = new Runtime();
        _runtime.SceneManager.SetBuildList(new[]
        {
            SceneDefinition.Simple("menu", () => new GameObject("AdService").AddComponent<AdService>()),
            SceneDefinition.Simple("mission", () => _copy = new GameObject("AdService").AddComponent<AdService>()),
        });
        _runtime.SceneManager.LoadSceneNow(0);
    }

    public void Dispose()
    {
        Network.ReachabilityOverride = null;
        Network.OpenUrlOverride = null;
        // The instance is static and would otherwise be carried into the next test, whose own
        // service would then find one already in place.
        AdService.Instance = null;
        _prefs.Dispose();
        _log.Dispose();
    }

    private static AdService Service => AdService.Instance!;

    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            _runtime.Tick(Step);
        }
    }

    private List<string> Lines(string prefix) =>
        _log.Lines.Select(l => l.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The trailing space ends the format name, so a longer name with the same beginning isn't
    /// counted.
    /// </summary>
    private List<string> Requests(string format) => Lines("ad request " + format + " ");

    private static string UnitOf(string requestLine)
    {
        // Single throws unless the line has exactly one unit field, so a malformed request line
        // fails the test here. A field "unit=unit-a" yields "unit-a".
        string part = requestLine.Split(' ').Single(p => p.StartsWith("unit=", StringComparison.Ordinal));
        return part["unit=".Length..];
    }

    /// <summary>Starts the service and lets the network report back and the preloads finish.</summary>
    private void StartAndPreload()
    {
        Service.Initialize();
        Run(1.5f);
        Assert.True(Service.IsInitialized);
    }

    /// <summary>
    /// Clicks without advancing time, so a caller can check the state right after closing, or go
    /// offline first. Callers that need the next ad must run the runtime themselves.
    /// </summary>
    private static void ClickClose()
    {
        GameObject? close = GameObject.Find("AdCloseButton");
        Assert.NotNull(close);
        Assert.True(close.GetComponent<Button>()!.Click());
    }

    [Fact]
    public void The_first_service_survives_scene_loads_and_a_later_copy_removes_itself_at_once()
    {
        AdService first = Service;
        StartAndPreload();
        first.ShowBanner();

        _runtime.SceneManager.LoadScene(1);
        // LoadScene takes effect on a later tick, so one frame is run before looking at the
        // result.
        Run(Step);

        Assert.NotNull(_copy);
        // NotNull above checks the reference, which still exists; the == operator of engine
        // objects also reports a destroyed object as null. Both checks passing means the copy was
        // created and then destroyed.
        Assert.True(_copy == null, "the copy is gone");
        Assert.Same(first, AdService.Instance);
        Assert.False(first == null);
        Assert.Single(EngineObject.FindObjectsOfType<AdService>());
        Assert.True(first.IsInitialized);
        Assert.True(first.BannerVisible);
        Assert.NotNull(GameObject.Find("AdBanner"));

        // Going back to the menu builds its scene again, and with it one more service that has to
        // give way to the first.
        _runtime.SceneManager.LoadScene(0);
        Run(Step);
        Assert.Same(first, AdService.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdService>());
    }

    [Fact]
    public void Offline_it_tries_again_every_five_seconds_of_real_time_until_the_network_is_back()
    {
        _online = false;
        Time.TimeScale = 0f;
        Service.Initialize();
        // A second call while offline neither logs a second attempt nor starts a second retry
        // timer, and the call at 4.9 s doesn't push the retry back.
        Service.Initialize();

        Run(4.9f);
        Service.Initialize();
        Assert.False(Service.IsInitialized);
        Assert.Single(Lines("ad initialize: network unreachable"));

        Run(0.2f);
        Assert.Equal(2, Lines("ad initialize: network unreachable").Count);
        Assert.Empty(Lines("ad initialize: consent"));

        // The return of the network isn't noticed by itself. The second attempt came between 4.9
        // and 5.1 s, so the third falls just after 10.0 s, and the service starts only then.
        _online = true;
        Run(4.9f);
        Assert.Empty(Lines("ad initialize: consent"));
        Run(0.2f);
        Assert.Single(Lines("ad initialize: consent"));
        Run(0.5f);
        Assert.True(Service.IsInitialized);
        Assert.Equal(2, Lines("ad initialize: network unreachable").Count);
    }

    [Fact]
    public void A_call_once_the_network_is_back_starts_at_once_and_ends_the_retries()
    {
        _online = false;
        Service.Initialize();
        Run(2f);
        _online = true;
        Service.Initialize();
        Run(0.5f);
        Assert.True(Service.IsInitialized);

        // Ten seconds cover the retry that was due at 5 s and the one after it; a timer still
        // running would add log lines.
        Run(10f);
        Assert.Single(Lines("ad initialize: network unreachable"));
        Assert.Single(Lines("ad initialize: consent"));
        Assert.Single(Lines("ad network ready"));
    }

    /// <summary>
    /// Only a stored 1 counts as consent. A missing value is kept apart from a refusal in what the
    /// network is told, but both lead to non-personalised requests.
    /// </summary>
    public static TheoryData<int?, AdConsent, bool> ConsentCases => new()
    {
        // "ConsentSet" (null: never written), what the network is told, whether requests ask for non-personalised ads
        { null, AdConsent.NotPassed, true },
        { 1, AdConsent.Given, false },
        { 2, AdConsent.Refused, true },
        { 0, AdConsent.Refused, true },
        { -3, AdConsent.Refused, true },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void Consent_on_record_decides_what_is_passed_and_every_request_carries_the_keyword_and_npa_flag(
        int? consentSet, AdConsent passed, bool npa)
    {
        // A null case must leave the key unwritten, because a stored 0 already means refused.
        if (consentSet.HasValue)
        {
            Preferences.SetInt("ConsentSet", consentSet.Value);
        }

        StartAndPreload();
        Service.ShowBanner();
        Service.ShowInterstitial();
        ClickClose();
        Run(1f);

        Assert.Equal(passed, Service.ConsentPassed);
        List<string> requests = Lines("ad request ");
        // The three are the banner preload, the first full-screen preload and the full-screen
        // reload after the close; showing the loaded banner adds none.
        Assert.Equal(3, requests.Count);
        Assert.Single(requests, r => r.StartsWith("ad request banner ", StringComparison.Ordinal));
        foreach (string r in requests)
        {
            Assert.Contains(" keywords=game", r, StringComparison.Ordinal);
            Assert.Equal(npa, r.EndsWith(" npa=1", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_npa_flag_follows_the_consent_on_record_at_each_request()
    {
        StartAndPreload();
        // The first ad was requested at preload with nothing on record. The answer stored here
        // reaches only the request made after the close, so the flag can't be read once and kept.
        Preferences.SetInt("ConsentSet", 1);
        Service.ShowInterstitial();
        ClickClose();
        Run(1f);

        List<string> requests = Requests("interstitial");
        Assert.EndsWith(" npa=1", requests[0], StringComparison.Ordinal);
        Assert.EndsWith(" personalised", requests[1], StringComparison.Ordinal);
    }

    public static TheoryData<string[], bool> BannerWishes => new()
    {
        // wishes made while the banner loads, then whether it is on screen when loaded
        { Array.Empty<string>(), false },
        { new[] { "show" }, true },
        { new[] { "show", "hide" }, false },
        { new[] { "hide", "show" }, true },
        { new[] { "show", "hide", "show", "hide" }, false },
    };

    [Theory]
    [MemberData(nameof(BannerWishes))]
    public void A_banner_that_finishes_loading_follows_the_latest_wish(string[] wishes, bool shown)
    {
        Service.Initialize();
        // Long enough for the network to be ready and too short for the banner to arrive, which
        // puts the wishes in the middle of the load.
        Run(0.3f);
        Assert.True(Service.IsInitialized);
        Assert.False(Service.BannerLoaded);

        foreach (string wish in wishes)
        {
            if (wish == "show")
            {
                Service.ShowBanner();
            }
            else
            {
                Service.HideBanner();
            }
            // Nothing can be visible before the load finishes, whatever the last wish was.
            Assert.False(Service.BannerVisible);
        }
        Run(1f);

        Assert.True(Service.BannerLoaded);
        Assert.Equal(shown, Service.BannerVisible);
        // The wishes are only remembered; none of them starts a request beside the one already
        // running.
        Assert.Single(Requests("banner"));
    }

    [Fact]
    public void A_loaded_banner_is_shown_and_hidden_at_once_and_a_banner_wanted_early_loads_when_the_network_starts()
    {
        Service.ShowBanner();
        Run(2f);
        // Before Initialize a wish makes no request, even with the network reachable.
        Assert.Empty(Requests("banner"));
        Assert.False(Service.BannerVisible);
        Service.HideBanner();
        Service.ShowBanner();

        StartAndPreload();
        Assert.Single(Requests("banner"));
        Assert.True(Service.BannerVisible);

        Service.HideBanner();
        Assert.False(Service.BannerVisible);
        Service.ShowBanner();
        Assert.True(Service.BannerVisible);
        Assert.Single(Requests("banner"));

        // A strip across the whole top of the screen, over everything else.
        UIRect strip = GameObject.Find("AdBanner")!.GetComponent<UIRect>()!;
        // World rectangles count Y downwards from the top edge, so zero places the strip at the
        // top. The height is checked only as a range.
        Rect r = strip.WorldRect;
        Assert.Equal(0f, r.X, 3);
        Assert.Equal(0f, r.Y, 3);
        Assert.Equal(1280f, r.Width, 3);
        Assert.InRange(r.Height, 50f, 90f);
    }

    [Fact]
    public void Full_screen_ads_use_the_units_in_turn_and_the_next_is_loaded_after_each_close()
    {
        // Set before the start because the first preload already takes a unit from the list.
        Service.InterstitialAdUnitIds = new List<string> { "unit-a", "unit-b", "unit-c" };
        StartAndPreload();
        var shown = new List<string>();

        for (int round = 0; round < 4; round++)
        {
            Assert.True(Service.InterstitialLoaded);
            Service.ShowInterstitial();
            Assert.True(Service.InterstitialShowing);
            shown.Add(Service.InterstitialUnit!);
            // Asking again while an ad is on screen has no effect; the count of four shown lines
            // below would catch a second one.
            Service.ShowInterstitial();
            ClickClose();
            Assert.False(Service.InterstitialShowing);
            Assert.Null(GameObject.Find("AdCloseButton"));
            Run(1f);
        }

        Assert.Equal(new[] { "unit-a", "unit-b", "unit-c", "unit-a" }, shown);
        // Five requests for four shown ads: one preload and one reload after each close. The
        // fourth request wraps round to the first unit.
        Assert.Equal(new[] { "unit-a", "unit-b", "unit-c", "unit-a", "unit-b" }, Requests("interstitial").Select(UnitOf));
        Assert.Equal(4, Lines("ad interstitial shown").Count);
    }

    [Fact]
    public void With_none_loaded_nothing_is_shown_and_a_load_starts_only_when_reachable_and_initialised()
    {
        Service.ShowInterstitial();
        Run(2f);
        Assert.False(Service.InterstitialShowing);
        Assert.Empty(Requests("interstitial"));

        StartAndPreload();
        Service.ShowInterstitial();
        // Taking the network down before the close means the reload that normally follows finds it
        // unreachable and isn't sent.
        _online = false;
        ClickClose();
        Run(2f);
        Assert.False(Service.InterstitialLoaded);
        Assert.Single(Requests("interstitial"));

        Service.ShowInterstitial();
        Run(2f);
        Assert.False(Service.InterstitialShowing);
        Assert.False(Service.InterstitialLoaded);
        Assert.Single(Requests("interstitial"));

        _online = true;
        // With no ad ready, this call starts a load instead of showing one, and the repeated call
        // below doesn't start another while it runs.
        Service.ShowInterstitial();
        Assert.False(Service.InterstitialShowing);
        Assert.True(Service.InterstitialLoading);
        Assert.Equal(2, Requests("interstitial").Count);
        Service.ShowInterstitial();
        Assert.Equal(2, Requests("interstitial").Count);

        Run(1f);
        Service.ShowInterstitial();
        Assert.True(Service.InterstitialShowing);
    }

    [Fact]
    public void Everything_runs_on_real_time_while_the_game_is_frozen()
    {
        Time.TimeScale = 0f;
        StartAndPreload();
        Service.ShowBanner();
        Service.ShowInterstitial();
        Assert.True(Service.InterstitialShowing);
        ClickClose();
        Run(1f);

        // Zero game time confirms that the loads, the banner and the close all ran without it.
        Assert.Equal(0f, Time.GameTime);
        Assert.True(Service.BannerVisible);
        Assert.True(Service.InterstitialLoaded);
        Assert.Equal(2, Requests("interstitial").Count);
    }

    [Fact]
    public void The_full_screen_ad_covers_the_screen_over_the_banner_and_takes_the_taps()
    {
        StartAndPreload();
        Service.ShowBanner();
        Service.ShowInterstitial();

        var entries = new List<UIEntry>();
        CanvasWalker.Collect(_runtime, entries);
        // The point (640, 30) lies inside the banner strip, which is at least 50 high. The last
        // raycast target there in the walk is the front one, so finding the backdrop means taps
        // don't reach the banner.
        UIEntry last = entries.Last(e => e.GameObject.GetComponent<Image>() is { RaycastTarget: true } && e.Rect.WorldRect.Contains(new System.Numerics.Vector2(640f, 30f)));
        Assert.Equal("Backdrop", last.GameObject.Name);
        Rect backdrop = last.Rect.WorldRect;
        Assert.Equal(new Rect(0f, 0f, 1280f, 720f), backdrop);
        Rect close = GameObject.Find("AdCloseButton")!.GetComponent<UIRect>()!.WorldRect;
        Assert.True(close.Height >= 64f);
        // The close button lies wholly in the lower half of the 720 high screen, clear of the
        // banner at the top.
        Assert.True(close.Y > 360f && close.YMax < 720f);
    }

    [Fact]
    public void The_rating_page_is_the_store_page_of_the_configured_package()
    {
        Service.StorePackageId = "com.longshot.sniper";
        Service.OpenRatingPage();
        // A blank package id logs a warning and opens nothing, so the single recorded address
        // comes from the first call.
        Service.StorePackageId = " ";
        Service.OpenRatingPage();

        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.longshot.sniper" }, _opened);
        Assert.Contains(_log.AtLeast(LogLevel.Warning), l => l.StartsWith("ad rating page", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_ad_units_are_logged_and_leave_the_service_working()
    {
        Service.BannerAdUnitId = "";
        // Blank entries count as no unit, so a list of only blanks behaves like an empty one.
        Service.InterstitialAdUnitIds = new List<string> { " ", "" };
        StartAndPreload();
        Service.ShowBanner();
        Service.ShowInterstitial();
        Run(1f);

        Assert.Empty(Lines("ad request "));
        Assert.False(Service.BannerVisible);
        Assert.False(Service.InterstitialShowing);
        Assert.Contains(_log.AtLeast(LogLevel.Warning), l => l.StartsWith("ad banner: no ad unit", StringComparison.Ordinal));
        Assert.Contains(_log.AtLeast(LogLevel.Warning), l => l.StartsWith("ad interstitial: no ad units", StringComparison.Ordinal));

        // The list is read again when a load starts, so units supplied later work without a
        // restart. The blank entry is passed over, the first call loads and the second shows.
        Service.InterstitialAdUnitIds = new List<string> { "", "unit-x" };
        Service.ShowInterstitial();
        Run(1f);
        Service.ShowInterstitial();
        Assert.Equal("unit-x", Service.InterstitialUnit);
    }
}
