using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.Levels;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The mission controller, one per mission scene: it turns the mission session it was handed into a playable
/// mission, starts it on its first frame, counts the targets brought down and decides the outcome.
/// Where the mission stands is one <see cref="MissionState"/>.
/// </summary>
/// <remarks>
/// <para>
/// When it is created it sets up the level object, the area, the player rig on the level's "PlayerPos"
/// marker, the chosen gun and the bullet budget. It counts the targets from the shooter's death event; every
/// frame it refreshes the counters and runs the win test and, on every third frame, the out-of-bullets test.
/// </para>
/// <para>
/// The class is split by concern: MissionController.outcome.cs (how a mission ends, popup buttons, pause,
/// next level, restart, the way back), .state.cs (the state and the console's read-only names), .records.cs
/// (the run's figures and records), .progress.cs (the campaign progress it pays into) and .keys.cs (the desktop's keys, focus pause and cursor
/// capture).
/// </para>
/// </remarks>
public partial class MissionController : Behaviour
{
    // ---- Static ----

    /// <summary>The controller of the loaded mission scene.</summary>
    public static MissionController? Instance;

    // ---- Fixed data ----

    /// <summary>Rounds loaded in each gun's clip; taken off the level's budget before the rest is given as reserve.</summary>
    public int[] ClipSizes;

    // ---- Scene references ----

    /// <summary>Parent of the level objects, child 0 being level 1.</summary>
    public GameObject? LevelsParent;

    /// <summary>The player rig.</summary>
    public GameObject? GamePlayer;

    /// <summary>The story panel of the mission.</summary>
    public GameObject? Story;

    /// <summary>Remaining-checkpoint counter.</summary>
    public Label? TargetText;

    /// <summary>The label the mission briefing types into.</summary>
    public Label? StoryText;

    /// <summary>The player's camera object.</summary>
    public GameObject? PlayerCam;

    /// <summary>The swipe-up hint.</summary>
    public GameObject? SwipeUpTutorial;

    /// <summary>The terrain shared by areas 4, 5 and 6.</summary>
    public GameObject? GameTerrain;

    /// <summary>Remaining-target counter.</summary>
    public Label? BlueText;

    /// <summary>Bullets left.</summary>
    public Label? LevelBulletsText;

    /// <summary>The bullet type the level's budget is given in.</summary>
    public AmmoType? Ammo;

    /// <summary>The weapon view that the zoom buttons shift.</summary>
    public GameObject? WeaponCam;

    /// <summary>Coin balance.</summary>
    public Label? CoinText;

    /// <summary>The default crosshair given back to the scopes after a pause.</summary>
    public Texture2D? DefTex;

    /// <summary>Bullet budget per level, element 0 being level 1.</summary>
    public int[] LevelBullets = Array.Empty<int>();

    /// <summary>Targets to bring down per level.</summary>
    public int[] LevelTargets = Array.Empty<int>();

    /// <summary>One environment per area, element 0 being area 1.</summary>
    public GameObject?[] GameEnvironments = Array.Empty<GameObject?>();

    /// <summary>The coin reward labels of the two win popups.</summary>
    public Label?[] RewardText = Array.Empty<Label?>();

    /// <summary>
    /// The popups: 0 win, 1 time over, 2 mission failed, 3 pause, 4 win at the end of a group of ten,
    /// 5 rate us, 6 loading without network, 7 loading with network.
    /// </summary>
    public GameObject?[] PopUps = Array.Empty<GameObject?>();

    /// <summary>The canvases; 0 and 3 hold the in-mission controls.</summary>
    public Canvas?[] GameCanvas = Array.Empty<Canvas?>();

    /// <summary>Bystanders that <see cref="ActivePublic"/> brings out.</summary>
    public GameObject?[] People = Array.Empty<GameObject?>();

    /// <summary>The mission's background music.</summary>
    public AudioClip? BgMainSound;

    // ---- Run-time state ----

    /// <summary>The start marker of the active level.</summary>
    public GameObject? PlayerPos;

    /// <summary>The mission this scene plays, handed in by the scene; when none was, the scene registry's (<see cref="Campaigns.SessionOf"/>).</summary>
    public MissionSession? Session;

