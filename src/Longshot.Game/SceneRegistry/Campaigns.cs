using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;
using Longshot.Game.AreaSelection;
using Longshot.Game.BoardShop;
using Longshot.Game.GunScreen;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Ride;
using Longshot.Game.Screens;

namespace Longshot.Game.SceneRegistry;

/// <summary>
/// The Sniper and Rider campaigns and which of them is active. The active campaign decides the build list
/// the scene manager loads from and the save file <see cref="Preferences"/> reads and writes.
/// </summary>
/// <remarks>
/// <para>
/// Scene 0 always belongs to Sniper: whenever index 0 is about to load, Sniper becomes active again, so the
/// consent keys written there live in the Sniper file.
/// </para>
/// <para>
/// The player's own answers (the advertising consent "ConsentSet" and the privacy notice "Privacy") belong to
/// the player, not to a campaign: <see cref="GetPlayerInt"/> and <see cref="SetPlayerInt"/> keep them in the
/// Sniper file whichever campaign is active, so one answer serves both.
/// </para>
/// <para>
/// Each save file is opened the first time its campaign is activated and stays open for the rest of the
/// process, one store per file.
/// </para>
/// </remarks>
public static class Campaigns
{
    private static readonly Dictionary<string, PreferenceStore> OpenStores = new(StringComparer.Ordinal);
    private static readonly Dictionary<PreferenceStore, Progress> Progresses = new(ReferenceEqualityComparer.Instance);
    private static readonly Action<int> SceneLoadingHandler = OnSceneLoading;
    private static Runtime? _runtime;
    private static PreferenceStore? _sniperStore;
    private static PreferenceStore? _riderStore;
    private static PreferenceStore? _activeStore;
    private static Progress? _activeProgress;

    public static Campaign Sniper { get; } = new("Sniper");

    public static Campaign Rider { get; } = new("Rider");

    /// <summary>The campaign whose build list and save file are in use.</summary>
    public static Campaign Active { get; private set; } = Sniper;

    /// <summary>The folder of the save files; null until <see cref="Install"/>.</summary>
    public static string? DataDirectory { get; private set; }

    /// <summary>
    /// Wires the campaigns into <paramref name="runtime"/>: Sniper becomes active (its save file
    /// opened and given to <see cref="Preferences"/>, its build list given to the scene manager),
    /// and every later load of index 0 makes Sniper active again. Every screen switched in from
    /// then on comes up under a brief fade (<see cref="ScreenFade"/>). Installing again (another
    /// runtime or folder) replaces the earlier wiring.
    /// </summary>
    /// <param name="runtime">The runtime whose scene manager loads the campaigns' scenes.</param>
    /// <param name="dataDir">The folder that holds one save file per campaign.</param>
    public static void Install(Runtime runtime, string dataDir) =>
        Install(runtime, dataDir, SniperScenes(), RiderScenes());

