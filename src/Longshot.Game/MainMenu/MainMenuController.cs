using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Timing;
using Longshot.Game.Ads;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot.Game.MainMenu;

/// <summary>
/// The main menu's logic: starts the screen music, asks for privacy consent until it is given, starts the
/// ad service once consent is on record, and switches between the play box, the privacy box and the exit
/// confirmation. Play opens build index 1; the Rider entry makes Rider the active campaign and opens its
/// index 1.
/// </summary>
/// <remarks>
/// The advertising service shows its banner once it has started. The back key closes the settings box when it
/// is open.
/// </remarks>
public class MainMenuController : Behaviour
{
    /// <summary>Where the privacy policy is read when no other address is set.</summary>
    public const string DefaultPrivacyUrl = "https://longshot-game.github.io/privacy";

    /// <summary>Seconds from the first frame to the banner request.</summary>
    public const float BannerDelayOnStart = 0.7f;

    /// <summary>Seconds from consent to the banner request.</summary>
    public const float BannerDelayOnConsent = 0.5f;

    private const string ConsentKey = AdService.ConsentKey;
    private const string MusicObjectName = "bgSound";

    /// <summary>The privacy-policy page; the game's settings may replace it before the menu opens.</summary>
    public static string PrivacyUrl = DefaultPrivacyUrl;

    /// <summary>The panel with play and the other main buttons.</summary>
    public GameObject? PlayBox;

    /// <summary>The consent and privacy-policy panel.</summary>
    public GameObject? PrivacyBox;

    /// <summary>The exit confirmation panel.</summary>
    public GameObject? ExitBox;

    /// <summary>The records box (Escape closes it).</summary>
    public RecordsScreen? Records;

    /// <summary>The menu music.</summary>
    public AudioClip? BgMainSound;

    /// <summary>True exactly while the privacy box is open; the back key is ignored then.</summary>
    public bool IsPrivacyHidden;

    /// <summary>The settings box; while it is open the back key closes it instead of asking to quit.</summary>
    public SettingsPanel? Settings;

    // The back key must be let go before it may open the exit box: while it is still held after closing the
    // settings or the records, and while it is still held from the screen before (it went back to this one).
    private bool _awaitBackRelease = true;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        IsPrivacyHidden = false;
        int consent = Campaigns.GetPlayerInt(ConsentKey);
        if (consent == 1 || consent == 2)
        {
            StartAds();
        }
        AudioListener.Pause = false;
        if (SaveKeys.PlayBgSound)
        {
            StartMusic();
        }
        if (!SaveKeys.PrivacyCheck())
        {
            IsPrivacyHidden = true;
            SetActive(PrivacyBox, true);
            SetActive(PlayBox, false);
        }
        Invoke(nameof(ShowBanner), BannerDelayOnStart);
    }

    protected override void Update()
    {
        // The screen is always landscape on this platform; only the back key needs watching.
        if (Settings != null && Settings.IsOpen)
        {
            // While a control's row waits for its key, Escape only stops the wait.
            if (CurrentInput.BackPressed && !Settings.OwnsBackKey)
            {
                Settings.CloseSettings();
                _awaitBackRelease = true;
            }
            return;
        }
        if (Records != null && Records.IsOpen)
        {
            if (CurrentInput.GetKeyDown(KeyCode.Escape))
            {
                Records.Close();
                _awaitBackRelease = true;
            }
            return;
        }
        if (_awaitBackRelease)
        {
            if (CurrentInput.BackHeld)
            {
                return;
            }
            _awaitBackRelease = false;
        }
        if (CurrentInput.BackHeld && !IsPrivacyHidden)
        {
            ShowExitPopUp();
        }
    }

    /// <summary>Asks the advertising service for its banner once it is running.</summary>
    public void ShowBanner()
    {
        AdService? ads = AdService.Instance;
        if (ads != null && ads.IsInitialized)
        {
            ads.ShowBanner();
        }
    }

    public void AcceptButton()
    {
        SaveKeys.PlayButtonSound();
        Campaigns.SetPlayerInt(ConsentKey, 1);
        StartAds();
        Invoke(nameof(ShowBanner), BannerDelayOnConsent);
        SaveKeys.SetPrivacy(2);
        ClosePrivacy();
        Log.Info("menu: consent accepted");
    }

    /// <summary>A second way to give consent: 1 and 2 store it; any number closes the box and starts the service.</summary>
    public void HideConsent(int num)
    {
        if (num == 1 || num == 2)
        {
            Campaigns.SetPlayerInt(ConsentKey, 1);
        }
        StartAds();
        Invoke(nameof(ShowBanner), BannerDelayOnConsent);
        SaveKeys.SetPrivacy(2);
        ClosePrivacy();
    }

    public void DeclineButton()
    {
        SaveKeys.PlayButtonSound();
        ClosePrivacy();
        Log.Info("menu: consent declined");
    }

    public void PrivacyPolicy()
    {
        SaveKeys.PlayButtonSound();
        SetActive(PrivacyBox, true);
        SetActive(PlayBox, false);
        IsPrivacyHidden = true;
    }

    /// <summary>Opens the privacy-policy page in the browser; the box stays open.</summary>
    public void VisitSite()
    {
        SaveKeys.PlayButtonSound();
        Network.OpenUrl(PrivacyUrl);
    }

    public void Play()
    {
        SaveKeys.PlayButtonSound();
        SaveKeys.LoadSpecificScene(1);
    }

    /// <summary>
    /// The second play entry: makes Rider the active campaign (its scene list and its save file) and
    /// opens its build index 1. When the campaign cannot be switched the menu stays, and says so.
    /// </summary>
    public void PlayRider()
    {
        SaveKeys.PlayButtonSound();
        Campaigns.Activate(Campaigns.Rider);
        if (!ReferenceEquals(Campaigns.Active, Campaigns.Rider))
        {
            Log.Error($"{this}: the Rider campaign could not be made active; staying on the menu");
            return;
        }
        SaveKeys.LoadSpecificScene(1);
    }

    public void ShowExitPopUp()
    {
        SetActive(PlayBox, false);
        SetActive(ExitBox, true);
    }

    public void NoFunc()
    {
        SaveKeys.PlayButtonSound();
        SetActive(ExitBox, false);
        SetActive(PlayBox, true);
    }

    public void Yesfunc()
    {
        SaveKeys.PlayButtonSound();
        QuitGame();
    }

    public void QuitGame()
    {
        SaveKeys.PlayButtonSound();
        Log.Info("menu: quit");
        Runtime.Current.Quit(0);
    }

    private void ClosePrivacy()
    {
        SetActive(PrivacyBox, false);
        SetActive(PlayBox, true);
        IsPrivacyHidden = false;
    }

    private void StartAds()
    {
        AdService? ads = AdService.Instance;
        if (ads == null)
        {
            Log.Warning($"{this}: there is no advertising service; no ads this run");
            return;
        }
        ads.Initialize();
    }

    private void StartMusic()
    {
        GameObject? holder = GameObject.Find(MusicObjectName);
        AudioSource? source = holder?.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"{this}: no audio source on an object named \"{MusicObjectName}\"; the menu is silent");
            return;
        }
        source.Volume = 1f;
        if (BgMainSound != null && !ReferenceEquals(source.Clip, BgMainSound))
        {
            source.Clip = BgMainSound;
        }
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    private void SetActive(GameObject? box, bool active)
    {
        if (box == null)
        {
            Log.Warning($"{this}: a menu panel is not set; nothing to {(active ? "show" : "hide")}");
            return;
        }
        box.SetActive(active);
    }
}
