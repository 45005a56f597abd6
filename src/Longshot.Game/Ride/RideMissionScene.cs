using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Characters;
using Longshot.Game.Levels;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;
using Longshot.Game.Settings;
using Longshot.Game.TouchInput;
using Longshot.Shooter;

namespace Longshot.Game.Ride;

/// <summary>
/// Builds the Rider mission scene: the mission controller, the 40 courses of the level data (only the played
/// one built in full), the hoverboard rig with its rider, the follow camera, the ride's HUD and controls.
/// Everything starts inactive; the controller activates the level and the board when it wakes.
/// </summary>
/// <remarks>
/// The courses not played are empty level objects, so the load stays short. The scene also holds the area's
/// atmosphere; on the rig, the hazard detector and a shooter inventory holding one loaded weapon (so the
/// out-of-bullets test never ends a ride); the mission HUD with the checkpoint counter and the countdown of
/// timed courses; the stick and a jump button in place of the shooting controls; the swipe-up tutorial zone
/// on levels 1 to 3; the sounds; and the keys (Space jumps). The controller wakes at the end of the build.
/// </remarks>
public static class RideMissionScene
{
    public const string Name = "ride mission";
    public const string ControllerName = "GameController";
    public const string LevelsName = "Levels";
    public const string CameraName = "PlayerCamera";
    public const string TiltButtonName = "TiltButton";
    public const string DetectorName = "HazardDetector";
    public const string TutorialName = "SwipeUpZone";
    public const string WeaponName = "RideWeapon";
    public const string TimerPanelName = "TimerPanel";
    public const string CheckpointPanelName = "GatesPanel";
    public const string SplitName = "SplitText";

    /// <summary>
    /// Metres along the road the start marker is moved to: the course puts it on the deck's very first metre,
    /// where the board's middle (the point its ground ray starts from) hangs over the edge.
    /// </summary>
    public const float StartDistance = 4f;

    /// <summary>Metres along the road of the swipe-up tutorial zone: on the start straight, before any feature.</summary>
    public const float TutorialDistance = 12f;

    /// <summary>
    /// Radius of the hazard detector round the rider, centred at <see cref="DetectorHeight"/>: it reaches a
    /// little below the board, so landing on anything but the road is a crash.
    /// </summary>
    public const float DetectorRadius = 1.05f;

    public const float DetectorHeight = 0.85f;

    /// <summary>The mission controls a ride does without: the shooting controls and the look pad.</summary>
    private static readonly string[] UnusedControls =
    {
        "LookPad", MissionSceneUi.FireButton, MissionSceneUi.ZoomButton, MissionSceneUi.ReloadButton,
        MissionSceneUi.WeaponButton, MissionSceneUi.CrouchButton, MissionSceneUi.RunButton,
    };

    /// <summary>The sniper controls whose keys press controls a ride hides, and the briefing a ride does not have.</summary>
    private static readonly string[] UnusedBindings = { Controls.Reload, Controls.Zoom, Controls.ChangeGun, Controls.Crouch, Controls.Run, Controls.Briefing };

    /// <summary>The ride of the mission session it is loaded with (without one, the scene registry's, <see cref="Campaigns.SessionOf"/>).</summary>
    public static SceneDefinition Definition { get; } = new(Name, argument => Build(Campaigns.SessionOf(argument, Campaigns.Rider)));