    public ShooterInventory? PlayerInventory;

    public ShooterEvents? PlayerHandler;

    /// <summary>The level objects in child order.</summary>
    public List<GameObject> GameLevels;

    /// <summary>A move to the next level is under way.</summary>
    public bool IsNextLevelLoaded;

    /// <summary>Frame counter of the per-frame loop.</summary>
    public int FrameCounter;

    // Outcome feedback, set by the scene: a jingle (and the crowd on a win) heard over the silenced game.

    /// <summary>Source of the outcome jingles; it plays on while the listener is paused.</summary>
    public AudioSource? OutcomeSound;

    public AudioClip? WinJingle;

    public AudioClip? LoseSting;

    /// <summary>The crowd's cheer on a win, also heard over the silenced game.</summary>
    public AudioSource? CheerSound;

    /// <summary>Seconds from the last target down to the win's result.</summary>
    public const float WinResultDelay = 3f;

    /// <summary>Seconds between dismissing the level-1 story panel and the tag markers' pop-up.</summary>
    public const float TagMarkerDelay = 1f;

    private const string PlayerPosName = "PlayerPos";
    private const string BgSoundName = "bgSound";

    /// <summary>Index of the level being played in the level tables, or -1 when the scene has no usable level.</summary>
    private int _levelIndex = -1;

    /// <summary>The level number the mission plays (the saved one, brought within the levels of the scene).</summary>
    private int _levelNumber;

    /// <summary>The out-of-bullets test is armed (4 s after the start).</summary>
    private bool _outOfBulletsArmed;

    private int _shownBullets = int.MinValue;
    private int _shownRemaining = int.MinValue;

    private readonly Action<ShooterDeath> _onObjectDied;

    public MissionController()
    {
        ClipSizes = new[] { 19, 6, 20, 6 };
        GameLevels = new List<GameObject>();
        _onObjectDied = OnObjectDied;
    }

    /// <summary>The level number this mission plays (1-based; 0 when the scene has no usable level).</summary>
    public int PlayedLevel => _levelNumber;

    /// <summary>Bullets left: the rounds loaded in the weapon in hand plus its reserve.</summary>
    public int BulletsLeft
    {
        get
        {
            int clip = PlayerHandler != null ? PlayerHandler.CurrentWeaponClip : 0;
            int reserve = PlayerInventory != null ? PlayerInventory.ReserveForCurrentWeapon : 0;
            return clip + reserve;
        }
    }

    /// <summary>The target count of the level being played (0 without a level).</summary>
    public int LevelTarget => _levelIndex >= 0 ? LevelTargets[_levelIndex] : 0;

    // ---- Set-up, when the controller is created ----

    protected override void Awake()
    {
        GameManager gm = GameManager.Instance;
        object? handed = Runtime.Current.SceneManager.ActiveScene.LoadArgument;
        MissionSession session = Session ??= handed as MissionSession ?? Campaigns.SessionOf(handed, Campaigns.Active);
        // The shooter and the screens read the chosen gun and area from the run-time state.
        gm.GunNumber = session.Gun;
        gm.AreaNumber = session.Area;
        State = MissionState.Briefing;
        Kills = 0;
        ShooterEvents.ObjectDied += _onObjectDied;

        // 1. Collaborators on the rig; this is the scene's controller from now on.
        if (GamePlayer == null)
        {
            Log.Error($"{this}: no player rig (gamePlayer) is set; the mission has no player");
        }
        else
        {
            PlayerInventory = GamePlayer.GetComponent<ShooterInventory>();
            PlayerHandler = GamePlayer.GetComponent<ShooterEvents>();
            if (PlayerInventory == null || PlayerHandler == null)
            {
                Log.Error($"{this}: the player rig '{GamePlayer.Name}' lacks its inventory or event handler");
            }
        }
        Instance = this;
        ShooterAdditions.Install();

        // 2. Coin balance.
        SetLabel(CoinText, Progress.Coins);

        // 3. Start weapon: the chosen gun.
        int gun = ClampGun(gm);
        ShooterWeapons? weapons = GamePlayer != null ? GamePlayer.GetComponent<ShooterWeapons>() : null;
        if (weapons != null)
        {
            weapons.StartWeapon = gun;
        }

        // 4.
        Time.TimeScale = 1f;

        // 5. The level objects, in child order.
        GameLevels.Clear();
        if (LevelsParent == null)
        {
            Log.Error($"{this}: no levels parent is set; there is no level to play");
        }
        else
        {
            Transform parent = LevelsParent.Transform;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                GameLevels.Add(parent.GetChild(i).GameObject);
            }
        }

