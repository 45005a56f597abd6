using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Timing;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Ads;

/// <summary>
/// The advertising service: one long-lived object that shows a banner across the top of the screen and
/// full-screen ads, and opens the game's rating page in the store. This build carries no ad network:
/// every ad is one of our own house ads, drawn on the spot, and nothing leaves the machine.
/// </summary>
/// <remarks>
/// <para>
/// The service still behaves as a network would, asynchronously and on real time (a frozen game still loads
/// and shows ads). Each request writes one line with its format, ad unit, keyword and the non-personalised
/// flag, e.g. <c>ad request banner unit=… keywords=game npa=1</c>.
/// </para>
/// <para>
/// The first service created stays for the whole run (it survives scene loads); a copy that a later scene
/// brings along removes itself at once.
/// </para>
/// </remarks>
public class AdService : Behaviour
{
    /// <summary>Seconds of real time between start attempts while the network is unreachable.</summary>
    public const float InitializeRetrySeconds = 5f;

    /// <summary>The preference holding the player's advertising consent (1 = given).</summary>
    public const string ConsentKey = "ConsentSet";

    /// <summary>The keyword every ad request carries.</summary>
    public const string RequestKeyword = "game";

    /// <summary>The service of this run, or null before the first one is created.</summary>
    public static AdService? Instance;

    // ---- Configuration ----

    /// <summary>Ad unit of the banner.</summary>
    public string BannerAdUnitId = "longshot-house-banner";

    /// <summary>Ad units of the full-screen ads, used in turn and wrapping at the end.</summary>
    public List<string> InterstitialAdUnitIds = new()
    {
        "longshot-house-interstitial-1",
        "longshot-house-interstitial-2",
        "longshot-house-interstitial-3",
    };

    /// <summary>The game's package identifier in the store (its rating page).</summary>
    public string StorePackageId = "com.longshot.sniper";

    /// <summary>Whether the banner format is in use.</summary>
    public bool UseBanner = true;

    /// <summary>Whether the full-screen format is in use.</summary>
    public bool UseInterstitial = true;

    /// <summary>Real seconds the network takes to report that it has started.</summary>
    public float NetworkStartSeconds = 0.25f;

    /// <summary>Real seconds a banner takes to load.</summary>
    public float BannerLoadSeconds = 0.4f;

    /// <summary>Real seconds a full-screen ad takes to load.</summary>
    public float InterstitialLoadSeconds = 0.6f;

    // ---- Frequency of full-screen ads ----

    /// <summary>Seconds at the start of a session free of full-screen ads, for services created from now on (0: off).</summary>
    public static float ConfiguredFirstAdSeconds;

    /// <summary>Least seconds between two shown full-screen ads, for services created from now on (0: off).</summary>
    public static float ConfiguredAdSpacingSeconds;

    /// <summary>Whether services created from now on keep a full-screen ad asked for over a mission's result until the player leaves it.</summary>
    public static bool ConfiguredHoldDuringResults;

    /// <summary>The cap on full-screen ads of this session (from the configured values when the service was created).</summary>
    public AdFrequencyCap FrequencyCap = AdFrequencyCap.Off;

    /// <summary>A full-screen ad asked for while a mission's result is on screen waits until the player leaves it.</summary>
    public bool HoldDuringResults;

    private float _sessionStart;
    private bool _resultShowing;
    private bool _heldRequest;

    // ---- State ----

    private Runtime? _runtime;
    private Coroutine? _starting;
    private Coroutine? _retry;
    private Coroutine? _bannerLoad;
    private Coroutine? _interstitialLoad;
    private AdBannerView? _banner;
    private bool _bannerLoaded;
    private bool _bannerLoadWaitsForStart;
    private AdInterstitialView? _interstitial;
    private int _nextInterstitial;
    private int _readySlot = -1;
    private string? _readyUnit;

    /// <summary>True once the network has reported that it started.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>What was passed to the network about consent when it was started.</summary>
    public AdConsent ConsentPassed { get; private set; }