    internal static void Install(
        Runtime runtime,
        string dataDir,
        IReadOnlyList<SceneDefinition> sniperScenes,
        IReadOnlyList<SceneDefinition> riderScenes)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        if (_runtime != null)
        {
            _runtime.SceneManager.SceneLoading -= SceneLoadingHandler;
        }
        _runtime = runtime;
        DataDirectory = Path.GetFullPath(dataDir);
        _sniperStore = null;
        _riderStore = null;
        Sniper.BuildList = sniperScenes;
        Rider.BuildList = riderScenes;
        runtime.SceneManager.SceneLoading += SceneLoadingHandler;
        ScreenFade.Install(runtime.SceneManager);
        Activate(Sniper);
    }

    /// <summary>
    /// Makes <paramref name="campaign"/> active: its save file becomes the preferences and its
    /// build list the scene list. The active scene stays; the next load uses the new list.
    /// Before <see cref="Install"/> nothing changes and an error is logged.
    /// </summary>
    public static void Activate(Campaign campaign)
    {
        ArgumentNullException.ThrowIfNull(campaign);
        if (_runtime == null || DataDirectory == null)
        {
            Log.Error($"campaign {campaign.Name}: the campaigns are not installed yet; nothing changed");
            return;
        }
        Active = campaign;
        _activeStore = StoreOf(campaign, DataDirectory);
        _activeProgress = ProgressFor(_activeStore);
        Preferences.Store = _activeStore;
        _runtime.SceneManager.SetBuildList(campaign.BuildList);
    }

    /// <summary>
    /// Why progress is not being saved, one line per save file that is left alone this run ("rider.prefs could
    /// not be read (...)"); empty when every campaign saves. Opens the campaigns' save files not opened yet, so
    /// the answer covers both campaigns from the first screen on.
    /// </summary>
    public static IReadOnlyList<string> NotSavingNotes()
    {
        var notes = new List<string>();
        if (DataDirectory == null)
        {
            return notes;
        }
        foreach (Campaign campaign in new[] { Sniper, Rider })
        {
            PreferenceStore store = StoreOf(campaign, DataDirectory);
            if (store.NotSavingReason != null)
            {
                notes.Add(Path.GetFileName(store.FilePath) + " " + store.NotSavingReason);
            }
        }
        return notes;
    }

    /// <summary>
    /// The player's answer under <paramref name="key"/>: the Sniper file's, whichever campaign is active.
    /// An answer that only the Rider file holds (given on a Rider screen before answers were shared) counts
    /// as well. Before <see cref="Install"/>, or while the preferences are pointed at another store, it is the active preferences' value. 0 when never answered.
    /// </summary>
    public static int GetPlayerInt(string key)
    {
        PreferenceStore? store = PlayerStoreOf(key);
        return store != null ? store.GetInt(key) : Preferences.GetInt(key);
    }

    /// <summary>Whether the player has answered under <paramref name="key"/> (see <see cref="GetPlayerInt"/>).</summary>
    public static bool HasPlayerKey(string key)
    {
        PreferenceStore? store = PlayerStoreOf(key);
        return store != null ? store.HasKey(key) : Preferences.HasKey(key);
    }

    /// <summary>
    /// Saves the player's answer under <paramref name="key"/> in the Sniper file, whichever campaign is
    /// active (before <see cref="Install"/>: in the active preferences). A write the disk refuses is logged
    /// and leaves the old answer; returns false then.
    /// </summary>
    public static bool SetPlayerInt(string key, int value)
    {
        if (!OwnPreferences() || ReferenceEquals(Active, Sniper))
        {
            return Preferences.SetInt(key, value);
        }
        PreferenceStore store = _sniperStore ??= StoreOf(Sniper, DataDirectory!);
        try
        {
            store.SetInt(key, value);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"could not save {key}={value} to {store.FilePath}: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether the preferences are the campaigns' own: installed, and the store in use is the active
    /// campaign's (a tool or test that points the preferences elsewhere keeps its answers there).
    /// </summary>
    private static bool OwnPreferences() =>
        _runtime != null && DataDirectory != null && _activeStore != null && ReferenceEquals(Preferences.Store, _activeStore);

    /// <summary>The file that holds the player's answer under <paramref name="key"/>; null before <see cref="Install"/>.</summary>
    private static PreferenceStore? PlayerStoreOf(string key)
    {
        if (!OwnPreferences())
        {
            return null;
        }
        PreferenceStore sniper = _sniperStore ??= StoreOf(Sniper, DataDirectory!);
        if (sniper.HasKey(key))
        {
            return sniper;
        }
        PreferenceStore rider = _riderStore ??= StoreOf(Rider, DataDirectory!);
        return rider.HasKey(key) ? rider : sniper;
    }

    /// <summary>
    /// The progress of <paramref name="campaign"/>, one for its save file for the rest of the process, whichever
    /// campaign is active (the records screen reads both). Before <see cref="Install"/>, or while the
    /// preferences are pointed at another store (tools, tests), it is the progress kept in the preferences.
    /// </summary>
    public static Progress ProgressOf(Campaign campaign)
    {
        ArgumentNullException.ThrowIfNull(campaign);
        if (!OwnPreferences())
        {
            return Progress.OfPreferences;
        }
        return ReferenceEquals(campaign, Active) ? _activeProgress! : ProgressFor(StoreOf(campaign, DataDirectory!));
    }

    /// <summary>The active campaign's progress (<see cref="ProgressOf"/>): what the scenes being built are handed.</summary>
    public static Progress ActiveProgress => OwnPreferences() ? _activeProgress! : Progress.OfPreferences;

    private static Progress ProgressFor(PreferenceStore store)
    {
        if (!Progresses.TryGetValue(store, out Progress? progress))
        {
            progress = new Progress(store);
            Progresses.Add(store, progress);
        }
        return progress;
    }

    /// <summary>
    /// The session a mission scene of <paramref name="campaign"/> plays: the one it was loaded with, or, when it
    /// was loaded without one (the console's <c>load N</c>, start options, recordings, a test loading the scene
    /// index), one made here from the saved "currentLevel" and the area and gun last chosen. This is the one
    /// place a mission's level comes from the save.
    /// </summary>
    public static MissionSession SessionOf(object? loadArgument, Campaign campaign)
    {
        if (loadArgument is MissionSession session)
        {
            if (!ReferenceEquals(session.Campaign, campaign))
            {
                Log.Warning($"a {campaign.Name} mission was handed a {session.Campaign.Name} session ({session}); it plays level {session.Level} as a {campaign.Name} mission");
                return session with { Campaign = campaign };
            }
            return session;
        }
        if (loadArgument != null)
        {
            Log.Warning($"a {campaign.Name} mission was loaded with {loadArgument.GetType().Name}, not a mission session; the saved level is played");
        }
        GameManager gm = GameManager.Instance;
        return new MissionSession(campaign, Preferences.GetInt(SaveKeys.CurrentLevel), gm.AreaNumber, gm.GunNumber);
    }

    /// <summary>The session the active scene was loaded with (the screen before a mission passes it on), or null.</summary>
    public static MissionSession? ActiveSession() =>
        Runtime.HasCurrent ? Runtime.Current.SceneManager.ActiveScene.LoadArgument as MissionSession : null;

    private static void OnSceneLoading(int index)
    {
        if (index == 0)
        {
            Activate(Sniper);
        }
    }

    private static PreferenceStore StoreOf(Campaign campaign, string dataDir)
    {
        string path = Path.GetFullPath(SaveLocation.FileFor(dataDir, campaign.Name));
        if (!OpenStores.TryGetValue(path, out PreferenceStore? store))
        {
            store = new PreferenceStore(path, Log.Warning);
            OpenStores.Add(path, store);
        }
        return store;
    }

    private static SceneDefinition[] SniperScenes() => new[]
    {
        MainMenuScene.Definition,
        AreaSelectionScene.Definition,
        LevelSelectionScene.Definition,
        GunScreenScene.Definition,
        MissionScene.Definition,
    };

    /// <summary>
    /// Rider's scenes: the shared main menu, the course areas, the course levels, the board shop and the
    /// ride mission, which the shop's forward move leads into.
    /// </summary>
    private static SceneDefinition[] RiderScenes() => new[]
    {
        MainMenuScene.Definition,
        AreaSelectionScene.RiderDefinition,
        LevelSelectionScene.RiderDefinition,
        BoardShopScene.Definition,
        RideMissionScene.Definition,
    };
}
