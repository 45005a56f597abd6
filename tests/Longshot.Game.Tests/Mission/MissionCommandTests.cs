/*
 * Drives the real mission scene through console text lines and checks the replies against the
 * state they should have changed. RealMission swaps shared static state (settings, GameManager
 * values, preferences, network reachability) for known values, builds a Runtime with four filler
 * scenes before the mission, loads it and runs one frame. Tests then alternate Run, which executes
 * a line between frames, with Tick, which lets the controller react. Disposing puts the static
 * state back, so a mission belongs in a using declaration. The last test skips RealMission and
 * registers the commands on a bare runtime.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Longshot.Engine.Audio;
using Longshot.Engine.Commands;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Game.Ads;
using Longshot.Game.Commands;
using Longshot.Game.Mission;
using Longshot.Game.Settings;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>
/// The game's own mission scene at build index 4, loaded headless at the fixed step on level 1 with gun 1,
/// with a console that has the mission commands. Preferences live in memory; GameManager, the shooter
/// settings and the advertising service are put back afterwards.
/// </summary>
internal sealed class RealMission : IDisposable
{
    public const int MissionIndex = 4;

    /// <summary>
    /// Field initializers run before the constructor body, so the preference store is already the
    /// in-memory one when the body writes the level keys. Moving this into the body below those
    /// writes would send them to the previous store.
    /// </summary>
    private readonly MemoryPreferences _prefs = new();
    private readonly LogCapture _log = new();
    private readonly (bool Mobile, int Gun, int Area, int Rates, float Smooth, int Kills) _saved;
    /// <summary>
    /// Captured here, before the body replaces GameSettings.Current; Dispose hands the same object
    /// back.
    /// </summary>
    private readonly GameSettings _savedSettings = GameSettings.Current;

    /// <summary>
    /// A mission of the real scene; <paramref name="captureMouse"/> is the mouse-look setting (off: drag to
    /// look); <paramref name="bind"/> and <paramref name="padBind"/> change the key and pad bindings before the scene is built.
    /// </summary>
    public RealMission(int level = 1, bool withConsole = true, bool captureMouse = true, Action<KeyBindings>? bind = null,
        ShotMode shots = ShotMode.Classic, Action<PadBindings>? padBind = null)
    {
        // A fresh settings object keeps binding changes away from the saved one. It has to be in
        // place, with both callbacks run, before the scene is loaded further down.
        GameSettings.Current = new GameSettings { CaptureMouse = captureMouse };
        bind?.Invoke(GameSettings.Current.Bindings);
        padBind?.Invoke(GameSettings.Current.PadBindings);
        GameManager gm = GameManager.Instance;
        // Taken before the gun, area and rate count are overwritten below, otherwise Dispose would
        // restore the test's own values.
        _saved = (gm.MobileControls, gm.GunNumber, gm.AreaNumber, gm.CountRates, gm.AimSmoothing, gm.KillCount);
        // The level to play and the highest unlocked level get the same number, so the mission
        // runs as the newest level and not as a replay.
        Preferences.SetInt("currentLevel", level);
        Preferences.SetInt("Level", level);
        // Classic writes no key, which leaves the empty preferences to give the default shot mode.
        if (shots != ShotMode.Classic)
        {
            Preferences.SetInt(ShooterAdditions.ShotModeKey, (int)shots);
        }
        gm.GunNumber = 1;
        gm.AreaNumber = 1;
        gm.CountRates = 0;
        // With the old instance cleared, the check at the end of the constructor can succeed only
        // if this scene made a controller.
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = () => false;
        Screen.SetSize(1280, 720);
        // A fixed seed makes the random draws repeat from run to run.
        Rand.Seed(3);

        Runtime = new Runtime();
        if (withConsole)
        {
            Console = new DevConsole(Runtime) { Output = static _ => { } };
            MissionCommands.Register(Console);
        }
        // The music carrier comes from the menus and outlives their scenes.
        var music = new GameObject("bgSound");
        music.AddComponent<AudioSource>();
        EngineObject.DontDestroyOnLoad(music);
        var scenes = new List<SceneDefinition>();
        // Names screen0 to screen3 fill build indices 0 to 3, so the definition added after the
        // loop lands at index 4, which is MissionIndex.
        for (int i = 0; i < MissionIndex; i++)
        {
            string name = "screen" + i;
            scenes.Add(SceneDefinition.Simple(name, () => _ = new GameObject(name)));
        }
        scenes.Add(MissionScene.Definition);
        Runtime.SceneManager.SetBuildList(scenes);
        Runtime.SceneManager.LoadSceneNow(MissionIndex);
        // One frame runs before the controller is read, so a test starts with the first frame's
        // work done.
        Tick();
        Controller = MissionController.Instance ?? throw new InvalidOperationException("the mission scene made no controller");
    }

    public Runtime Runtime { get; }

    public DevConsole? Console { get; }

    public MissionController Controller { get; }

    public InputState Input => Runtime.Input;

    public ShooterEvents Events => Controller.PlayerHandler!;

    /// <summary>
    /// Looked up again at each use through the controller. The null-forgiving operators do not
    /// check anything: a missing player or component shows up as a null reference in the calling
    /// test.
    /// </summary>
    public ShooterWeapons Weapons => Controller.GamePlayer!.GetComponent<ShooterWeapons>()!;

    public ShooterCamera View => Controller.PlayerCam!.GetComponent<ShooterCamera>()!;

    public ShooterWeapon Gun => Weapons.Current!;

    /// <summary>
    /// Messages of warning level or higher since construction; tests assert it is empty to show
    /// that a run was quiet.
    /// </summary>
    public IEnumerable<string> Problems => _log.AtLeast(LogLevel.Warning);

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(MissionWorld.Step);
        }
    }

    /// <summary>Frames enough for the gun's fire interval to pass.</summary>
    public void WaitFireInterval() => Tick((int)MathF.Ceiling(Gun.FireInterval / MissionWorld.Step) + 1);

    /// <summary>Runs one console line now (between frames, as a script line runs after a frame's behaviours).</summary>
    public string Run(string line) => Console!.Execute(line).LineText ?? "(waits)";

    /// <summary>
    /// The console and log go first and the preferences last, so the previous store returns only
    /// after the other static state has been put back.
    /// </summary>
    public void Dispose()
    {
        Console?.Dispose();
        _log.Dispose();
        GameManager gm = GameManager.Instance;
        (gm.MobileControls, gm.GunNumber, gm.AreaNumber, gm.CountRates, gm.AimSmoothing, _) = _saved;
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = null;
        ShooterSettings.Reset();
        GameSettings.Current = _savedSettings;
        _prefs.Dispose();
    }
}

public sealed class MissionCommandTests
{
    /// <summary>
    /// Group 1 is the target name (no spaces), group 2 the yaw and group 3 the pitch, both with
    /// exactly one decimal.
    /// </summary>
    private static readonly Regex Aimed = new(@"^aimed (\S+) yaw=(-?\d+\.\d) pitch=(-?\d+\.\d)$");

    [Fact]
    public void Aiming_at_each_bottle_and_firing_breaks_it_and_wins_level_1()
    {
        using var m = new RealMission();

        Assert.Equal("targets L1Bottle1 L1Bottle2 L1Bottle3", m.Run("targets"));
        for (int i = 1; i <= 3; i++)
        {
            string name = "L1Bottle" + i;
            GameObject bottle = GameObject.Find(name)!;
            string aimed = m.Run("aim " + name);
            Match match = Aimed.Match(aimed);
            Assert.True(match.Success, aimed);
            // The reply is rounded to one decimal, so the comparison uses that precision too. The
            // invariant culture keeps the decimal point readable on machines that write a comma.
            Assert.Equal(m.View.Yaw, float.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1);
            Assert.Equal(m.View.Pitch, float.Parse(match.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), 1);
            // The view's centre line passes through the middle of the bottle.
            Vector3 toBottle = Vector3.Normalize(MissionCommands.AimPoint(bottle) - m.View.Transform.Position);
            // Both vectors have unit length, so the dot product is the cosine of the angle between
            // them; 0.99999 allows about 0.26° of error.
            Assert.True(Vector3.Dot(toBottle, m.View.Transform.Forward) > 0.99999f, aimed);

            Assert.Equal("fired hit=" + name, m.Run("fire"));
            // Checked without a Tick in between: the fire command has to resolve the hit and count
            // the kill before it returns.
            Assert.Equal(i, GameManager.Instance.KillCount);
            // The third bottle is left out because its kill completes the level, and later
            // refusals name the win instead of the fire interval.
            if (i < 3)
            {
                // The shot was in this frame: the gun is not ready again until its interval has passed.
                Assert.Matches(@"^error: the gun is not ready: its fire interval of 0\.45 s has not passed since the last shot$", m.Run("fire"));
                m.WaitFireInterval();
            }
        }
        // Three shots were taken from the budget of 25; the two refused ones in the loop cost
        // nothing.
        Assert.Equal(25 - 3, m.Controller.BulletsLeft);
        // The controller compares the kill count with the target in its frame update, so the win
        // exists only after this frame.
        m.Tick();
        Assert.Equal("targets", m.Run("targets"));
        Assert.True(m.Controller.IsWon);
        Assert.Equal("error: the gun cannot fire: the mission is won", m.Run("fire"));
        Assert.Equal("error: the view cannot turn: the mission is won", m.Run("aim L1Bottle1"));
        Assert.Equal(25 - 3, m.Controller.BulletsLeft);
        Assert.Empty(m.Problems);
    }

    [Fact]
    public void A_target_beyond_the_yaw_or_pitch_limit_is_refused_and_the_view_stays_as_it_was()
    {
        using var m = new RealMission();
        Vector3 eye = m.View.Transform.Position;
        // The start marker faces -Z; +Z is behind the player, and straight up is beyond the 70° pitch limit.
        var behind = new GameObject("BehindMarker");
        // The player faces -Z with left towards -X, so 3 to the left and 20 behind gives 180° -
        // atan(3/20) = 180° - 8.5° = 171.5°, the figure expected in the message.
        behind.Transform.Position = eye + new Vector3(-3f, 0f, 20f);
        var above = new GameObject("AboveMarker");
        above.Transform.Position = eye + new Vector3(0f, 40f, 0f);
        var side = new GameObject("SideMarker");
        // Equal distances to the left and ahead give a yaw of exactly 45°.
        side.Transform.Position = eye + new Vector3(-20f, 0f, -20f);

        Assert.Matches(@"^aimed L1Bottle2 ", m.Run("aim L1Bottle2"));
        // The shot comes first so that recoil is above zero; a refused aim that reset the recoil
        // would otherwise go unnoticed.
        Assert.Equal("fired hit=L1Bottle2", m.Run("fire"));
        float yaw = m.View.Yaw, pitch = m.View.Pitch, recoil = m.View.Recoil;
        Quaternion look = m.View.Transform.Rotation;
        Assert.True(recoil > 0f);

        Assert.Equal("error: 'BehindMarker' lies 171.5° to the left of the start facing, beyond the yaw limit of 70.0°; the view is unchanged",
            m.Run("aim BehindMarker"));
        Assert.Equal("error: 'AboveMarker' (pitch 90.0) is beyond the view's pitch limits of -70.0 to 70.0; the view is unchanged",
            m.Run("aim AboveMarker"));
        // Exact comparison without a tolerance: a refused aim must not touch the view, and no
        // frame runs in between that could let the recoil settle.
        Assert.Equal((yaw, pitch, recoil), (m.View.Yaw, m.View.Pitch, m.View.Recoil));
        Assert.Equal(look, m.View.Transform.Rotation);

        // 45° to the left is within the limit.
        Assert.Equal("aimed SideMarker yaw=45.0 pitch=0.0", m.Run("aim SideMarker"));
    }

    [Fact]
    public void The_commands_say_why_they_cannot_act()
    {
        using var m = new RealMission();
        Assert.Equal("error: no active object 'NoSuchThing'", m.Run("aim NoSuchThing"));
        Assert.Equal("error: usage: aim NAME", m.Run("aim"));
        Assert.Equal("error: usage: fire", m.Run("fire now"));

        // Reloading: the last round of the clip starts the reload by itself. This one goes into the open sky.
        var sky = new GameObject("SkyMarker");
        // 30 up and 30 ahead make a pitch of 45° with no yaw, inside the 70° limit.
        sky.Transform.Position = m.View.Transform.Position + new Vector3(0f, 30f, -30f);
        Assert.Equal("aimed SkyMarker yaw=0.0 pitch=45.0", m.Run("aim SkyMarker"));
        // With one round left, the next shot empties the clip and sets off the automatic reload.
        m.Gun.Bank!.Units = 1;
        Assert.Equal("fired hit=none", m.Run("fire"));
        Assert.True(m.Events.Reload.Active);
        // The fire interval passes first, so the refusal that follows can only come from the
        // reload.
        m.WaitFireInterval();
        Assert.Equal("error: the gun is reloading", m.Run("fire"));
        m.Tick((int)MathF.Ceiling(m.Gun.ReloadTime / MissionWorld.Step) + 1);
        Assert.False(m.Events.Reload.Active);

        // Out of bullets: nothing in the clip and nothing in reserve.
        m.Gun.Bank.Units = 0;
        // Clip and reserve must both be empty, since a round in reserve could be reloaded. The
        // amount far exceeds the budget of the level.
        m.Controller.PlayerInventory!.RemoveItems(m.Gun.Ammo, 100000);
        int shots = m.Weapons.ShotsFired;
        Assert.Equal("error: out of bullets", m.Run("fire"));
        Assert.Equal(shots, m.Weapons.ShotsFired);

        // Paused.
        m.Gun.Bank.Units = 5;
        m.Controller.PauseGame();
        Assert.Equal("error: the gun cannot fire: the game is paused", m.Run("fire"));
        Assert.Equal("error: the view cannot turn: the game is paused", m.Run("aim L1Bottle1"));
        m.Controller.ResumeGame();
        m.WaitFireInterval();
        Assert.StartsWith("aimed L1Bottle1 ", m.Run("aim L1Bottle1"));
        Assert.Equal("fired hit=L1Bottle1", m.Run("fire"));
    }

    [Fact]
    public void Without_a_mission_the_commands_say_so()
    {
        using var log = new LogCapture();
        // No RealMission is built here, so a controller left in the static instance has to be
        // cleared by hand.
        MissionController.Instance = null;
        var runtime = new Runtime();
        using var console = new DevConsole(runtime) { Output = static _ => { } };
        MissionCommands.Register(console);
        runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("empty", () => _ = new GameObject("Thing")) });
        runtime.SceneManager.LoadSceneNow(0);
        runtime.Tick(MissionWorld.Step);

        // The object Thing does exist in the loaded scene, so the reply to "aim Thing" shows that
        // the mission is checked before the name.
        foreach (string line in new[] { "aim Thing", "fire", "targets" })
        {
            Assert.Equal("error: no mission is running (load the mission scene first)", console.Execute(line).LineText);
        }
    }
}