    /// <summary>The latest wish for the banner: shown (true) or hidden.</summary>
    public bool BannerWanted { get; private set; }

    /// <summary>A banner has finished loading.</summary>
    public bool BannerLoaded => _bannerLoaded;

    /// <summary>The banner is on screen.</summary>
    public bool BannerVisible => _banner != null && _banner.Visible;

    /// <summary>A full-screen ad is loaded and waiting to be shown.</summary>
    public bool InterstitialLoaded => _readyUnit != null && !InterstitialShowing;

    /// <summary>A full-screen ad is on screen.</summary>
    public bool InterstitialShowing => _interstitial != null && _interstitial.Visible;

    /// <summary>A full-screen ad is being loaded.</summary>
    public bool InterstitialLoading => Running(_interstitialLoad);

    /// <summary>The ad unit of the full-screen ad that is loaded or showing, or null.</summary>
    public string? InterstitialUnit => _readyUnit;

    /// <summary>A full-screen ad was asked for over a mission's result and waits until the player leaves it.</summary>
    public bool InterstitialHeld => _heldRequest;

    /// <summary>Real seconds since this session's service was created.</summary>
    public float SessionSeconds => Time.UnscaledTime - _sessionStart;

    protected override void Awake()
    {
        AdService? first = Instance;
        if (SingleCopy.IsLaterCopy(this, first, first?._runtime))
        {
            SingleCopy.Remove(this);
            return;
        }
        Instance = this;
        _runtime = Runtime.Current;
        _sessionStart = Time.UnscaledTime;
        FrequencyCap = new AdFrequencyCap(ConfiguredFirstAdSeconds, ConfiguredAdSpacingSeconds);
        HoldDuringResults = ConfiguredHoldDuringResults;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // ---- Start-up ----

    /// <summary>
    /// Starts the service; does nothing once started. While the network is unreachable it tries again
    /// every 5 s of real time. Otherwise it passes the consent on record ("ConsentSet": absent, nothing;
    /// 1, given; anything else, refused), starts the network, and once that reports back marks the service
    /// initialised and preloads the formats in use.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized || Running(_starting) || !Usable("initialize"))
        {
            return;
        }
        if (!Network.IsReachable)
        {
            if (!Running(_retry))
            {
                Log.Info(UnreachableMessage);
                _retry = StartCoroutine(RetryInitialize());
            }
            return;
        }
        if (Running(_retry))
        {
            StopCoroutine(_retry);
        }
        _retry = null;
        ConsentPassed = ReadConsent();
        Log.Info($"ad initialize: consent {Describe(ConsentPassed)}; starting the network");
        _starting = StartCoroutine(StartNetwork());
    }

    /// <summary>What "ConsentSet" tells the network: absent, nothing; 1, given; anything else, refused.</summary>
    /// <remarks>The consent is the player's, the same in both campaigns (<see cref="Campaigns.GetPlayerInt"/>).</remarks>
    public static AdConsent ReadConsent()
    {
        if (!Campaigns.HasPlayerKey(ConsentKey))
        {
            return AdConsent.NotPassed;
        }
        return Campaigns.GetPlayerInt(ConsentKey) == 1 ? AdConsent.Given : AdConsent.Refused;
    }

    /// <summary>Whether ad requests ask for non-personalised ads: always, unless "ConsentSet" is 1 (in either campaign).</summary>
    public static bool NonPersonalised => Campaigns.GetPlayerInt(ConsentKey) != 1;

    private static string Describe(AdConsent consent) => consent switch
    {
        AdConsent.Given => "given",
        AdConsent.Refused => "refused",
        _ => "not passed",
    };

    /// <summary>
    /// Tries again every <see cref="InitializeRetrySeconds"/> of real time while the network stays away, in
    /// this one sequence with one wait and one message, so an offline game allocates nothing per retry.
    /// </summary>
    private IEnumerator RetryInitialize()
    {
        while (true)
        {
            yield return RetryWait;
            if (IsInitialized || Running(_starting) || Network.IsReachable)
            {
                break;
            }
            Log.Info(UnreachableMessage);
        }
        _retry = null;
        Initialize();
    }

