using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.Levels;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// Builds the Sniper mission scene: the eight area environments, the levels from the level data (only the
/// played one filled in), the player rig, the HUD and controls, the story panel and popups, and the mission
/// controller wired to all of it. It plays the mission session it is loaded with.
/// </summary>
/// <remarks>
/// The areas stand on the shared canyon terrain where they need it; each gun of the rig has a scope; the
/// touch controls come with their key bindings, and there are eight popups. Everything but the interface
/// starts inactive; the controller activates the level and area it plays when it wakes at the end of the
/// build. Without a session the scene registry's is played (<see cref="Campaigns.SessionOf"/>).
/// </remarks>
public static class MissionScene
{
    public const string Name = "mission";
    public const string ControllerName = "GameController";
    public const string LevelsName = "Levels";
    public const string ButtonSoundName = "btnSound";

    /// <summary>Largest turn of the view, in degrees, when a blast shakes it.</summary>
    public const float ShakeDegrees = 1.5f;

    /// <summary>The blast shake's duration figure: it loses the frame time's share each frame and ends at 0.1.</summary>
    public const float ShakeLength = 1f;

    public static SceneDefinition Definition { get; } = new(Name, argument => Build(Campaigns.SessionOf(argument, Campaigns.Sniper)));

    /// <summary>The wind flag's cloth: a bright orange that reads against every area's ground and sky.</summary>
    public static readonly Color WindFlagColour = new(0.93f, 0.45f, 0.16f);

    private static IEnumerable<float> Build(MissionSession session)
    {
        RenderSettings.Reset();
        SceneKit.ApplyLook(MissionSceneAreas.Farm, null);
        BombBlast.Happened = false;
        IReadOnlyList<SniperLevel> levels = SniperLevels.TryAll(out string? dataError);

        GameObject sunObject = SceneKit.Sun();
        Light sun = sunObject.GetComponent<Light>()!;

        // The controller waits inactive until every reference is set: it sets the mission up when it wakes.
        var controllerObject = new GameObject(ControllerName);
        controllerObject.SetActive(false);
        MissionController controller = controllerObject.AddComponent<MissionController>();
        controller.Progress = Campaigns.ActiveProgress;

        var clickHolder = new GameObject(ButtonSoundName);
        AudioSource clickSource = clickHolder.AddComponent<AudioSource>();
        clickSource.Clip = SoundBank.Click;
        yield return 0.1f;

        int played = SceneKit.PlayedLevel(levels.Count, session.Level, n => levels[n - 1].Area, "mission");
        session = session with { Level = Math.Max(1, played), Area = GameManager.Instance.AreaNumber };
        GameObject world = SceneKit.Child("Areas", null);
        GameObject[] envs = MissionSceneAreas.Build(world.Transform, sun, GameManager.Instance.AreaNumber, out GameObject terrain);
        yield return 0.55f;

        GameObject templates = SceneKit.Child("DeathSpawnTemplates", null);
        var levelBuilder = new MissionSceneLevels(templates.Transform, MissionSceneAreas.Farm.Accent);
        GameObject levelsParent = SceneKit.Child(LevelsName, null);
        for (int i = 0; i < levels.Count; i++)
        {
            levelBuilder.Build(levels[i], levelsParent.Transform, full: i == played - 1);
        }
        yield return 0.75f;

        ShooterRig rig = ShooterRig.Build(new ShooterRigOptions
        {
            Name = "Player",
            Active = false,
            FireSound = SoundBank.Shot,
            ReloadSound = SoundBank.Reload,
        });
        // A bomb going off shakes the view: a degree and a half at first, dying down, over 2.3 s later (before
        // a failed mission freezes behind its popup, 2.5 s after the blast).
        rig.Camera.GameObject.AddComponent(new CameraShake { ShakeAmount = ShakeDegrees, ShakeDuration = ShakeLength });
        if (ShooterAdditions.SavedShotMode() == ShotMode.Marksman)
        {
            // A held breath is heard; the wind is seen on a flag before the firing position.
            AudioSource beat = rig.Camera.GameObject.AddComponent<AudioSource>();
            rig.View.HeartbeatAudio = beat;
            rig.View.HeartbeatClip = ShooterSounds.Heartbeat();
            WindFlag.Build(null, WindFlagColour);
        }
        Texture2D defTex = rig.Events.Crosshair ?? ShooterRig.MakeCrosshair();
        ShooterAdditions.EquipScopes(rig, defTex);
        StartingAmmo loadout = rig.Root.AddComponent<StartingAmmo>();
        loadout.Player = rig.Root;
        // Weapon items only: the level's budget is the whole of the rig's ammunition.
        loadout.Items = new ItemType?[] { rig.Guns[0].Item, rig.Guns[1].Item, rig.Guns[2].Item, rig.Guns[3].Item };

        var ui = new MissionSceneUi(MissionSceneAreas.Farm.Accent, SoundBank.Click);
        ui.Build(controller, rig.Input);
        ShowBrief(ui, levels, played, dataError);
        yield return 0.9f;

        SceneKit.Child("BriefingTimer", null).AddComponent<BriefingCard>().Card = ui.Briefing;
        controller.DefTex = defTex;
        MissionHandover.HandOver(controller, ui, new MissionParts
        {
            Session = session,
            LevelsParent = levelsParent,
            Player = rig.Root,
            PlayerCamera = rig.Camera.GameObject,
            Areas = envs,
            SharedTerrain = terrain,
            Ammo = rig.Ammo,
            WeaponView = rig.WeaponView.GameObject,
            Bullets = levels.Select(l => l.Bullets).ToArray(),
            Targets = levels.Select(l => l.Targets).ToArray(),
        });
        var crowd = new GameObject("cheerSound");
        AudioSource cheerSource = crowd.AddComponent<AudioSource>();
        cheerSource.Clip = SoundBank.Cheer;
        cheerSource.IgnoreListenerPause = true;
        cheerSource.Volume = 0.6f;
        controller.CheerSound = cheerSource;
        controller.BulletCamera = BuildBulletCamera(controller, rig, ui);
        if (levels.Count > 0)
        {
            controllerObject.SetActive(true);
        }
        yield return 1f;
    }