        // 6.
        gm.MobileControls = true;

        // 7. The session's level.
        _levelIndex = ClampLevel(session.Level);
        _levelNumber = _levelIndex + 1;
        GameObject? level = _levelIndex >= 0 ? GameLevels[_levelIndex] : null;
        level?.SetActive(true);
        ShooterAdditions.Shared.Wind = LevelWind.For(_levelNumber);

        // 8. The area.
        ActivateArea(gm);

        // 9. The level's start marker.
        PlayerPos = FindPlayerPos(level);
        if (PlayerPos == null)
        {
            Log.Error($"{this}: level {_levelNumber} has no active object named \"{PlayerPosName}\"; the player stays where the scene put it");
        }
        else if (GamePlayer != null)
        {
            GamePlayer.Transform.Position = PlayerPos.Transform.Position;
            GamePlayer.Transform.EulerAngles = PlayerPos.Transform.EulerAngles;
        }

        // 10. The level's budget less the rounds the gun holds loaded.
        GiveBudget(weapons, gun);
        if (_levelIndex >= 0)
        {
            // The counters only count down from here: their texts are made now, not while playing.
            PrepareNumbers(Math.Max(LevelBullets[_levelIndex], LevelTargets[_levelIndex]));
        }

        // 11.
        if (GamePlayer != null)
        {
            if (PlayerPos != null)
            {
                GamePlayer.Transform.EulerAngles = PlayerPos.Transform.EulerAngles;
            }
            GamePlayer.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        ShooterEvents.ObjectDied -= _onObjectDied;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
        StopRunFigures();
        // A scene change by any other way (the console, a script) leaves the result as well.
        LeaveResult();
    }

    /// <summary>The chosen gun within 1 to 4 (kept in <see cref="GameManager"/> so every reader agrees).</summary>
    private int ClampGun(GameManager gm)
    {
        int gun = gm.GunNumber;
        int last = Math.Min(ClipSizes.Length, ShooterWeapons.SlotCount);
        int clamped = Math.Clamp(gun, 1, Math.Max(1, last));
        if (clamped != gun)
        {
            Log.Warning($"{this}: gun number {gun} is not one of the guns 1 to {last}; gun {clamped} is used");
            gm.GunNumber = clamped;
        }
        return clamped;
    }

    /// <summary>
    /// The table index of the session's level, brought within the levels the scene has (level objects and both
    /// tables); the rest of the mission reads the level it plays from <see cref="PlayedLevel"/>.
    /// </summary>
    private int ClampLevel(int wanted)
    {
        int count = Math.Min(GameLevels.Count, Math.Min(LevelBullets.Length, LevelTargets.Length));
        if (count == 0)
        {
            Log.Error($"{this}: the scene has no usable level ({GameLevels.Count} level objects, {LevelBullets.Length} bullet and {LevelTargets.Length} target entries)");
            return -1;
        }
        int level = Math.Clamp(wanted, 1, count);
        if (level != wanted)
        {
            Log.Warning($"{this}: level {wanted} is not one of the levels 1 to {count}; level {level} is played");
        }
        if (GameLevels[level - 1] == null)
        {
            Log.Error($"{this}: the object of level {level} is missing");
        }
        return level - 1;
    }

    private void ActivateArea(GameManager gm)
    {
        if (GameEnvironments.Length == 0)
        {
            Log.Error($"{this}: no area environments are set; none is shown");
            return;
        }
        int area = gm.AreaNumber;
        int clamped = Math.Clamp(area, 1, GameEnvironments.Length);
        if (clamped != area)
        {
            Log.Warning($"{this}: area {area} is not one of the areas 1 to {GameEnvironments.Length}; area {clamped} is shown");
            gm.AreaNumber = clamped;
            area = clamped;
        }
        if (area is 4 or 5 or 6)
        {
            if (GameTerrain != null)
            {
                GameTerrain.SetActive(true);
            }
            else
            {
                Log.Warning($"{this}: area {area} needs the shared terrain, which is not set");
            }
        }
        GameObject? env = GameEnvironments[area - 1];
        if (env != null)
        {
            env.SetActive(true);
        }
        else
        {
            Log.Error($"{this}: the environment of area {area} is missing");
        }
    }

