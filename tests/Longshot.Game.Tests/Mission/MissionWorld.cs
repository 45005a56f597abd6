/*
 * Builds a small mission in memory so that tests can play it frame by frame without a window or
 * the real scene. The MissionWorld constructor saves the global state, sets known values,
 * registers three scenes and loads the mission, whose builder creates the objects and wires them
 * to a MissionController. Tests then advance time with Tick or Wait, act through helpers such as
 * Kill and RunDry, and read the outcome from the exposed objects and the captured log.
 * MissionLayout varies the scene and must be filled in before the world is constructed. Dispose
 * has to run, because much of the state touched here is static and would reach the next test.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>How the small test mission is laid out.</summary>
internal sealed class MissionLayout
{
    /// <summary>Bullet budget per level (its length is the number of level objects).</summary>
    public int[] Bullets { get; set; } = { 25, 25, 25 };

    /// <summary>Targets to bring down per level.</summary>
    public int[] Targets { get; set; } = { 2, 2, 2 };

    /// <summary>Bottles standing in each of the first three levels.</summary>
    public int BottlesPerLevel { get; set; } = 3;

    /// <summary>Yaw of every level's "PlayerPos".</summary>
    public float MarkerYaw { get; set; } = 30f;

    public int Areas { get; set; } = 6;

    /// <summary>Puts an advertising service into the scene.</summary>
    public bool WithAds { get; set; }
}

/// <summary>
/// A headless runtime whose build list is a menu (0), the scene before the mission (1) and a small
/// mission scene (2): levels with their "PlayerPos" and bottles (a bomb in level 2), areas, a rig with
/// scopes, HUD labels, eight popups and four canvases, and the controller wired to all of it.
/// Preferences live in memory; GameManager, the shooter settings and the advertising service are put back
/// afterwards.
/// </summary>
internal sealed class MissionWorld : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 50 frames make one second of game time.
    /// </summary>
    public const float Step = 0.02f;
    /// <summary>
    /// Must match the mission's place in the build list set in the constructor; the session tests
    /// also use the index just before it.
    /// </summary>
    public const int MissionIndex = 2;

    /// <summary>
    /// Field initialisers run before the constructor body and in this order, so the snapshot is
    /// taken before GameManager is changed, and the in-memory preferences exist before the first
    /// SetInt.
    /// </summary>
    private readonly Saved _saved = Saved.Take();
    private readonly MemoryPreferences _prefs = new();
    private readonly LogCapture _log = new();
    private readonly MissionLayout _layout;

    public MissionWorld(MissionLayout? layout = null, int currentLevel = 1, int unlocked = 1, int gun = 1, int area = 1, int coins = 0)
    {
        _layout = layout ?? new MissionLayout();
        // The level, coins, gun and area must be in place before the scene is loaded at the end of
        // this constructor.
        Preferences.SetInt("currentLevel", currentLevel);
        Preferences.SetInt("Level", unlocked);
        Preferences.SetInt("coinsCounter", coins);
        GameManager gm = GameManager.Instance;
        gm.GunNumber = gun;
        gm.AreaNumber = area;
        gm.CountRates = 0;
        // Clears what an earlier test may have left behind, so that the scene built below supplies
        // the current controller.
        MissionController.Instance = null;
        AdService.Instance = null;
        // Reports the network as unreachable, so results do not depend on the machine running the
        // tests.
        Network.ReachabilityOverride = () => false;
        // Every full-screen ad shows where it is asked for, as without a cap.
        AdService.ConfiguredFirstAdSeconds = 0f;
        AdService.ConfiguredAdSpacingSeconds = 0f;
        AdService.ConfiguredHoldDuringResults = false;
        Screen.SetSize(1280, 720);
        // A fixed seed makes random choices repeat from run to run.
        Rand.Seed(11);

        Runtime = new Runtime();
        // Virtual axes and buttons are set through static calls, so a stick or button left held by
        // another test is released here before the first frame.
        VirtualInput.SetAxis(ShooterInput.HorizontalAxis, 0f);
        VirtualInput.SetAxis(ShooterInput.VerticalAxis, 0f);
        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 0f);
        VirtualInput.SetAxis(ShooterInput.LookVerticalAxis, 0f);
        VirtualInput.SetButtonUp(ShooterInput.AttackButton);
        VirtualInput.SetButtonUp(ShooterInput.ReloadButton);
        Runtime.SceneManager.SetBuildList(new[]
        {
            SceneDefinition.Simple("menu", () => _ = new GameObject("menu marker")),
            SceneDefinition.Simple("before mission", () => _ = new GameObject("gun screen marker")),
            new SceneDefinition("mission", BuildMission),
        });
        // Loaded without a session; a test that needs one loads the mission again with it as the
        // argument, which runs BuildMission a second time.
        Runtime.SceneManager.LoadSceneNow(MissionIndex);
    }

    public Runtime Runtime { get; }

    public MissionController Controller { get; private set; } = null!;

    public ShooterRig Rig { get; private set; } = null!;

    public SniperScope[] Scopes { get; private set; } = Array.Empty<SniperScope>();

    /// <summary>The scope of the gun in hand (the only active one).</summary>
    public SniperScope ActiveScope => Scopes[Rig.Weapons.CurrentSlot - 1];

    /// <summary>Bottles per level (first three levels), level 1 first.</summary>
    public List<List<ShooterDamageHandler>> Bottles { get; } = new();

    public ShooterDamageHandler Bomb { get; private set; } = null!;

    public GameObject[] Levels { get; private set; } = Array.Empty<GameObject>();

    public GameObject[] Areas { get; private set; } = Array.Empty<GameObject>();

    public GameObject Terrain { get; private set; } = null!;

    public GameObject[] Popups { get; private set; } = Array.Empty<GameObject>();

    public Canvas[] Canvases { get; private set; } = Array.Empty<Canvas>();

    public GameObject Story { get; private set; } = null!;

    public Label Bullets { get; private set; } = null!;

    public Label Remaining { get; private set; } = null!;

    public Label Coins { get; private set; } = null!;

    public Label[] Rewards { get; private set; } = Array.Empty<Label>();

    public AudioSource Music { get; private set; } = null!;

    public Texture2D DefTex { get; } = new(8, 8, null, "default crosshair");

    public AudioClip MusicClip { get; } = new("music", new float[64], 22050);

    public List<(LogLevel Level, string Text)> Lines => _log.Lines;

    public IEnumerable<string> Problems => _log.AtLeast(LogLevel.Warning);

    /// <summary>
    /// Counts log lines of whatever level whose whole text equals the given line; a partial match
    /// does not count.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l.Text == line);

    public bool ControlsShown => Canvases[0].Enabled && Canvases[3].Enabled;

    /// <summary>
    /// Not the opposite of ControlsShown: with just one of the two canvases enabled, both
    /// properties are false, so a half-switched HUD fails either check.
    /// </summary>
    public bool ControlsHidden => !Canvases[0].Enabled && !Canvases[3].Enabled;

    public bool PopupShown(int index) => Popups[index].ActiveSelf;

    public int Kills => GameManager.Instance.KillCount;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Step);
        }
    }

    /// <summary>Ticks frames for <paramref name="seconds"/> of real time.</summary>
    public void Wait(float seconds) => Tick((int)MathF.Round(seconds / Step));

    /// <summary>Brings down bottle <paramref name="index"/> of the level being played (without waiting a frame).</summary>
    public void Kill(int index) => Bottles[Controller.PlayedLevel - 1][index].ApplyDamage(10000f);

    /// <summary>Empties the gun in hand and its reserve.</summary>
    public void RunDry()
    {
        // Loaded rounds and spare rounds are kept apart, in the gun's Bank and in the rig's
        // inventory, so both must be cleared or the gun could still fire or reload. The amount
        // removed is simply far more than a test hands out.
        ShooterWeapon gun = Rig.Weapons.Current!;
        gun.Bank!.Units = 0;
        Rig.Inventory.RemoveItems(Rig.Ammo, 100000);
    }

    public void Dispose()
    {
        _log.Dispose();
        Network.ReachabilityOverride = null;
        Network.OpenUrlOverride = null;
        MissionController.Instance = null;
        AdService.Instance = null;
        ShooterSettings.Reset();
        LevelChooser.ForgetOpened();
        _prefs.Dispose();
        // Restored last, so that nothing done earlier in the clean-up can overwrite the saved
        // GameManager values.
        _saved.Restore();
    }

    /// <summary>
    /// An iterator: nothing in it runs until the scene loader enumerates it, and the only yield
    /// comes last, so the scene is complete before the loader gets control back. It runs again on
    /// each load of the mission and replaces the objects exposed by the properties.
    /// </summary>
    private IEnumerable<float> BuildMission()
    {
        // The list outlives a reload. Without this, a restart would append the new bottles after
        // the old ones, and Kill would hit those of the previous scene.
        Bottles.Clear();
        _ = new GameObject("btnSound").AddComponent<AudioSource>();
        Music = new GameObject("bgSound").AddComponent<AudioSource>();
        Music.Volume = 1f;
        if (_layout.WithAds)
        {
            _ = new GameObject("AdService").AddComponent<AdService>();
        }

        var ground = new GameObject("ground");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the player
        // markers stand.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        // One inactive object serves as the death spawn of the bottles and the bomb. Without a
        // spawn, a target's death is not counted as a kill.
        var shards = new GameObject("shards");
        shards.SetActive(false);

        var levelsParent = new GameObject("Levels");
        // The number of levels comes from Bullets alone, so a layout with more levels should give
        // Targets an entry for each as well.
        int count = _layout.Bullets.Length;
        Levels = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var level = new GameObject("Level" + (i + 1));
            level.Transform.SetParent(levelsParent.Transform, false);
            level.SetActive(false);
            var pos = new GameObject("PlayerPos");
            pos.Transform.SetParent(level.Transform, false);
            // Each level is shifted 5 units along x, so level 2 has its marker at x = 5.
            pos.Transform.LocalPosition = new Vector3(i * 5f, 0f, 0f);
            pos.Transform.LocalEulerAngles = new Vector3(0f, _layout.MarkerYaw, 0f);
            if (i < 3)
            {
                var bottles = new List<ShooterDamageHandler>();
                for (int b = 0; b < _layout.BottlesPerLevel; b++)
                {
                    // Bottles stand 4 apart and 30 away from the marker along z. Level 2 (i = 1)
                    // has them at x = 1, 5 and 9, so the default three are centred on the marker.
                    bottles.Add(Damageable(level, "bottle" + b, "bottle", new Vector3(i * 5f - 4f + b * 4f, 1.2f, -30f), shards));
                }
                Bottles.Add(bottles);
            }
            if (i == 1)
            {
                // In level 2 the bomb shares x = 5 with the middle bottle but stands 10 further
                // away. A layout with a single level never reaches this, leaving Bomb unset.
                Bomb = Damageable(level, "bomb", "bomb", new Vector3(i * 5f, 1.2f, -40f), shards);
            }
            Levels[i] = level;
        }

        Terrain = new GameObject("Terrain");
        Terrain.SetActive(false);
        Areas = new GameObject[_layout.Areas];
        for (int i = 0; i < Areas.Length; i++)
        {
            Areas[i] = new GameObject("Area" + (i + 1));
            Areas[i].SetActive(false);
        }

        // The rig starts inactive, like the levels and areas above.
        Rig = ShooterRig.Build(new ShooterRigOptions { Active = false, Kinematic = true });
        Rig.Input.LookSmoothing = 0f;
        Scopes = ShooterAdditions.EquipScopes(Rig, DefTex);

        // Indexes matter: ControlsShown and ControlsHidden look at canvases 0 and 3.
        Canvases = new Canvas[4];
        for (int i = 0; i < Canvases.Length; i++)
        {
            Canvases[i] = new GameObject("Canvas" + i).AddComponent<Canvas>();
        }
        Bullets = Text("bullets");
        Remaining = Text("remaining");
        Coins = Text("coins");
        Rewards = new[] { Text("reward win"), Text("reward group win") };
        Popups = new GameObject[8];
        for (int i = 0; i < Popups.Length; i++)
        {
            Popups[i] = new GameObject("Popup" + i);
            Popups[i].SetActive(false);
        }
        Story = new GameObject("Story");

        // The references are assigned after AddComponent returns, so code the controller runs
        // while being added cannot count on them. They are all set before the yield.
        Controller = new GameObject("GameController").AddComponent<MissionController>();
        Controller.LevelsParent = levelsParent;
        Controller.GamePlayer = Rig.Root;
        Controller.Story = Story;
        Controller.TargetText = Text("checkpoints");
        Controller.StoryText = Text("story");
        Controller.PlayerCam = Rig.Camera.GameObject;
        Controller.GameTerrain = Terrain;
        Controller.BlueText = Remaining;
        Controller.LevelBulletsText = Bullets;
        Controller.Ammo = Rig.Ammo;
        Controller.WeaponCam = Rig.WeaponView.GameObject;
        Controller.CoinText = Coins;
        Controller.DefTex = DefTex;
        Controller.LevelBullets = _layout.Bullets;
        Controller.LevelTargets = _layout.Targets;
        Controller.GameEnvironments = Areas;
        Controller.RewardText = Rewards;
        Controller.PopUps = Popups;
        Controller.GameCanvas = Canvases;
        Controller.People = Array.Empty<GameObject?>();
        Controller.BgMainSound = MusicClip;
        yield return 1f;
    }

    /// <summary>
    /// Makes a target with a collider to be hit and 50 health. The position is relative to the
    /// level, and being its child the target is switched on and off with it.
    /// </summary>
    private static ShooterDamageHandler Damageable(GameObject level, string name, string tag, Vector3 position, GameObject spawn)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetParent(level.Transform, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.5f);
        ShooterDamageHandler handler = go.AddComponent<ShooterDamageHandler>();
        handler.MaxHealth = 50f;
        handler.DeathSpawns = new[] { spawn };
        return handler;
    }

    private static Label Text(string name) => new GameObject(name).AddComponent<Label>();

    /// <summary>The GameManager fields a mission changes, to put back after a test.</summary>
    private sealed record Saved(bool Mobile, int Gun, int Area, float AimSmooth, int CountRates, int Kills, bool ShowTag, bool TargetDead, int Chances, int Checkpoints)
    {
        public static Saved Take()
        {
            GameManager g = GameManager.Instance;
            return new Saved(g.MobileControls, g.GunNumber, g.AreaNumber, g.AimSmoothing, g.CountRates, g.KillCount, g.ShowTag, g.TargetDead, g.GameChances, g.CheckpointCounter);
        }

        public void Restore()
        {
            GameManager g = GameManager.Instance;
            g.MobileControls = Mobile;
            g.GunNumber = Gun;
            g.AreaNumber = Area;
            g.AimSmoothing = AimSmooth;
            g.CountRates = CountRates;
            g.ShowTag = ShowTag;
            g.TargetDead = TargetDead;
            g.GameChances = Chances;
            g.CheckpointCounter = Checkpoints;
        }
    }
}
