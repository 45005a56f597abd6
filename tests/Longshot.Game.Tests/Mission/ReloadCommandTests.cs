/*
 * Runs the reload command against level files written to a temporary folder and checks what it
 * rebuilds. The constructor points the static LevelFiles.Folder at that folder and Dispose clears
 * it, so a mission or ride has to be started in between. Each test edits or omits a file, runs
 * reload, ticks two frames for the rebuild and then compares the new objects with the old ones.
 */
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Scenes;
using Longshot.Game.Commands;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Content;
using Longshot.Game.Tests.Menus;
using Longshot.Game.Tests.Rider;

namespace Longshot.Game.Tests.Mission;

/// <summary><c>reload</c> in a running mission and ride, with the level folder's file edited in between.</summary>
public sealed class ReloadCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own and sees no
    /// edits from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "longshot-reload-" + Guid.NewGuid().ToString("N"));

    public ReloadCommandTests()
    {
        Directory.CreateDirectory(_dir);
        LevelFiles.Folder = _dir;
    }

    public void Dispose()
    {
        // Cleared before the folder is deleted, so that the static setting does not go on naming a
        // folder that is gone.
        LevelFiles.Folder = null;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The names a 'targets' line lists, in order.</summary>
    private static string[] Targets(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Order().ToArray();

    [Fact]
    public void A_mission_is_rebuilt_from_the_edited_file_at_its_level_and_a_broken_edit_leaves_it_playing()
    {
        using var m = new RealMission(level: 1);
        Assert.Equal(new[] { "L1Bottle1", "L1Bottle2", "L1Bottle3" }, Targets(m.Run("targets")));
        string path = Path.Combine(_dir, SniperLevels.FileName);
        File.WriteAllText(path, LevelFilesTests.EditedSniper("Four now."));

        Assert.Equal($"reloading level 1 from {path}", m.Run("reload"));
        m.Tick(2);

        MissionController rebuilt = MissionController.Instance!;
        // The helper still holds the controller it started with, so a different instance shows
        // that the mission was really built anew.
        Assert.NotSame(m.Controller, rebuilt);
        Assert.Equal(new[] { "L1Bottle1", "L1Bottle2", "L1Bottle3", "L1Bottle4" }, Targets(m.Run("targets")));

        File.WriteAllText(path, LevelFilesTests.EditedSniper("Broken.").Replace("\"bottles\": 4 }", "\"bottles\": 40 }", StringComparison.Ordinal));
        string refused = m.Run("reload");
        m.Tick(2);

        Assert.StartsWith($"error: {path}:11:", refused, StringComparison.Ordinal);
        Assert.EndsWith("the level in play is left as it is", refused, StringComparison.Ordinal);
        // The same controller and the same four targets show that the refused file was rejected
        // before anything in play was touched.
        Assert.Same(rebuilt, MissionController.Instance);
        Assert.Equal(4, Targets(m.Run("targets")).Length);
    }

    [Fact]
    public void A_ride_is_rebuilt_on_the_edited_course()
    {
        using var run = new RideRun(level: 2);
        using var console = new DevConsole(run.H.Runtime) { Output = static _ => { } };
        MissionCommands.Register(console);
        string[] lines = LevelFilesTests.BuiltIn(RiderLevels.FileName);
        // Checked first because Replace does nothing when the text is absent, and the ride would
        // then be rebuilt on the old seed with no hint why.
        Assert.Contains("\"seed\": 1048", lines[3], StringComparison.Ordinal);
        lines[3] = lines[3].Replace("\"seed\": 1048", "\"seed\": 777", StringComparison.Ordinal);
        File.WriteAllLines(Path.Combine(_dir, RiderLevels.FileName), lines);

        Assert.StartsWith("reloading level 2 from ", console.Execute("reload").LineText, StringComparison.Ordinal);
        run.H.Frame();
        run.H.Frame();

        RideMission ride = EngineObject.FindObjectOfType<RideMission>()!;
        Assert.NotSame(run.Mission, ride);
        Assert.Equal(777, ride.Course!.Parameters.Seed);
    }

    [Fact]
    public void Outside_a_mission_there_is_nothing_to_reload()
    {
        using var h = new Headless(SceneDefinition.Simple("menu", static () => { }));
        using var console = new DevConsole(h.Runtime) { Output = static _ => { } };
        MissionCommands.Register(console);

        Assert.StartsWith("error: no mission is running", console.Execute("reload").LineText, StringComparison.Ordinal);
        // The refused command must not load a scene either: the menu at index 0 stays active.
        Assert.Equal(0, h.Runtime.SceneManager.ActiveIndex);
    }
}