    /// <summary>The camera that replays the shot bringing down the last target: its own view, the bullet and the skip hint.</summary>
    private static BulletCamera BuildBulletCamera(MissionController controller, ShooterRig rig, MissionSceneUi ui)
    {
        var holder = new GameObject("BulletCamera");
        BulletCamera replay = holder.AddComponent<BulletCamera>();
        GameObject viewObject = SceneKit.Child("BulletView", holder.Transform);
        Camera view = viewObject.AddComponent<Camera>();
        view.NearClip = 0.05f;
        // The rig's own rifle and body are not in the replay.
        view.CullingMask = rig.Camera.CullingMask & ~(1 << (rig.WeaponView.GameObject.Layer & 31));
        viewObject.SetActive(false);
        Material glow = SceneKit.Glow("BulletGlow", Color.FromHex("#FFE9A8", 0.55f));
        GameObject bullet = SceneKit.Place("Bullet", null, MeshFactory.Box(0.02f, 0.02f, 0.06f), SceneKit.Emissive("Bullet", Color.FromHex("#C8A060"), Color.FromHex("#FFD98A"), 0.6f), Vector3.Zero);
        SceneKit.Place("Streak", bullet.Transform, MeshFactory.Box(0.006f, 0.006f, 0.6f), glow, new Vector3(0f, 0f, 0.36f));
        bullet.SetActive(false);
        Label hint = SceneKit.Text(ui.Canvases[1].GameObject.Transform, "ReplayHint", "REPLAY  ·  click, Space or Esc to skip", 24f, Color.White, bold: true, shadow: true);
        SceneKit.Rect(hint.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 36f));
        hint.GameObject.SetActive(false);
        replay.View = view;
        replay.PlayerView = rig.Camera;
        replay.Bullet = bullet.Transform;
        replay.Caption = hint.GameObject;
        replay.Controller = controller;
        return replay;
    }

    /// <summary>The story panel names the level about to be played (<paramref name="n"/>, the session's within the levels).</summary>
    private static void ShowBrief(MissionSceneUi ui, IReadOnlyList<SniperLevel> levels, int n, string? dataError)
    {
        if (levels.Count == 0)
        {
            MissionHandover.ShowUnreadable(ui, "THE RANGE IS CLOSED", "level", dataError);
            return;
        }
        SniperLevel level = levels[n - 1];
        ui.StoryTitle.Text = "MISSION " + n;
        ui.StoryText.Text = level.Brief;
        ui.BriefingTitle.Text = "MISSION " + n + "  ·  BRIEFING";
        ui.BriefingNote.Text = level.Brief;
        ui.ObjectiveText.Text = LevelObjective.Of(level);
        BriefingTypewriter? typing = ui.Briefing.GetComponent<BriefingTypewriter>();
        if (typing != null)
        {
            typing.Story = BriefingTypewriter.BriefingsOf(level.Area).ToArray();
            typing.Level = n;
        }
    }
}
