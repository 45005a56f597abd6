using System.Globalization;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Storage;
using Longshot.Game.Ads;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Promo;

namespace Longshot.Game.Settings;

/// <summary>
/// The player's settings: volumes, look and mouse, the pause on focus loss, the window, the keys of the
/// controls and the addresses the game reaches out to. Kept in "settings.ini" beside the save files;
/// <see cref="Apply"/> hands them to the engine, and the settings panel changes and saves them.
/// </summary>
/// <remarks>
/// In full: music and effects volume, look sensitivity and inversion, the mouse (captured mouse look, the
/// scope's factor and whether the right button holds or toggles it), the pause on focus loss, fullscreen, the
/// keys of the controls, and the addresses (privacy policy, the more-games feed, the app's own package
/// identifier and the store's app-details page). They are never kept in the preference keys of the saved
/// progress. The settings panel saves them when it closes.
/// </remarks>
public sealed class GameSettings
{
    public const string FileName = "settings.ini";

    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultEffectsVolume = 1f;
    public const float DefaultLookSensitivity = 1f;
    public const float MinLookSensitivity = 0.25f;
    public const float MaxLookSensitivity = 3f;
    public const float DefaultScopedSensitivity = 1f;

    /// <summary>The development feed server on this machine.</summary>
    public const string DefaultFeedUrl = "http://127.0.0.1:8765/feed.json";

    /// <summary>The game's own package identifier, by which the feed's entry for this very app is left out.</summary>
    public const string DefaultPackageId = "com.longshot.sniper";

    /// <summary>The store's app-details page; a promoted app's package identifier is added as its "id" query value.</summary>
    public const string DefaultStoreDetailsUrl = "https://play.google.com/store/apps/details";

    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string LookSensitivityKey = "look_sensitivity";
    public const string InvertLookKey = "invert_look";
    public const string FullscreenKey = "fullscreen";
    public const string CaptureMouseKey = "capture_mouse";
    public const string ScopedSensitivityKey = "scoped_sensitivity";
    public const string ScopeToggleKey = "scope_toggle";
    public const string PauseOnFocusLossKey = "pause_on_focus_loss";
    public const string AntiAliasingKey = "antialiasing";
    public const string RenderScaleKey = "render_scale";
    public const string PrivacyUrlKey = "privacy_url";
    public const string FeedUrlKey = "feed_url";
    public const string PackageIdKey = "package_id";
    public const string StoreDetailsUrlKey = "store_details_url";

    // The gamepad's own look rows.
    public const string PadLookSensitivityKey = "pad_look_sensitivity";
    public const string PadInvertLookKey = "pad_invert_look";
    public const string PadScopeToggleKey = "pad_scope_toggle";

    // Replays of play: the last shot's bullet camera and a ride's ghost of its best run (on or off).
    public const string BulletCameraKey = "bullet_camera";
    public const string GhostKey = "ghost";

    // Full-screen ads: how often they may show.
    public const string AdFirstSecondsKey = "ad_first_seconds";
    public const string AdSpacingSecondsKey = "ad_spacing_seconds";
    public const string AdHoldDuringResultsKey = "ad_hold_during_results";
    public const float DefaultAdFirstSeconds = 180f;
    public const float DefaultAdSpacingSeconds = 240f;
    public const float MaxAdSeconds = 3600f;

    // The window: its mode and its size while windowed.
    public const string WindowModeKey = "window_mode";
    public const string WindowSizeKey = "window_size";
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 480;
    public const int MaxWindowSide = 16384;

    private const int MaxPackageIdLength = 255;

    private static readonly string[] Header =
    {
        "Longshot settings. One 'key = value' per line; lines starting with # are comments.",
        "Volumes run from 0 to 1, look_sensitivity, scoped_sensitivity and pad_look_sensitivity from 0.25 to 3;",
        "switches are true or false;",
        "antialiasing is auto, on or off and counts from the next start;",
        "render_scale (the 3D view's resolution) is auto or a percentage from 50 to 100;",
        "addresses must be http or https. ad_first_seconds (no full-screen ad this early in a session)",
        "and ad_spacing_seconds (least time between two) run from 0, which switches them off, to 3600;",
        "ad_hold_during_results keeps an ad asked for over a mission's result until it is left.",
        "window_mode is windowed, fullscreen or borderless; window_size is WIDTHxHEIGHT (the windowed size);",
        "bind.ACTION is the key or mouse button of a control (W, Space, LeftShift, Tab, F5, Mouse1, ...);",
        "pad.ACTION is the gamepad button of a control (A, X, RightBumper, Back, LeftStick, DPadUp, ...).",
        "bullet_camera (the last shot followed in slow motion) and ghost (a ride's best run alongside) are on or off.",
        "Unknown keys are kept as they are.",
    };