    private static IEnumerable<float> Build(MissionSession session)
    {
        RenderSettings.Reset();
        IReadOnlyList<RiderLevel> levels = RiderLevels.TryAll(out string? dataError);
        int played = SceneKit.PlayedLevel(levels.Count, session.Level, n => levels[n - 1].Area, "ride mission");
        RiderLevel? level = played > 0 ? levels[played - 1] : null;
        RiderArea area = level != null ? (RiderArea)level.Area : RiderArea.CityStreets;
        AreaPalette palette = RiderCourse.AreaLook(area);
        int board = ChosenBoard(session.Board);
        session = session with { Level = Math.Max(1, played), Area = GameManager.Instance.AreaNumber, Gun = board };

        GameObject sunObject = SceneKit.Sun();
        Light sun = sunObject.GetComponent<Light>()!;
        SceneKit.ApplyLook(palette, sun);

        // The controller waits inactive until every reference is set: it sets the mission up when it wakes.
        var controllerObject = new GameObject(ControllerName);
        controllerObject.SetActive(false);
        MissionController controller = controllerObject.AddComponent<MissionController>();
        controller.Progress = Campaigns.ActiveProgress;
        // Nothing to look at on a board: the cursor stays free for the pause button.
        controller.MouseLooks = false;
        RideMission mission = controllerObject.AddComponent<RideMission>();
        mission.Level = level;
        AudioSource cheer = BuildSounds();
        yield return 0.1f;

        // One atmosphere per area; the controller shows the played one.
        GameObject world = SceneKit.Child("Areas", null);
        var envs = new GameObject?[RiderLevels.AreaCount];
        for (int i = 0; i < envs.Length; i++)
        {
            GameObject env = SceneKit.Child("Area" + (i + 1), world.Transform);
            env.SetActive(false);
            AreaAtmosphere atmosphere = env.AddComponent<AreaAtmosphere>();
            atmosphere.Palette = RiderCourse.AreaLook((RiderArea)(i + 1));
            atmosphere.Sun = sun;
            envs[i] = env;
        }

        GameObject levelsParent = SceneKit.Child(LevelsName, null);
        RiderCourseLayout? course = null;
        for (int i = 0; i < levels.Count; i++)
        {
            if (i == played - 1)
            {
                course = RiderCourse.Build(levels[i].Course, levelsParent.Transform, sun, "Level" + levels[i].Number);
                RiderRoutePoint start = course.At(StartDistance);
                course.PlayerPos.Transform.LocalPosition = start.Position + course.PlayerPos.Transform.LocalPosition with { X = 0f, Z = 0f };
                course.PlayerPos.Transform.LocalEulerAngles = new Vector3(0f, start.Yaw, 0f);
                if (levels[i].HasTutorial)
                {
                    mission.Tutorial = TutorialZone(course);
                }
            }
            else
            {
                GameObject other = SceneKit.Child("Level" + levels[i].Number, levelsParent.Transform);
                other.SetActive(false);
            }
        }
        mission.Course = course;
        yield return 0.6f;

        // The board, its rider and what the mission looks for on the player.
        GameObject player = RiderRig.Build(null, board);
        player.SetActive(false);
        GameObject rider = RiderFigure.Build(player.Transform, player.Transform);
        IKControl ik = rider.GetComponent<IKControl>()!;
        // Tilt steering feeds the same steering axis as the stick; it is off until the pause popup turns it on.
        TiltCalibration tilt = player.AddComponent<TiltCalibration>();
        tilt.Mapping = new AxisMapping { Type = MappingType.NamedAxis, AxisName = BoardStickInput.HorizontalAxis };
        tilt.TiltAroundAxis = AxisOptions.ForwardAxis;
        tilt.Enabled = false;
        player.AddComponent<ShooterEvents>();
        ShooterInventory inventory = player.AddComponent<ShooterInventory>();
        ShooterWeapons weapons = player.AddComponent<ShooterWeapons>();
        var ammo = new AmmoType("bullets");
        ShooterWeapon weapon = LoadedWeapon(player.Transform, board, ammo);
        weapons.SetSlot(board, weapon);
        weapons.StartWeapon = board;
        inventory.GiveItem(weapon.Item);
        GameObject detector = SceneKit.Child(DetectorName, player.Transform);
        detector.Transform.LocalPosition = new Vector3(0f, DetectorHeight, 0f);
        SphereCollider sphere = detector.AddComponent<SphereCollider>();
        sphere.Radius = DetectorRadius;
        sphere.IsTrigger = true;
        RiderHazardDetector detect = detector.AddComponent<RiderHazardDetector>();
        detect.MyIkScript = ik;
        RideBounds bounds = detector.AddComponent<RideBounds>();
        bounds.Course = course;
        bounds.Detect = detect;
        bounds.Board = player.Transform;
        mission.Board = player;
        mission.Rider = rider;
        JumpInput jump = player.GetComponent<JumpInput>()!;
        mission.Jump = jump;

        // The night highway keeps its far skyline and moon in view; elsewhere the view ends just past the fog.
        GameObject cam = BuildCamera(player, area == RiderArea.NightHighway ? float.PositiveInfinity : palette.FogEnd);
        mission.PlayerCamera = cam;
        yield return 0.75f;

        // The mission interface with the shooting controls put away.
        GameObject unusedInput = SceneKit.Child("ShooterInputUnused", null);
        unusedInput.SetActive(false);
        ShooterInput input = unusedInput.AddComponent<ShooterInput>();
        var ui = new MissionSceneUi(palette.Accent, SoundBank.Click);
        ui.Build(controller, input);
        Button jumpButton = RideControls(ui, jump);
        mission.JumpButton = jumpButton;
        jump.SwipeArea = ui.SwipeUp;
        Label timer = RideHud(ui, palette.Accent, course, out Label split);
        RideTexts(ui, levels, played, dataError, player, course);
        yield return 0.9f;

        MissionHandover.HandOver(controller, ui, new MissionParts
        {
            Session = session,
            LevelsParent = levelsParent,
            Player = player,
            PlayerCamera = cam,
            Areas = envs,
            // The controller shows its "shared terrain" with area 4; on the rides that is the night highway's atmosphere.
            SharedTerrain = envs[(int)RiderArea.NightHighway - 1],
            Ammo = ammo,
            WeaponView = weapon.GameObject,
            Bullets = levels.Select(l => l.Bullets).ToArray(),
            Targets = levels.Select(l => l.Targets).ToArray(),
        });
        controller.CheerSound = cheer;
        if (course != null && level != null)
        {
            RideRecorder run = controllerObject.AddComponent<RideRecorder>();
            run.Course = level.Number;
            run.Progress = controller.Progress;
            run.Board = player.Transform;
            run.Gates = course.Checkpoints.Count;
            run.SplitLabel = split;
            run.Table = ui.Records;
            run.DataDirectory = Campaigns.DataDirectory;
            GhostTrack? best = GameSettings.Current.Ghost && Campaigns.DataDirectory != null
                ? GhostTrack.Load(Campaigns.DataDirectory, level.Number)
                : null;
            if (best != null)
            {
                mission.Ghost = RideGhost.Build(player.Transform, best, run, GhostMaterial(palette.Accent));
                Log.Info($"ghost: course {level.Number}'s best ride ({LevelRecords.Clock(best.RunTimeMs)}) rides alongside");
            }
        }
        if (course?.Countdown != null)
        {
            course.Countdown.TimerLabel = timer;
        }
        if (course != null)
        {
            controllerObject.SetActive(true);
        }
        yield return 1f;
    }