    /// <summary>The active "PlayerPos" of the level just activated (any active one when the level has none).</summary>
    private static GameObject? FindPlayerPos(GameObject? level)
    {
        if (level != null)
        {
            Transform? own = FindDescendant(level.Transform, PlayerPosName);
            if (own != null && own.GameObject.ActiveInHierarchy)
            {
                return own.GameObject;
            }
        }
        return GameObject.Find(PlayerPosName);
    }

    private static Transform? FindDescendant(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
            Transform? deeper = FindDescendant(child, name);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the inventory the level's budget less the rounds the chosen gun holds loaded, so the loaded
    /// rounds plus the reserve are the budget. A budget smaller than the gun's clip empties the clip down
    /// to the budget instead.
    /// </summary>
    private void GiveBudget(ShooterWeapons? weapons, int gun)
    {
        if (_levelIndex < 0)
        {
            return;
        }
        int budget = LevelBullets[_levelIndex];
        int units = budget - ClipSizes[gun - 1];
        ShooterWeapon? weapon = weapons?.GetSlot(gun);
        AmmoType? type = Ammo;
        if (type == null)
        {
            type = weapon?.Ammo;
            Log.Warning($"{this}: no ammunition type is set; the bullets are given as the gun's own ({type?.Name ?? "none"})");
        }
        if (units < 0)
        {
            Log.Warning($"{this}: level {_levelNumber} has {budget} bullets, fewer than gun {gun} holds loaded ({ClipSizes[gun - 1]}); the clip starts with {Math.Max(0, budget)}");
            if (weapon?.Bank != null)
            {
                weapon.Bank.Units = Math.Max(0, budget);
            }
            return;
        }
        if (PlayerInventory == null || type == null)
        {
            Log.Error($"{this}: the level's {units} reserve bullets cannot be given (no inventory or ammunition type)");
            return;
        }
        PlayerInventory.GiveUnits(type, units);
    }

    // ---- Start of the mission, on the first frame ----

    protected override void Start()
    {
        GameManager gm = GameManager.Instance;
        HideControls();
        HideGameStory();
        if (Preferences.GetInt(SaveKeys.RateText) == 0)
        {
            Preferences.SetInt(SaveKeys.RateText, 1);
        }
        if (SaveKeys.PlayBgSound)
        {
            SetUpMusic();
        }
        gm.GameChances = 0;
        gm.CheckpointCounter = 0;
        gm.TargetDead = false;
        AudioListener.Pause = false;
        IsNextLevelLoaded = false;
        if (SaveKeys.ShowAds)
        {
            Ads("hideBanner")?.HideBanner();
        }
        Invoke(nameof(SetAmmo), 4f);
        StartRunFigures();
    }

    private void SetUpMusic()
    {
        GameObject? holder = GameObject.Find(BgSoundName);
        AudioSource? source = holder != null ? holder.GetComponent<AudioSource>() : null;
        if (source == null)
        {
            Log.Warning($"{this}: no active \"{BgSoundName}\" object with an audio source; the mission music is not set");
            return;
        }
        source.Volume = 0.6f;
        source.Clip = BgMainSound;
    }

    /// <summary>Arms the out-of-bullets test.</summary>
    public void SetAmmo() => _outOfBulletsArmed = true;

    /// <summary>Dismisses the story panel and shows the controls; later calls do nothing.</summary>
    public void HideGameStory()
    {
        if (State != MissionState.Briefing)
        {
            return;
        }
        State = MissionState.Playing;
        if (Story != null)
        {
            Story.SetActive(false);
        }
        ShowControls();
        if (_levelNumber == 1)
        {
            GameManager gm = GameManager.Instance;
            gm.ShowTag = false;
            if (gm.FirstTimeTag)
            {
                // Level 1's tag markers pop up a moment after the briefing is put away, once per run.
                Invoke(nameof(ShowTags), TagMarkerDelay);
            }
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
    }

    /// <summary>Lets level 1's tag markers pop up (their component shows them once per run of the game).</summary>
    public void ShowTags()
    {
        GameManager gm = GameManager.Instance;
        if (gm.FirstTimeTag && _levelNumber == 1)
        {
            gm.ShowTag = true;
        }
    }

    // ---- Per-frame loop (also while paused) ----

    protected override void Update()
    {
        GameManager gm = GameManager.Instance;
        DesktopStep();
        int bullets = BulletsLeft;
        ShowNumber(LevelBulletsText, bullets, ref _shownBullets);
        int target = LevelTarget;
        ShowNumber(BlueText, target - Kills, ref _shownRemaining);

        if (_levelIndex >= 0 && Kills == target && TryDecide(MissionState.Won))
        {
            Log.Debug("gameWin");
            NoteWinDecided();
            HideControls();
            Invoke(nameof(ShowWinOutcome), WinResultDelay);
        }

        FrameCounter++;
        if (FrameCounter % 3 == 0 && _outOfBulletsArmed && BulletsLeft <= 0 && TryDecide(MissionState.Lost))
        {
            Log.Debug("gamefail");
            HideControls();
            Invoke(nameof(ShowFailOutcome), 3f);
        }
    }

    // ---- Controls ----

    /// <summary>Hides the in-mission control canvases (0 and 3).</summary>
    public void HideControls() => SetControls(false);

    /// <summary>Shows the in-mission control canvases (0 and 3).</summary>
    public void ShowControls() => SetControls(true);

    private void SetControls(bool shown)
    {
        SetCanvas(0, shown);
        SetCanvas(3, shown);
    }

    private void SetCanvas(int index, bool shown)
    {
        Canvas? canvas = index < GameCanvas.Length ? GameCanvas[index] : null;
        if (canvas == null)
        {
            Log.Once($"gameControler.canvas{index}", LogLevel.Warning, $"{this}: control canvas {index} is not set; it is not shown or hidden");
            return;
        }
        canvas.Enabled = shown;
    }

    // ---- Helpers ----

    private bool _resultHoldsAds;

    /// <summary>The result is on screen: the advertising service keeps full-screen ads until it is left.</summary>
    private void ShowingResult()
    {
        if (!_resultHoldsAds && AdService.Instance is { IsDestroyed: false } ads)
        {
            _resultHoldsAds = true;
            ads.ResultShowing();
        }
    }

    /// <summary>The player leaves the result: a full-screen ad asked for over it may show now.</summary>
    private void LeaveResult()
    {
        if (!_resultHoldsAds)
        {
            return;
        }
        _resultHoldsAds = false;
        if (AdService.Instance is { IsDestroyed: false } ads && ads.GameObject.IsLive)
        {
            ads.ResultLeft();
        }
    }

    /// <summary>The advertising service, or null (logged once) when the scene has none.</summary>
    private static AdService? Ads(string request)
    {
        AdService? ads = AdService.Instance;
        if (ads == null)
        {
            Log.Once("gameControler.noAds", LogLevel.Info, $"no advertising service; {request} and later requests are skipped");
            return null;
        }
        return ads;
    }

    private static void ShowNumber(Label? label, int value, ref int shown)
    {
        if (label == null || value == shown)
        {
            return;
        }
        shown = value;
        label.Text = HudNumber(value);
    }

    private static void SetLabel(Label? label, int value)
    {
        if (label != null)
        {
            label.Text = HudNumber(value);
        }
    }

    private static readonly string?[] NumberTexts = new string?[1000];

    private static void PrepareNumbers(int upTo)
    {
        int last = Math.Min(upTo, NumberTexts.Length - 1);
        for (int i = 0; i <= last; i++)
        {
            HudNumber(i);
        }
    }

    /// <summary>Decimal text of a number; small ones are made once and reused so the HUD does not allocate per frame.</summary>
    internal static string HudNumber(int value)
    {
        if (value >= 0 && value < NumberTexts.Length)
        {
            return NumberTexts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