    private IEnumerator StartNetwork()
    {
        yield return new WaitForSecondsRealtime(NetworkStartSeconds);
        _starting = null;
        IsInitialized = true;
        Log.Info("ad network ready");
        Preload();
    }

    private void Preload()
    {
        if (UseBanner)
        {
            if (_banner == null)
            {
                CreateBanner();
                LoadBanner();
            }
            else if (_bannerLoadWaitsForStart || (!_bannerLoaded && !Running(_bannerLoad)))
            {
                LoadBanner();
            }
        }
        if (UseInterstitial && _readyUnit == null && !Running(_interstitialLoad))
        {
            LoadInterstitial();
        }
    }

    // ---- Banner ----

    /// <summary>
    /// Wants the banner shown. The first call creates the banner and loads it; a banner that finishes
    /// loading follows the latest wish. An existing banner is shown when the service is initialised.
    /// </summary>
    public void ShowBanner()
    {
        BannerWanted = true;
        if (!UseBanner || !Usable("showBanner"))
        {
            return;
        }
        if (_banner == null)
        {
            CreateBanner();
            LoadBanner();
            return;
        }
        if (!IsInitialized)
        {
            return;
        }
        if (_bannerLoaded)
        {
            _banner.Visible = true;
        }
        else if (!Running(_bannerLoad))
        {
            LoadBanner();
        }
    }

    /// <summary>Wants the banner hidden, and hides an existing banner when the service is initialised.</summary>
    public void HideBanner()
    {
        BannerWanted = false;
        if (_banner != null && IsInitialized)
        {
            _banner.Visible = false;
        }
    }

    private void CreateBanner() => _banner = new AdBannerView(Transform);

    private void LoadBanner()
    {
        _bannerLoadWaitsForStart = false;
        if (!IsInitialized)
        {
            // Sent as soon as the network has started.
            _bannerLoadWaitsForStart = true;
            return;
        }
        if (string.IsNullOrWhiteSpace(BannerAdUnitId))
        {
            Log.Warning("ad banner: no ad unit configured; no banner is loaded");
            return;
        }
        if (!Network.IsReachable)
        {
            Log.Info("ad banner load failed: network unreachable");
            return;
        }
        LogRequest("banner", BannerAdUnitId);
        _bannerLoad = StartCoroutine(BannerLoading());
    }

    private IEnumerator BannerLoading()
    {
        yield return new WaitForSecondsRealtime(BannerLoadSeconds);
        _bannerLoad = null;
        _bannerLoaded = true;
        if (_banner != null)
        {
            _banner.Visible = BannerWanted;
        }
        Log.Info($"ad banner loaded ({(BannerWanted ? "shown" : "hidden")})");
    }

    // ---- Full-screen ads ----

    /// <summary>
    /// Shows the loaded full-screen ad and returns at once, unless the frequency cap refuses it (early in the
    /// session, or too soon after the last one) or a mission's result is on screen (then it waits until the
    /// player leaves the result). With none loaded it shows nothing and, when the network is reachable and
    /// the service initialised, starts loading one for a later call.
    /// </summary>
    public void ShowInterstitial()
    {
        if (!UseInterstitial || !Usable("showInterstitial") || InterstitialShowing)
        {
            return;
        }
        if (_resultShowing)
        {
            if (!_heldRequest)
            {
                _heldRequest = true;
                Log.Info("ad interstitial held until the result is left");
            }
            return;
        }
        if (_readyUnit != null)
        {
            if (!FrequencyCap.Allows(SessionSeconds, out string reason))
            {
                Log.Info($"ad interstitial capped, nothing shown: {reason}");
                return;
            }
            _interstitial ??= new AdInterstitialView(Transform, CloseInterstitial);
            _interstitial.Show(_readySlot);
            FrequencyCap.Shown(SessionSeconds);
            Log.Info($"ad interstitial shown unit={_readyUnit}");
            return;
        }
        if (Running(_interstitialLoad))
        {
            Log.Info("ad interstitial not loaded yet; nothing shown");
            return;
        }
        if (IsInitialized && Network.IsReachable)
        {
            Log.Info("ad interstitial not loaded; loading one for later");
            LoadInterstitial();
        }
        else
        {
            Log.Info($"ad interstitial not loaded; nothing shown ({(IsInitialized ? "network unreachable" : "service not initialised")})");
        }
    }