    /// <summary>The session's board, brought within the boards so steering and the rig agree (kept in GameManager.GunNumber).</summary>
    private static int ChosenBoard(int chosen)
    {
        int board = Math.Clamp(chosen, 1, RiderRig.BoardCount);
        if (board != chosen)
        {
            Log.Warning($"ride mission: {chosen} is not one of the boards 1 to {RiderRig.BoardCount}; board {board} is ridden");
        }
        GameManager.Instance.GunNumber = board;
        return board;
    }

    /// <summary>The click, the checkpoint chime, the crowd (returned), the hit, and the music when no menu brought it.</summary>
    private static AudioSource BuildSounds()
    {
        var click = new GameObject(MissionScene.ButtonSoundName);
        click.AddComponent<AudioSource>().Clip = SoundBank.Click;
        Source(Checkpoint.CollectSoundName, Synth.Chime(), 0.7f, false);
        AudioSource cheer = Source(Checkpoint.CheerSoundName, SoundBank.Cheer, 0.6f, true);
        Source(RiderHazardDetector.HitSoundName, Synth.Thud(), 0.9f, false);
        if (GameObject.Find("bgSound") == null)
        {
            // Reached without the menus (the music carrier comes from them): the ride brings its own.
            var music = new GameObject("bgSound");
            AudioSource source = music.AddComponent<AudioSource>();
            source.Loop = true;
            source.Music = true;
            source.Clip = SoundBank.MusicLoop;
            music.AddComponent<BgSoundController>();
            source.Play();
        }
        return cheer;
    }

    private static AudioSource Source(string name, AudioClip clip, float volume, bool overPause)
    {
        AudioSource source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.IgnoreListenerPause = overPause;
        return source;
    }

    /// <summary>The one weapon of the ride's inventory: loaded full, never fired (the ride has no fire control).</summary>
    private static ShooterWeapon LoadedWeapon(Transform board, int slot, AmmoType ammo)
    {
        GameObject go = SceneKit.Child(WeaponName, board);
        go.SetActive(false);
        ShooterUnitBank bank = go.AddComponent<ShooterUnitBank>();
        bank.UnitType = ammo;
        bank.Capacity = ShooterRig.ClipSizes[slot - 1];
        bank.Units = bank.Capacity;
        ShooterWeapon weapon = go.AddComponent<ShooterWeapon>();
        weapon.Item = new ItemType(WeaponName);
        weapon.Ammo = ammo;
        weapon.Bank = bank;
        return weapon;
    }