    private readonly SettingsFile? _file;
    private float _musicVolume = DefaultMusicVolume;
    private float _effectsVolume = DefaultEffectsVolume;
    private float _lookSensitivity = DefaultLookSensitivity;
    private float _scopedSensitivity = DefaultScopedSensitivity;
    private float _padLookSensitivity = DefaultLookSensitivity;
    private bool _reportedNoFile;

    /// <summary>The default settings, kept in no file (<see cref="Save"/> writes nothing).</summary>
    public GameSettings()
    {
    }

    private GameSettings(SettingsFile file)
    {
        _file = file;
    }

    /// <summary>The settings of this run; the executable loads them at start. Defaults until then.</summary>
    public static GameSettings Current { get; set; } = new();

    /// <summary>The file the settings are kept in, or null for settings kept in memory only.</summary>
    public string? FilePath => _file?.FilePath;

    /// <summary>
    /// Null unless the settings file is there but left alone this run; then why ("settings.ini could not be
    /// read (...)"), and changes last until the game ends.
    /// </summary>
    public string? NotSavingNote =>
        _file?.NotSavingReason is string reason ? Path.GetFileName(_file.FilePath) + " " + reason : null;

    /// <summary>Level of the music, 0 to 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Checked(value, 0f, 1f, _musicVolume, "music volume");
    }

    /// <summary>Level of every sound that is not music, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Checked(value, 0f, 1f, _effectsVolume, "effects volume");
    }

    /// <summary>Factor on the look input, mouse and touch, <see cref="MinLookSensitivity"/> to <see cref="MaxLookSensitivity"/>.</summary>
    public float LookSensitivity
    {
        get => _lookSensitivity;
        set => _lookSensitivity = Checked(value, MinLookSensitivity, MaxLookSensitivity, _lookSensitivity, "look sensitivity");
    }

    /// <summary>
    /// A factor on the captured mouse's look in the scope, <see cref="MinLookSensitivity"/> to
    /// <see cref="MaxLookSensitivity"/>; at 1 the picture moves as far per mouse count at every zoom.
    /// </summary>
    public float ScopedSensitivity
    {
        get => _scopedSensitivity;
        set => _scopedSensitivity = Checked(value, MinLookSensitivity, MaxLookSensitivity, _scopedSensitivity, "scoped sensitivity");
    }

    /// <summary>Factor on the gamepad's right stick look, <see cref="MinLookSensitivity"/> to <see cref="MaxLookSensitivity"/> (the mouse's does not apply to it).</summary>
    public float PadLookSensitivity
    {
        get => _padLookSensitivity;
        set => _padLookSensitivity = Checked(value, MinLookSensitivity, MaxLookSensitivity, _padLookSensitivity, "gamepad look sensitivity");
    }

    /// <summary>Pushing the right stick up turns the view down.</summary>
    public bool PadInvertLook { get; set; }

    /// <summary>The left trigger toggles the scope instead of holding it up while pulled.</summary>
    public bool PadScopeToggle { get; set; }

    /// <summary>In a mission the cursor is captured and the mouse looks without a button (off: drag to look).</summary>
    public bool CaptureMouse { get; set; } = true;

    /// <summary>A right click toggles the scope instead of holding it up while pressed.</summary>
    public bool ScopeToggle { get; set; }

    /// <summary>A mission or ride pauses when the window loses the focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The key of each control (see <see cref="Controls"/>), kept as <c>bind.ID = KEY</c> lines.</summary>
    public KeyBindings Bindings { get; } = Controls.NewBindings();

    /// <summary>The shot that brings down a level's last target is replayed behind the bullet before the result.</summary>
    public bool BulletCamera { get; set; } = true;

    /// <summary>A ride shows a translucent board riding the course's best run alongside.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>The gamepad button of each control that has one, kept as <c>pad.ID = BUTTON</c> lines.</summary>
    public PadBindings PadBindings { get; } = Controls.NewPadBindings();

    /// <summary>Pushing the look up turns the view down.</summary>
    public bool InvertLook { get; set; }

    /// <summary>The window covers the whole screen: any mode but <see cref="WindowMode.Windowed"/>. Setting it on keeps a full-screen mode already chosen, or picks borderless.</summary>
    public bool Fullscreen
    {
        get => WindowMode != WindowMode.Windowed;
        set => WindowMode = value ? (WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode) : WindowMode.Windowed;
    }

    /// <summary>How the window sits on the screen (F11 switches between windowed and the full-screen mode).</summary>
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;

    /// <summary>Width of the window while windowed, in pixels.</summary>
    public int WindowWidth { get; private set; } = DefaultWindowWidth;

    /// <summary>Height of the window while windowed, in pixels.</summary>
    public int WindowHeight { get; private set; } = DefaultWindowHeight;

    /// <summary>Sets the windowed size; a size under 640×480 or over 16384 on a side is refused with a log line.</summary>
    public bool TrySetWindowSize(int width, int height)
    {
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide)
        {
            Log.Warning($"settings: a window of {width}x{height} is outside {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}; kept {WindowWidth}x{WindowHeight}");
            return false;
        }
        WindowWidth = width;
        WindowHeight = height;
        return true;
    }

    /// <summary>Keeps a mode the window was put in outside the settings box (F11) and saves it like any other change.</summary>
    public void RememberWindowMode(WindowMode mode)
    {
        WindowMode = mode;
        Save();
    }

    /// <summary>"1280x720" for a size; the form <see cref="WindowSizeKey"/> is written in.</summary>
    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "WIDTHxHEIGHT" (an × or X works too, spaces around it are allowed).</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        int x = text.IndexOfAny(new[] { 'x', 'X', '\u00D7' });
        return x > 0
            && int.TryParse(text.AsSpan(0, x).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    /// <summary>
    /// Multisampling of the window, read when it opens: "on", "off", or "auto" (the default), which is on
    /// unless the frames are drawn by a software renderer, where it would cost about half the frame rate.
    /// </summary>
    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.Auto;

    /// <summary>
    /// The scale of the 3D view against the window: auto (the default: lowered while the frames run over
    /// 16.7 ms, raised again with headroom) or a fixed 50 to 100 %. The interface is always full size.
    /// </summary>
    public RenderScale RenderScale { get; set; } = RenderScale.Auto;

    /// <summary>The privacy-policy page the menus open.</summary>
    public string PrivacyUrl { get; private set; } = MainMenuController.DefaultPrivacyUrl;

    /// <summary>
    /// A privacy-policy page for this run only (the command line's): it wins over <see cref="PrivacyUrl"/> in
    /// <see cref="Apply"/> and is never saved. Set it through <see cref="TryOverridePrivacyUrl"/>.
    /// </summary>
    public string? PrivacyUrlOverride { get; private set; }

    /// <summary>Address of the more-games feed.</summary>
    public string FeedUrl { get; private set; } = DefaultFeedUrl;

    /// <summary>
    /// The feed address given on the command line (<c>--feed-url</c>): it wins over <see cref="FeedUrl"/> in
    /// <see cref="Apply"/> and is never saved. Set it through <see cref="TryOverrideFeedUrl"/>.
    /// </summary>
    public string? FeedUrlOverride { get; private set; }

    /// <summary>The game's own package identifier.</summary>
    public string PackageId { get; private set; } = DefaultPackageId;

    /// <summary>The store's app-details page.</summary>
    public string StoreDetailsUrl { get; private set; } = DefaultStoreDetailsUrl;

    /// <summary>Seconds at the start of a session in which no full-screen ad shows (0: off).</summary>
    public float AdFirstSeconds { get; private set; } = DefaultAdFirstSeconds;

    /// <summary>Least seconds between two shown full-screen ads (0: off).</summary>
    public float AdSpacingSeconds { get; private set; } = DefaultAdSpacingSeconds;

    /// <summary>A full-screen ad asked for over a mission's result waits until the player leaves it.</summary>
    public bool AdHoldDuringResults { get; private set; } = true;

    /// <summary>
    /// Reads "settings.ini" in <paramref name="dataDir"/>. A missing file gives the defaults; a damaged one
    /// is moved aside and gives the defaults; a bad or out-of-range value is logged and replaced by its
    /// default or clamped into its range. Nothing is written here.
    /// </summary>
    public static GameSettings Load(string dataDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        var file = new SettingsFile(Path.Combine(dataDir, FileName), Log.Warning) { NewFileHeader = Header };
        var s = new GameSettings(file)
        {
            _musicVolume = file.GetFloat(MusicVolumeKey, DefaultMusicVolume, 0f, 1f),
            _effectsVolume = file.GetFloat(EffectsVolumeKey, DefaultEffectsVolume, 0f, 1f),
            _lookSensitivity = file.GetFloat(LookSensitivityKey, DefaultLookSensitivity, MinLookSensitivity, MaxLookSensitivity),
            _scopedSensitivity = file.GetFloat(ScopedSensitivityKey, DefaultScopedSensitivity, MinLookSensitivity, MaxLookSensitivity),
            InvertLook = file.GetBool(InvertLookKey, false),
            CaptureMouse = file.GetBool(CaptureMouseKey, true),
            ScopeToggle = file.GetBool(ScopeToggleKey, false),
            PauseOnFocusLoss = file.GetBool(PauseOnFocusLossKey, true),
            Fullscreen = file.GetBool(FullscreenKey, false),
            AdFirstSeconds = file.GetFloat(AdFirstSecondsKey, DefaultAdFirstSeconds, 0f, MaxAdSeconds),
            AdSpacingSeconds = file.GetFloat(AdSpacingSecondsKey, DefaultAdSpacingSeconds, 0f, MaxAdSeconds),
            AdHoldDuringResults = file.GetBool(AdHoldDuringResultsKey, true),
            _padLookSensitivity = file.GetFloat(PadLookSensitivityKey, DefaultLookSensitivity, MinLookSensitivity, MaxLookSensitivity),
            PadInvertLook = file.GetBool(PadInvertLookKey, false),
            PadScopeToggle = file.GetBool(PadScopeToggleKey, false),
            BulletCamera = file.GetBool(BulletCameraKey, true),
            Ghost = file.GetBool(GhostKey, true),
        };
        s.Bindings.Read(file, Controls.SettingsPrefix, Log.Warning);
        s.PadBindings.Read(file, Controls.PadSettingsPrefix, Log.Warning);
        string? aa = file.GetString(AntiAliasingKey);
        if (aa != null)
        {
            if (Enum.TryParse(aa, ignoreCase: true, out AntiAliasing mode) && Enum.IsDefined(mode) && !int.TryParse(aa, out _))
            {
                s.AntiAliasing = mode;
            }
            else
            {
                Log.Warning($"settings: {file.FilePath}: {AntiAliasingKey} '{aa}' is not auto, on or off; auto is used");
            }
        }
        string? scale = file.GetString(RenderScaleKey);
        if (scale != null)
        {
            if (RenderScale.TryParse(scale, out RenderScale parsed))
            {
                s.RenderScale = parsed;
            }
            else
            {
                Log.Warning($"settings: {file.FilePath}: {RenderScaleKey} '{scale}' is not auto or a percentage from {RenderScale.MinPercent} to {RenderScale.MaxPercent}; auto is used");
            }
        }
        s.PrivacyUrl = ReadAddress(file, PrivacyUrlKey, MainMenuController.DefaultPrivacyUrl);
        s.FeedUrl = ReadAddress(file, FeedUrlKey, DefaultFeedUrl);
        s.StoreDetailsUrl = ReadAddress(file, StoreDetailsUrlKey, DefaultStoreDetailsUrl);
        ReadWindow(file, s);
        string? package = file.GetString(PackageIdKey);
        if (package != null)
        {
            if (IsValidPackageId(package))
            {
                s.PackageId = package;
            }
            else
            {
                Log.Warning($"settings: {file.FilePath}: {PackageIdKey} '{package}' is not a package identifier (letters, digits, '.' and '_'); {DefaultPackageId} is used");
            }
        }
        return s;
    }

    /// <summary>The window's mode (an older file's "fullscreen" switch when it has none) and its size.</summary>
    private static void ReadWindow(SettingsFile file, GameSettings s)
    {
        string? mode = file.GetString(WindowModeKey);
        if (mode != null)
        {
            if (Enum.TryParse(mode, ignoreCase: true, out WindowMode m) && Enum.IsDefined(m) && !int.TryParse(mode, out _))
            {
                s.WindowMode = m;
            }
            else
            {
                Log.Warning($"settings: {file.FilePath}: {WindowModeKey} '{mode}' is not windowed, fullscreen or borderless; the fullscreen switch is used");
            }
        }
        string? size = file.GetString(WindowSizeKey);
        if (size != null)
        {
            if (!TryParseSize(size, out int w, out int h))
            {
                Log.Warning($"settings: {file.FilePath}: {WindowSizeKey} '{size}' is not WIDTHxHEIGHT; {SizeText(DefaultWindowWidth, DefaultWindowHeight)} is used");
            }
            else
            {
                // Out of range: refused with its own log line, the default size stays.
                s.TrySetWindowSize(w, h);
            }
        }
    }

    /// <summary>True for 1 to 255 ASCII letters, digits, '.' and '_', starting with a letter.</summary>
    public static bool IsValidPackageId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxPackageIdLength || !char.IsAsciiLetter(id[0]))
        {
            return false;
        }
        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Sets the privacy-policy page; an address that is not http or https is refused with a log line.</summary>
    public bool TrySetPrivacyUrl(string? address) => TrySetAddress(address, "privacy-policy address", v => PrivacyUrl = v);

    /// <summary>Sets the privacy-policy page for this run only (see <see cref="PrivacyUrlOverride"/>); null clears it.</summary>
    public bool TryOverridePrivacyUrl(string? address)
    {
        if (address == null)
        {
            PrivacyUrlOverride = null;
            return true;
        }
        return TrySetAddress(address, "privacy-policy address", v => PrivacyUrlOverride = v);
    }

    /// <summary>Sets the feed address for this run only (see <see cref="FeedUrlOverride"/>); null clears it.</summary>
    public bool TryOverrideFeedUrl(string? address)
    {
        if (address == null)
        {
            FeedUrlOverride = null;
            return true;
        }
        return TrySetAddress(address, "feed address", v => FeedUrlOverride = v);
    }

    /// <summary>Sets the feed address; an address that is not http or https is refused with a log line.</summary>
    public bool TrySetFeedUrl(string? address) => TrySetAddress(address, "feed address", v => FeedUrl = v);

    /// <summary>Sets the store's app-details page; an address that is not http or https is refused with a log line.</summary>
    public bool TrySetStoreDetailsUrl(string? address) => TrySetAddress(address, "store app-details address", v => StoreDetailsUrl = v);

    /// <summary>Sets the game's package identifier; anything but letters, digits, '.' and '_' is refused with a log line.</summary>
    public bool TrySetPackageId(string? id)
    {
        if (!IsValidPackageId(id))
        {
            Log.Warning($"settings: '{id}' is not a package identifier (letters, digits, '.' and '_'); kept {PackageId}");
            return false;
        }
        PackageId = id!;
        return true;
    }

    /// <summary>
    /// Writes the settings to their file, durably, when anything changed (keys the game does not know stay
    /// in the file). The run's privacy-page override is not written. False, with a log line, when the file
    /// could not be written or the settings have no file.
    /// </summary>
    public bool Save()
    {
        if (_file == null)
        {
            if (!_reportedNoFile)
            {
                _reportedNoFile = true;
                Log.Info("settings: no settings file this run; changes last until the game ends");
            }
            return false;
        }
        try
        {
            _file.SetFloat(MusicVolumeKey, MusicVolume);
            _file.SetFloat(EffectsVolumeKey, EffectsVolume);
            _file.SetFloat(LookSensitivityKey, LookSensitivity);
            _file.SetBool(InvertLookKey, InvertLook);
            _file.SetFloat(ScopedSensitivityKey, ScopedSensitivity);
            _file.SetBool(CaptureMouseKey, CaptureMouse);
            _file.SetBool(ScopeToggleKey, ScopeToggle);
            _file.SetBool(PauseOnFocusLossKey, PauseOnFocusLoss);
            _file.SetBool(FullscreenKey, Fullscreen);
            _file.SetString(WindowModeKey, WindowMode.ToString().ToLowerInvariant());
            _file.SetString(WindowSizeKey, SizeText(WindowWidth, WindowHeight));
            _file.SetString(AntiAliasingKey, AntiAliasing.ToString().ToLowerInvariant());
            _file.SetString(RenderScaleKey, RenderScale.ToString());
            _file.SetString(PrivacyUrlKey, PrivacyUrl);
            _file.SetString(FeedUrlKey, FeedUrl);
            _file.SetString(PackageIdKey, PackageId);
            _file.SetString(StoreDetailsUrlKey, StoreDetailsUrl);
            _file.SetFloat(AdFirstSecondsKey, AdFirstSeconds);
            _file.SetFloat(AdSpacingSecondsKey, AdSpacingSeconds);
            _file.SetBool(AdHoldDuringResultsKey, AdHoldDuringResults);
            Bindings.Write(_file, Controls.SettingsPrefix);
            PadBindings.Write(_file, Controls.PadSettingsPrefix);
            _file.SetFloat(PadLookSensitivityKey, PadLookSensitivity);
            _file.SetBool(PadInvertLookKey, PadInvertLook);
            _file.SetBool(PadScopeToggleKey, PadScopeToggle);
            _file.SetString(BulletCameraKey, BulletCamera ? "on" : "off");
            _file.SetString(GhostKey, Ghost ? "on" : "off");
            if (_file.HasUnsavedChanges || !File.Exists(_file.FilePath))
            {
                _file.Save();
                Log.Info($"settings: saved {_file.FilePath}");
            }
            return true;
        }
        catch (IOException e)
        {
            Log.Warning($"settings: {e.Message}; the settings stay in effect for this run");
            return false;
        }
    }

    /// <summary>
    /// Hands the settings to the engine: the music and effects levels of the current runtime's audio, the
    /// look sensitivity and inversion of the shooter framework's settings (the mission installs them), the
    /// window's fullscreen state and render scale when there is a window, the privacy page of the menus and the store page.
    /// </summary>
    public void Apply()
    {
        ApplyAudio();
        ShooterAdditions.Shared.LookSensitivity = LookSensitivity;
        ShooterAdditions.Shared.InvertLook = InvertLook;
        ShooterAdditions.Shared.ScopedSensitivity = ScopedSensitivity;
        ShooterAdditions.Shared.ScopeToggle = ScopeToggle;
        ShooterAdditions.Shared.PadLookSensitivity = PadLookSensitivity;
        ShooterAdditions.Shared.PadInvertLook = PadInvertLook;
        ShooterAdditions.Shared.PadScopeToggle = PadScopeToggle;
        if (Runtime.HasCurrent && Runtime.Current.Display is IDisplay display)
        {
            display.SetMode(WindowMode);
            display.RenderScale = RenderScale;
        }
        MainMenuController.PrivacyUrl = PrivacyUrlOverride ?? PrivacyUrl;
        Network.StoreDetailsPage = StoreDetailsUrl;
        // The feed reads these when its one instance is created, in the first screen that carries it.
        PromoFeed.FeedUrl = FeedUrlOverride ?? FeedUrl;
        PromoFeed.OwnBundleId = PackageId;
        PromoFeed.StoreDetailsUrl = StoreDetailsUrl;
        // The advertising service takes these when it is created, in the first screen.
        AdService.ConfiguredFirstAdSeconds = AdFirstSeconds;
        AdService.ConfiguredAdSpacingSeconds = AdSpacingSeconds;
        AdService.ConfiguredHoldDuringResults = AdHoldDuringResults;
    }

    /// <summary>Only the music and effects levels (the current runtime's audio), as <see cref="Apply"/> sets them.</summary>
    public void ApplyAudio()
    {
        if (!Runtime.HasCurrent)
        {
            return;
        }
        AudioSystem audio = Runtime.Current.Audio;
        audio.MusicVolume = MusicVolume;
        audio.EffectsVolume = EffectsVolume;
    }

    /// <summary>A volume as the panel shows it: "80%".</summary>
    public static string Percent(float volume) =>
        ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static float Checked(float value, float min, float max, float current, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"settings: {what} is not a number; kept {current.ToString(CultureInfo.InvariantCulture)}");
            return current;
        }
        return Math.Clamp(value, min, max);
    }

    private static string ReadAddress(SettingsFile file, string key, string fallback)
    {
        string? text = file.GetString(key);
        if (text == null)
        {
            return fallback;
        }
        if (Network.TryCheckWebAddress(text, out string address, out string problem))
        {
            return address;
        }
        Log.Warning($"settings: {file.FilePath}: {key} is not usable ({problem}); {fallback} is used");
        return fallback;
    }

    private static bool TrySetAddress(string? address, string what, Action<string> set)
    {
        if (!Network.TryCheckWebAddress(address, out string checkedAddress, out string problem))
        {
            Log.Warning($"settings: the {what} is refused: {problem}");
            return false;
        }
        set(checkedAddress);
        return true;
    }
}