    /// <summary>
    /// A mission's result (win or failure) is on screen: full-screen ads asked for from now on wait until
    /// <see cref="ResultLeft"/>. Nothing changes when <see cref="HoldDuringResults"/> is off.
    /// </summary>
    public void ResultShowing()
    {
        if (HoldDuringResults)
        {
            _resultShowing = true;
        }
    }

    /// <summary>The player has left the result: an ad asked for over it is asked for again now, under the cap.</summary>
    public void ResultLeft()
    {
        if (!_resultShowing)
        {
            return;
        }
        _resultShowing = false;
        if (_heldRequest)
        {
            _heldRequest = false;
            Log.Info("ad interstitial asked for over the result, now the result is left");
            ShowInterstitial();
        }
    }

    /// <summary>Closes the full-screen ad on screen (its close button) and loads the next one.</summary>
    public void CloseInterstitial()
    {
        if (!InterstitialShowing)
        {
            return;
        }
        _interstitial!.Hide();
        Log.Info($"ad interstitial closed unit={_readyUnit}");
        _readyUnit = null;
        _readySlot = -1;
        if (IsInitialized)
        {
            LoadInterstitial();
        }
    }

    private void LoadInterstitial()
    {
        int count = InterstitialAdUnitIds?.Count ?? 0;
        int slot = -1;
        for (int tried = 0; tried < count; tried++)
        {
            int i = (_nextInterstitial + tried) % count;
            if (!string.IsNullOrWhiteSpace(InterstitialAdUnitIds![i]))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            Log.Warning("ad interstitial: no ad units configured; no full-screen ad is loaded");
            return;
        }
        if (!Network.IsReachable)
        {
            Log.Info("ad interstitial load failed: network unreachable");
            return;
        }
        _nextInterstitial = (slot + 1) % count;
        string unit = InterstitialAdUnitIds![slot];
        LogRequest("interstitial", unit);
        _interstitialLoad = StartCoroutine(LoadInterstitialRoutine(slot, unit));
    }

    private IEnumerator LoadInterstitialRoutine(int slot, string unit)
    {
        yield return new WaitForSecondsRealtime(InterstitialLoadSeconds);
        _interstitialLoad = null;
        _readySlot = slot;
        _readyUnit = unit;
        Log.Info($"ad interstitial loaded unit={unit}");
    }

    // ---- Rating page ----

    /// <summary>Opens the store's page of the configured package identifier.</summary>
    public void OpenRatingPage()
    {
        string? address = Network.StorePageAddress(StorePackageId);
        if (address == null)
        {
            Log.Warning("ad rating page: no store page for the configured package identifier");
            return;
        }
        Log.Info($"ad open rating page {address}");
        Network.OpenUrl(address);
    }

    // ---- Helpers ----

    private static void LogRequest(string format, string unit)
    {
        Log.Info(NonPersonalised
            ? $"ad request {format} unit={unit} keywords={RequestKeyword} npa=1"
            : $"ad request {format} unit={unit} keywords={RequestKeyword} personalised");
    }

    private static readonly string UnreachableMessage =
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ad initialize: network unreachable, trying again in {InitializeRetrySeconds:0} s");

    private static readonly WaitForSecondsRealtime RetryWait = new(InitializeRetrySeconds);

    private static bool Running(Coroutine? routine) => routine is { IsFinished: false };

    /// <summary>Timed work needs the object live; a removed copy or a switched-off service refuses calls.</summary>
    private bool Usable(string operation)
    {
        if (IsDestroyed || !GameObject.IsLive)
        {
            Log.Warning($"ad {operation}: the service object is inactive or removed; call AdService.instance");
            return false;
        }
        return true;
    }
}
