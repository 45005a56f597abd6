/*
 * Builds the mission scene in a headless runtime and checks it against the level data, by real
 * shots, exploding barrels and stepped time. A test calls Load, which stores the level in
 * Preferences, starts a Runtime on the build list and loads the mission scene; Tick then advances
 * it in fixed steps. Much of the state is process-wide, such as GameManager.Instance,
 * MissionController.Instance, Preferences and the network override, so the constructor sets a
 * known start, and Dispose restores the saved values and clears the overrides. The log is captured
 * from construction on, so warnings raised while the scene is built can be asserted too.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.AreaSelection;
using Longshot.Game.Effects;
using Longshot.Game.GunScreen;
using Longshot.Game.Levels;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Screens;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Content;

/// <summary>The game's mission scene, built headless at the fixed step, level by level.</summary>
public sealed class MissionSceneContentTests : IDisposable
{
    /// <summary>
    /// Seconds per tick, 50 ticks to the second. Durations become tick counts through (int)(seconds
    /// / Step), so 12 s is about 600 ticks.
    /// </summary>
    private const float Step = 0.02f;

    private readonly GameManager _gm = GameManager.Instance;
    /// <summary>
    /// GameManager is a singleton that outlives a test, so the values changed here are kept for
    /// Dispose. The tuple is matched by position in both places: reordering it in one of them would
    /// write the gun into the area.
    /// </summary>
    private readonly (int Gun, int Area, int Rates, bool Mobile, float Smooth) _saved;
    private readonly LogCapture _log = new();
    private Runtime? _runtime;

    public MissionSceneContentTests()
    {
        // Has to come before the assignments below, or the test's own values would be saved as the
        // ones to put back.
        _saved = (_gm.GunNumber, _gm.AreaNumber, _gm.CountRates, _gm.MobileControls, _gm.AimSmoothing);
        Preferences.Store = null;
        Preferences.ResetMemory();
        _gm.GunNumber = 1;
        _gm.AreaNumber = 1;
        _gm.CountRates = 0;
        // Load returns whatever this static holds, so a controller left by an earlier test would
        // be mistaken for a new one, and the broken-data test could not see its null.
        MissionController.Instance = null;
        AdService.Instance = null;
        // Makes the network unreachable whatever the state of the machine that runs the tests.
        Network.ReachabilityOverride = () => false;
        Screen.SetSize(1280, 720);
        Rand.Seed(5);
    }

    public void Dispose()
    {
        (_gm.GunNumber, _gm.AreaNumber, _gm.CountRates, _gm.MobileControls, _gm.AimSmoothing) = _saved;
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = null;
        ShooterSettings.Reset();
        Time.TimeScale = 1f;
        // Drops the JSON that the broken-data test puts in, which would otherwise be what later
        // tests read through SniperLevels.
        SniperLevels.Replace(null);
        Preferences.ResetMemory();
        _log.Dispose();
    }

    /// <summary>
    /// The order is part of the contract: Load picks the mission scene by index 4, and the
    /// broken-data test expects index 0, the main menu, after leaving.
    /// </summary>
    private static readonly SceneDefinition[] Road =
    {
        MainMenuScene.Definition, AreaSelectionScene.Definition, LevelSelectionScene.Definition, GunScreenScene.Definition, MissionScene.Definition,
    };

    /// <summary>
    /// Loads one level, counted from 1, and returns the controller found in
    /// MissionController.Instance after one tick. Both preference keys are written before the scene
    /// loads, since it is built from them. With unreadable level data the result is null in spite
    /// of the non-null return type, because the exclamation mark only silences the compiler.
    /// </summary>
    private MissionController Load(int level)
    {
        Preferences.SetInt("currentLevel", level);
        Preferences.SetInt("Level", level);
        _runtime = new Runtime();
        _runtime.SceneManager.SetBuildList(Road);
        _runtime.SceneManager.LoadSceneNow(4);
        Tick();
        return MissionController.Instance!;
    }

    /// <summary>
    /// Advances the runtime by whole steps, so Tick(10) is 0.2 s of game time. Load has to run
    /// first, as it creates the runtime.
    /// </summary>
    private void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _runtime!.Tick(Step);
        }
    }

    /// <summary>
    /// Feeds levels 1 to 10 to the theory, one test case for each.
    /// </summary>
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= 10; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Each_level_builds_with_what_the_controller_needs(int level)
    {
        // Level numbers start at 1 and the lists at 0, so level 3 reads All[2]. The controller's
        // arrays and the children of LevelsParent follow the same offset.
        SniperLevel data = SniperLevels.All[level - 1];

        MissionController c = Load(level);

        Assert.NotNull(c);
        Assert.Equal(level, c.PlayedLevel);
        Assert.Equal(data.Bullets, c.LevelBullets[level - 1]);
        Assert.Equal(data.Targets, c.LevelTargets[level - 1]);
        Assert.Equal(data.Bullets, c.BulletsLeft);
        Assert.Equal(data.Targets.ToString(), c.BlueText!.Text);

        // Only the played level is out, and the rig stands on its marker.
        Transform levels = c.LevelsParent!.Transform;
        Assert.Equal(SniperLevels.All.Count, levels.ChildCount);
        for (int i = 0; i < levels.ChildCount; i++)
        {
            Assert.Equal(i == level - 1, levels.GetChild(i).GameObject.ActiveSelf);
        }
        Assert.Equal(MissionSceneLevels.PlayerPosName, c.PlayerPos!.Name);
        // Checks the parent as well as the name, so that a marker of the same name under another
        // level does not pass.
        Assert.Same(levels.GetChild(level - 1), c.PlayerPos.Transform.Parent);
        Assert.True(Vector3.Distance(c.PlayerPos.Transform.Position, c.GamePlayer!.Transform.Position) < 0.5f);

        // Targets and hazards: as many as the data says, each breakable into one of its death spawns.
        GameObject[] bottles = GameObject.FindGameObjectsWithTag("bottle");
        GameObject[] bombs = GameObject.FindGameObjectsWithTag("bomb");
        Assert.Equal(data.Targets, bottles.Length);
        Assert.Equal(data.BombCount, bombs.Length);
        Vector3 eye = c.PlayerPos.Transform.Position;
        foreach (GameObject target in bottles.Concat(bombs))
        {
            ShooterDamageHandler handler = target.GetComponent<ShooterDamageHandler>()!;
            Assert.NotEmpty(handler.DeathSpawns);
            // The broken pieces wait in the scene inactive; an active one would show beside the
            // whole bottle or barrel.
            Assert.All(handler.DeathSpawns, t => Assert.False(t.ActiveSelf));
            Assert.NotNull(target.GetComponent<Collider>());
            // Height is left out, so the distance is measured along the ground: a bottle on a high
            // shelf and one on the floor below it count the same.
            var flat = new Vector2(target.Transform.Position.X - eye.X, target.Transform.Position.Z - eye.Z);
            Assert.InRange(flat.Length(), SniperLevels.MinDistance - 4f, SniperLevels.MaxDistance + 4f);
        }

        // Every bottle can be hit from the firing position: nothing of the range stands in the line of fire.
        CurrentPhysics.SyncTransforms();
        Vector3 muzzle = c.PlayerCam!.Transform.Position;
        // The mask for shots from the player's own layer makes the ray meet the layers that a shot
        // of the player meets.
        int mask = ShooterRig.ShotMask(ShooterRig.PlayerLayer);
        foreach (GameObject bottle in bottles)
        {
            // The bottle's position is its foot, so half the scaled height is added to aim at the
            // middle.
            Vector3 centre = bottle.Transform.Position + Vector3.UnitY * (SceneKit.BottleHeight * MissionSceneLevels.BottleScale / 2f);
            Assert.True(CurrentPhysics.Raycast(muzzle, Vector3.Normalize(centre - muzzle), out RaycastHit hit, 200f, mask), $"a shot at a bottle of level {level} hits nothing");
            // The collider may sit on a child, so the handler is sought up through the parents. An
            // obstacle in front of the bottle yields another handler or null, and fails here.
            Assert.Same(bottle, hit.Collider!.GetComponentInParent<ShooterDamageHandler>()?.GameObject);
        }

        // The interface: eight popups, hidden; controls shown after the story panel went away; the named buttons.
        Assert.Equal(8, c.PopUps.Length);
        // Popups are addressed by index, PopUps[2] being the one shown on failure, so the order is
        // checked along with the names.
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(MissionSceneUi.PopupNames[i], c.PopUps[i]!.Name);
            Assert.False(c.PopUps[i]!.ActiveSelf);
        }
        Assert.False(c.Story!.ActiveSelf);
        Assert.True(c.GameCanvas[0]!.Enabled && c.GameCanvas[3]!.Enabled);
        var buttons = new List<Button>();
        foreach (GameObject? popup in c.PopUps)
        {
            // The popups are inactive at this point; passing true includes inactive objects,
            // without which their buttons would be missed.
            buttons.AddRange(popup!.GetComponentsInChildren<Button>(true));
        }
        foreach (Canvas? canvas in c.GameCanvas)
        {
            buttons.AddRange(canvas!.GetComponentsInChildren<Button>(true));
        }
        string[] named =
        {
            MissionSceneUi.NextLevelButton, MissionSceneUi.RestartButton, MissionSceneUi.MenuButton, MissionSceneUi.ResumeButton,
            MissionSceneUi.PauseButton, MissionSceneUi.RateButton, MissionSceneUi.NotNowButton, MissionSceneUi.ZoomButton,
            MissionSceneUi.ReloadButton, MissionSceneUi.WeaponButton, MissionSceneUi.CrouchButton, MissionSceneUi.JumpButton, MissionSceneUi.RunButton,
        };
        foreach (string name in named)
        {
            // First throws when no button has the name, so a missing button fails the test as
            // surely as one without a listener.
            Button b = buttons.First(x => x.Name == name);
            Assert.True(b.ListenerCount > 0, name + " does nothing");
        }
        // Lines that mention bgSound are tolerated; another line at warning level or above fails
        // the test.
        Assert.DoesNotContain(_log.AtLeast(LogLevel.Warning), l => !l.Contains("bgSound", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 3 serves because it has both a bottle and a bomb, and the first of each is taken by
    /// index. The bottle is broken through camera, input and shot, while the barrel is damaged
    /// directly.
    /// </summary>
    [Fact]
    public void A_broken_bottle_throws_shards_that_clear_away_and_a_red_barrel_fails_the_mission()
    {
        MissionController c = Load(3);
        GameObject bottle = GameObject.FindGameObjectsWithTag("bottle")[0];

        // A real shot: the view turns onto the bottle and the fire button is held for a moment.
        ShooterCamera view = c.PlayerCam!.GetComponent<ShooterCamera>()!;
        // The aim lies 0.3 above the foot, on the bottle's body. The tick after it lets the camera
        // turn before the trigger goes down.
        view.LookAt(bottle.Transform.Position + Vector3.UnitY * 0.3f);
        Tick();
        // The button is down for two ticks, 0.04 s, and then released; the bullet count below
        // proves that this spends exactly one round.
        VirtualInput.SetButtonDown(ShooterInput.AttackButton);
        Tick(2);
        VirtualInput.SetButtonUp(ShooterInput.AttackButton);
        Tick();

        Assert.Equal(1, _gm.KillCount);
        Assert.Equal(c.LevelBullets[2] - 1, c.BulletsLeft);
        ShardBurst shards = EngineObject.FindObjectOfType<ShardBurst>()!;
        Assert.NotNull(shards);
        Assert.True(shards.Playing);
        Vector3 start = shards.Shards[0].Position;
        Tick(10);
        Assert.NotEqual(start, shards.Shards[0].Position);
        // Ten ticks of the burst's life are already gone, so a full life and two ticks more runs
        // past its end. Finding no burst then shows that it removes itself.
        Tick((int)(ShardBurst.Life / Step) + 2);
        Assert.Null(EngineObject.FindObjectOfType<ShardBurst>());

        GameObject barrel = GameObject.FindGameObjectsWithTag("bomb")[0];
        barrel.GetComponent<ShooterDamageHandler>()!.ApplyDamage(1000f);
        Tick();
        Assert.NotNull(EngineObject.FindObjectOfType<BombBlast>());
        Assert.True(c.IsLost);
        // The loss is flagged within a tick of the blast, while the popup is only required about
        // 2.2 s, or 110 ticks, later.
        Tick((int)(2.2f / Step));
        Assert.True(c.PopUps[2]!.ActiveSelf);
        Label reason = c.PopUps[2]!.GetComponent<FailReason>()!.Label!;
        Assert.Equal(FailReason.BarrelText, reason.Text);
    }

    [Fact]
    public void A_red_barrel_going_up_shakes_the_view_which_settles_where_the_player_aims()
    {
        MissionController c = Load(3);
        ShooterCamera view = c.PlayerCam!.GetComponent<ShooterCamera>()!;
        Transform eye = c.PlayerCam.Transform;
        GameObject barrel = GameObject.FindGameObjectsWithTag("bomb")[0];
        view.LookAt(barrel.Transform.Position);
        Tick();
        // Read after the tick, once the camera has turned to the barrel. Read sooner, it could
        // hold the old view, and the largest angle would measure that turn instead of the shake.
        Quaternion aim = eye.LocalRotation;

        barrel.GetComponent<ShooterDamageHandler>()!.ApplyDamage(1000f);
        Tick();
        CameraShake? shake = eye.GameObject.GetComponent<CameraShake>();
        Assert.True(shake != null && shake.IsRunning, "the blast does not shake the player's camera");
        float largest = 0f;
        // Follows half a second and keeps the peak, because a shaking view can pass close to the
        // aim on a single frame. The peak must be visible, 0.2° or more, yet no more than 2°.
        for (int i = 0; i < (int)(0.5f / Step); i++)
        {
            Tick();
            largest = MathF.Max(largest, AngleBetween(aim, eye.LocalRotation));
        }
        Assert.InRange(largest, 0.2f, 2f);

        // The player looks a little higher while it shakes: the view settles there, not back at the old aim.
        view.SetYawPitch(view.Yaw, view.Pitch + 4f);
        // The expected rest is built from pitch alone, as the camera's local rotation is to carry
        // no yaw of its own.
        Quaternion later = MathUtil.FromEuler(view.Pitch, 0f, 0f);
        Tick((int)(6f / Step));
        Assert.True(AngleBetween(later, eye.LocalRotation) < 1e-2f, $"the view rests {AngleBetween(later, eye.LocalRotation)} degrees off the aim");
        Assert.Equal(view.Pitch, MathUtil.WrapAngle(eye.LocalEulerAngles.X), 2);
    }

    /// <summary>
    /// The angle in degrees between two rotations. The dot product of unit quaternions is the
    /// cosine of half that angle: 0.99985 is cos 1°, so it gives 2°. The absolute value is needed
    /// because q and −q are the same turn, and the clamp keeps a rounded 1.0000001 from making Acos
    /// return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void The_farm_windmill_turns_its_sails_slowly_about_their_hub()
    {
        Load(1);
        GameObject sails = GameObject.Find(MissionSceneAreas.MillSailsName)!;
        Assert.NotNull(sails);
        Assert.True(sails.ActiveInHierarchy);
        Vector3 hub = sails.Transform.Position;
        Vector3 axis = sails.Transform.Forward;
        Quaternion before = sails.Transform.Rotation;

        Tick((int)(2f / Step));

        // 20° a second, about the hub's own axis: the axis stays where it was and the hub stays put.
        Quaternion turn = sails.Transform.Rotation * Quaternion.Inverse(before);
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(degrees, 38f, 42f);
        // A dot product of 0.9999 corresponds to a tilt of about 0.8°, the most the axis may move.
        Assert.True(Vector3.Dot(axis, sails.Transform.Forward) > 0.9999f);
        Assert.Equal(hub, sails.Transform.Position);
    }

    [Fact]
    public void The_prison_yard_floodlights_sweep_back_and_forth_across_the_yard_out_of_step()
    {
        Load(21);
        // Filtered by name, so that other objects turned by a LoopingTurn do not count as
        // floodlights.
        GameObject[] lights = EngineObject.FindObjectsOfType<LoopingTurn>()
            .Select(t => t.GameObject).Where(g => g.Name == MissionSceneAreas.FloodlightName).ToArray();
        Assert.NotEmpty(lights);
        var low = new float[lights.Length];
        var high = new float[lights.Length];
        // The extremes start reversed, so the first yaw read replaces both.
        Array.Fill(low, float.MaxValue);
        Array.Fill(high, float.MinValue);
        // Yaws are compared as signed angles: 325° has to read as −35°, or the extremes and the
        // step from frame to frame would be wrong.
        float[] last = lights.Select(l => MathUtil.WrapAngle(l.Transform.LocalEulerAngles.Y)).ToArray();
        var apart = false;
        // Twelve seconds hold more than three sweeps of 3.5 s, enough to see both ends.
        for (int f = 0; f < (int)(12f / Step); f++)
        {
            Tick();
            for (int i = 0; i < lights.Length; i++)
            {
                float yaw = MathUtil.WrapAngle(lights[i].Transform.LocalEulerAngles.Y);
                low[i] = MathF.Min(low[i], yaw);
                high[i] = MathF.Max(high[i], yaw);
                // 70° in 3.5 s is 0.4° a frame; turning back, never jumping back to the start.
                Assert.InRange(MathF.Abs(yaw - last[i]), 0f, 0.5f);
                last[i] = yaw;
            }
            // Stays true once a single frame shows the first and last lights over 10° apart. With
            // one light both ends of the array are the same object, and the test fails.
            apart |= MathF.Abs(MathUtil.DeltaAngle(lights[0].Transform.LocalEulerAngles.Y, lights[^1].Transform.LocalEulerAngles.Y)) > 10f;
        }
        for (int i = 0; i < lights.Length; i++)
        {
            // Ticks sample the sweep every 0.4°, so the turning point at 35° can fall between two
            // of them; the range allows 1° short and half a degree over.
            Assert.InRange(low[i], -35.5f, -34f);
            Assert.InRange(high[i], 34f, 35.5f);
        }
        Assert.True(apart, "every floodlight points the same way all the time");
    }

    [Fact]
    public void A_runner_reaching_a_prison_yard_gate_sets_its_alarm_flashing()
    {
        MissionController c = Load(21);
        GameObject gate = GameObject.Find(MissionSceneCharacters.NameOf(21, "Gate"))!;
        // The alarm must be the gate's first child; the name check below catches a changed child
        // order.
        GameObject alarm = gate.Transform.GetChild(0).GameObject;
        Assert.Equal(MissionSceneCharacters.EscapeSignName, alarm.Name);
        Assert.False(alarm.ActiveSelf);

        GameObject runner = GameObject.Find(MissionSceneCharacters.NameOf(21, "Runner1"))!;
        // Putting the runner on the gate skips the walk. Three ticks leave time for the arrival to
        // be noticed and the mission to be lost.
        runner.Transform.Position = gate.Transform.Position;
        Tick(3);
        Assert.True(c.IsLost);
        Assert.True(alarm.ActiveInHierarchy);

        // Over four seconds the light goes out and comes on again, time after time.
        SpriteRenderer light = alarm.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(light);
        int changes = 0;
        float last = light.Color.A;
        var seen = new HashSet<float> { last };
        for (int i = 0; i < (int)(4f / Step); i++)
        {
            Tick();
            // Exact comparison of floats works because the alpha takes just 0 and 1, as the set
            // below proves; a fade would add values between them.
            if (light.Color.A != last)
            {
                changes++;
                last = light.Color.A;
                seen.Add(last);
            }
        }
        Assert.Equal(new HashSet<float> { 0f, 1f }, seen);
        // Three changes at the least mean that a light which merely goes out and comes back once
        // does not pass.
        Assert.InRange(changes, 3, 400);
        Assert.DoesNotContain(_log.AtLeast(LogLevel.Warning), l => l.Contains("nothing blinks", StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_level_data_leaves_a_closed_range_that_leads_back_to_the_title()
    {
        // The entry holds nothing but its number, so reading stops at the missing brief, which the
        // error line has to name. It is put in before Load because the scene reads the levels
        // while it is built.
        SniperLevels.Replace("{ \"levels\": [ { \"level\": 1 } ] }");

        MissionController? c = Load(1);

        Assert.Null(c);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("level 1: field 'brief'", StringComparison.Ordinal));
        GameObject story = GameObject.Find("StoryPanel")!;
        // The story panel, which a playable level has put away after loading, carries the message
        // to the player here.
        Assert.Contains("could not be read", story.Transform.Find("StoryText")!.GameObject.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.True(GameObject.Find(MissionSceneUi.StoryButton)!.GetComponent<Button>()!.Click());
        // The scene change asked for by the click is complete after one tick.
        Tick();
        Assert.Equal(0, _runtime!.SceneManager.ActiveIndex);
    }
}