    /// <summary>The camera behind the board: the follow camera on the board's body, and a drift that water switches on.</summary>
    /// <summary>
    /// Beyond the fog's end the scene is all fog colour; the view ends a little past it and draws none of it
    /// (an infinite or missing fog end keeps the long view).
    /// </summary>
    private const float BeyondFog = 20f;

    private static GameObject BuildCamera(GameObject board, float fogEnd)
    {
        var cam = new GameObject(CameraName) { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.NearClip = 0.1f;
        camera.FarClip = float.IsFinite(fogEnd) && fogEnd > 50f ? fogEnd + BeyondFog : 900f;
        RideFollowCamera follow = cam.AddComponent<RideFollowCamera>();
        follow.Target = board.Transform;
        follow.TargetBody = board.GetComponent<Rigidbody>();
        follow.Distance = 6.5f;
        follow.Height = 2.8f;
        follow.LookHeight = 1.2f;
        ConstantMotion drift = cam.AddComponent<ConstantMotion>();
        // Rising and backing away while the board sinks.
        drift.Velocity = new Vector3(0f, 0.6f, 1.2f);
        drift.Enabled = false;
        return cam;
    }

    /// <summary>A trigger across the road on the start straight that stops the board and asks for the swipe.</summary>
    private static JumpTutorial TutorialZone(RiderCourseLayout course)
    {
        RiderRoutePoint at = course.At(TutorialDistance);
        GameObject zone = SceneKit.Child(TutorialName, course.Root.Transform);
        zone.Transform.LocalPosition = at.Position;
        zone.Transform.LocalEulerAngles = new Vector3(0f, at.Yaw, 0f);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(course.Parameters.Width + 1f, 4f, 2f);
        box.Center = new Vector3(0f, 2f, 0f);
        return zone.AddComponent<JumpTutorial>();
    }

    /// <summary>
    /// The stick stays; the shooting controls and the look pad go (a swipe must begin on nothing). The jump
    /// button takes the fire button's place under the right thumb. The fire and jump keys (Space and F) jump.
    /// </summary>
    private static Button RideControls(MissionSceneUi ui, JumpInput jump)
    {
        Transform controls = ui.Canvases[0].GameObject.Transform;
        for (int i = 0; i < UnusedControls.Length; i++)
        {
            Transform? t = controls.Find(UnusedControls[i]);
            if (t == null)
            {
                Log.Warning($"ride mission: the mission controls have no '{UnusedControls[i]}' to put away");
                continue;
            }
            t.GameObject.SetActive(false);
        }
        Transform? jumpObject = controls.Find(MissionSceneUi.JumpButton);
        Button? button = jumpObject?.GameObject.GetComponent<Button>();
        if (button == null)
        {
            // The mission interface always has one; a ride without it still jumps by swipe and Space.
            Log.Error("ride mission: the mission controls have no jump button");
            button = SceneKit.Button(controls, MissionSceneUi.JumpButton, "JUMP", new Vector2(1f, 1f), new Vector2(-150f, -200f), new Vector2(170f, 170f), SceneKit.Hazard, true, null);
        }
        else
        {
            SceneKit.Centre(button.GameObject, new Vector2(1f, 1f), new Vector2(-150f, -190f), new Vector2(176f, 176f));
            Label? text = button.GameObject.GetComponentInChildren<Label>();
            if (text != null)
            {
                text.FontSize = 34f;
            }
        }
        button.RemoveAllListeners();
        AudioSource? click = button.GameObject.GetComponent<AudioSource>();
        if (click != null)
        {
            button.AddListener(click.Play);
        }
        button.AddListener(jump.Jump);

        DesktopBindings keys = ui.Keys;
        keys.TapFirePad = null;
        keys.FireKeyJumps = true;
        ui.Pad.Jumps = true;
        KeyBindings bound = GameSettings.Current.Bindings;
        JumpPrompt? prompt = ui.SwipeUp.GetComponent<JumpPrompt>();
        if (prompt != null)
        {
            prompt.JumpKey = bound.KeyOf(Controls.Fire);
        }
        for (int i = 0; i < UnusedBindings.Length; i++)
        {
            keys.Unbind(bound.KeyOf(UnusedBindings[i]));
        }
        keys.BindClick(bound.KeyOf(Controls.Jump), button, "Jump");
        // Pause last, so the help lists the two jump keys together.
        Button? pause = null;
        foreach (Button b in ui.Buttons)
        {
            if (b.Name == MissionSceneUi.PauseButton)
            {
                pause = b;
            }
        }
        if (pause != null)
        {
            keys.BindClick(bound.KeyOf(Controls.Pause), pause, "Pause");
        }
        return button;
    }

    /// <summary>
    /// The HUD of a ride: coins stay; the bottle and bullet counters go; the checkpoints left stand at the top
    /// centre and, on a timed course, the countdown at the top right. Returns the countdown's label.
    /// </summary>
    private static Label RideHud(MissionSceneUi ui, Color accent, RiderCourseLayout? course, out Label split)
    {
        Transform hud = ui.Canvases[1].GameObject.Transform;
        Hide(hud, "TargetsPanel");
        Hide(hud, "BulletsPanel");
        Hide(hud, "BriefingCard");
        Transform? oldPanel = hud.Find("CheckpointPanel");

        Label gates = ui.CheckpointText;
        GameObject gatesPill = Pill(hud, CheckpointPanelName, new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(236f, 64f), "GATES", accent);
        gates.Transform.SetParent(gatesPill.Transform, false);
        SceneKit.Centre(gates.GameObject, new Vector2(1f, 0.5f), new Vector2(-52f, 2f), new Vector2(80f, 64f));
        gates.FontSize = 44f;
        if (oldPanel != null)
        {
            oldPanel.GameObject.SetActive(false);
        }

        GameObject timerPill = Pill(hud, TimerPanelName, new Vector2(1f, 0f), new Vector2(-232f, 46f), new Vector2(236f, 64f), "TIME", accent);
        Label timer = SceneKit.Text(timerPill.Transform, "TimerText", string.Empty, 40f, Color.White, bold: true, shadow: true);
        SceneKit.Centre(timer.GameObject, new Vector2(1f, 0.5f), new Vector2(-66f, 2f), new Vector2(110f, 64f));
        timerPill.SetActive(course?.Countdown != null);

        // The split against the best ride, under the gates for a moment after each one.
        split = SceneKit.Text(hud, SplitName, string.Empty, 40f, Color.White, bold: true, shadow: true);
        SceneKit.Centre(split.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(200f, 52f));
        split.GameObject.SetActive(false);
        return timer;
    }

    /// <summary>The ghost's look: the area's accent, pale and see-through, unlit so it reads as no real board.</summary>
    private static Material GhostMaterial(Color accent)
    {
        var tint = new Color(0.55f + accent.R * 0.45f, 0.8f + accent.G * 0.2f, 1f, 0.5f);
        var m = new Material("RideGhost") { Color = tint, EmissionColor = tint * 0.5f, Transparent = true };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    private static GameObject Pill(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color accent)
    {
        GameObject pill = SceneKit.Ui(name, parent);
        SceneKit.Centre(pill, anchor, offset, size);
        Image back = pill.AddComponent<Image>();
        back.Color = Color.FromHex("#101418", 0.45f);
        back.CornerRadius = size.Y / 2f;
        back.RaycastTarget = false;
        Label title = SceneKit.Text(pill.Transform, "Caption", caption, 22f, accent, bold: true, align: TextAlign.Left);
        SceneKit.Centre(title.GameObject, new Vector2(0f, 0.5f), new Vector2(72f, 1f), new Vector2(110f, 40f));
        return pill;
    }

    private static void Hide(Transform parent, string name)
    {
        Transform? t = parent.Find(name);
        if (t == null)
        {
            Log.Warning($"ride mission: the mission HUD has no '{name}' to put away");
            return;
        }
        t.GameObject.SetActive(false);
    }

    /// <summary>The popups and the story panel in the ride's words, and the pause popup's list of the ride's keys.</summary>
    private static void RideTexts(MissionSceneUi ui, IReadOnlyList<RiderLevel> levels, int played, string? dataError, GameObject board, RiderCourseLayout? course)
    {
        SetReason(ui, MissionController.WinPopup, "Every gate taken, the finish crossed.");
        SetReason(ui, MissionController.TimeOverPopup, "The clock ran out before the finish.");
        int area = played > 0 ? levels[played - 1].Area : 1;
        string place = LevelSelectionScene.RiderTitleOf(area);
        SetReason(ui, MissionController.GroupWinPopup, "Every course of " + place.ToLowerInvariant() + " is ridden. A new area waits.");
        SetTip(ui, MissionController.LoadingPopup);
        SetTip(ui, MissionController.LoadingWithAdPopup);

        GameObject fail = ui.Popups[MissionController.FailPopup];
        FailReason? sniperReason = fail.GetComponent<FailReason>();
        Label? reasonLabel = sniperReason?.Label;
        if (sniperReason != null)
        {
            EngineObject.DestroyImmediate(sniperReason);
        }
        RideFailReason reason = fail.AddComponent<RideFailReason>();
        reason.Label = reasonLabel ?? ReasonLabel(ui, MissionController.FailPopup);
        reason.Board = board;
        reason.Water = course?.Water ?? Array.Empty<WaterHazard>();

        RideKeyList(ui);

        if (played == 0)
        {
            MissionHandover.ShowUnreadable(ui, "THE COURSES ARE CLOSED", "course", dataError);
            return;
        }
        ui.StoryTitle.Text = "COURSE " + played;
        ui.StoryText.Text = place;
        ui.ObjectiveText.Text = LevelObjective.Of(levels[played - 1]);
    }

    private static Label? ReasonLabel(MissionSceneUi ui, int popup)
    {
        Transform? reason = ui.Popups[popup].Transform.Find("Card/Reason");
        return reason?.GameObject.GetComponent<Label>();
    }

    private static void SetReason(MissionSceneUi ui, int popup, string text)
    {
        Label? label = ReasonLabel(ui, popup);
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static void SetTip(MissionSceneUi ui, int popup)
    {
        Transform? tip = ui.Popups[popup].Transform.Find("Card/Tip");
        Label? label = tip?.GameObject.GetComponent<Label>();
        if (label != null)
        {
            label.Text = "Tip: jump on a kicker to carry over the longer gaps.";
        }
    }

    /// <summary>Lines of controls in one column, keys right-aligned against their actions.</summary>
    private static void OneColumn(Transform parent, List<(string Key, string Action)> lines, Color accent)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            float y = 156f + i * 46f;
            Label key = SceneKit.Text(parent, "Key", lines[i].Key, 22f, accent, bold: true, align: TextAlign.Right);
            SceneKit.Rect(key.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(-130f, y), new Vector2(300f, 36f));
            Label action = SceneKit.Text(parent, "Action", lines[i].Action, 22f, Color.White, align: TextAlign.Left);
            SceneKit.Rect(action.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(130f, y), new Vector2(200f, 36f));
        }
    }

    /// <summary>Replaces the pause popup's key lists with the ride's keys and gamepad buttons.</summary>
    private static void RideKeyList(MissionSceneUi ui)
    {
        Transform? card = ui.Popups[MissionController.PausePopup].Transform.Find("Card");
        if (card == null)
        {
            return;
        }
        Color accent = Color.White;
        GameObject? keyboard = card.Find(DeviceKeyList.KeyboardListName)?.GameObject;
        GameObject? pad = card.Find(DeviceKeyList.PadListName)?.GameObject;
        Label? anyKey = keyboard?.GetComponentInChildren<Label>(includeInactive: true);
        if (anyKey != null)
        {
            accent = anyKey.Color;
        }
        foreach (GameObject? group in new[] { keyboard, pad })
        {
            if (group != null)
            {
                for (int i = group.Transform.ChildCount - 1; i >= 0; i--)
                {
                    EngineObject.DestroyImmediate(group.Transform.GetChild(i).GameObject);
                }
            }
        }
        keyboard ??= MissionSceneUi.ListGroup(card, DeviceKeyList.KeyboardListName);
        pad ??= MissionSceneUi.ListGroup(card, DeviceKeyList.PadListName);
        var keyLines = new List<(string Key, string Action)>();
        foreach ((string Key, string Action) line in ui.Keys.BindingsText)
        {
            // The fixed look, fire and reload keys drive nothing on a ride.
            if (line.Action is not ("Look" or "Fire" or "Reload"))
            {
                keyLines.Add(line);
            }
        }
        OneColumn(keyboard.Transform, keyLines, accent);
        OneColumn(pad.Transform, DeviceKeyList.RidePadLines(), accent);
        int row = Math.Max(keyLines.Count, DeviceKeyList.RidePadLines().Count);

        // Tilt steering on and off.
        float at = 156f + row * 46f + 6f;
        Button toggle = SceneKit.Button(card, TiltButtonName, TiltSteeringToggle.OffText, new Vector2(0.5f, 0f), new Vector2(0f, at),
            new Vector2(380f, 52f), accent, false, null);
        TiltSteeringToggle switcher = toggle.GameObject.AddComponent<TiltSteeringToggle>();
        switcher.Label = toggle.GetComponentInChildren<Label>(includeInactive: true);
        toggle.AddListener(switcher.Toggle);
    }
}
