using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// The real window under Xvfb cycling the Sniper screens (0→1→2→3→4→3→2→1→0) ten times: what is on the
/// graphics card and the sound device on the mission and back on the main menu is the same after the
/// last cycle as after the second, to the object, so nothing of the screens left behind piles up.
/// </summary>
[Collection("window memory")]
public sealed class WindowMemoryTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private static readonly Regex GpuLine = new(@"^gpu meshes=(\d+) textures=(\d+) batches=(\d+) sounds=(\d+) drawcalls=\d+ triangles=\d+ scale=\d+%$");

    private const int Cycles = 10;

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private readonly record struct Held(int Meshes, int Textures, int Batches, int Sounds);

    [Fact]
    public void Cycling_the_screens_in_the_window_leaves_the_same_resources_on_the_card_after_every_cycle()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        // A farm-range level: nothing walks into or out of view, so what is drawn does not hang on how many
        // frames the machine managed in the settling time.
        var script = new List<string> { "wait 5", "click AcceptButton", "wait 5", "pref Level 2", "pref currentLevel 2", "pref coinsCounter 300" };
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            foreach (int screen in new[] { 1, 2, 3, 4, 3, 2, 1, 0 })
            {
                script.Add($"load {screen}");
                script.Add("wait 4");
                if (screen is 4 or 0)
                {
                    // Counted once the screen has settled (panels faded in, moving things at rest, every
                    // object drawn once): both enough frames and enough time, whatever the machine's load.
                    script.Add("wait 30");
                    script.Add("sleep 1.5");
                    script.Add("gpu");
                }
            }
        }
        script.Add("quit 0");
        string file = _dir.Write("cycle.txt", script.ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--exec", file },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        List<Held> counts = run.Stdout.Select(l => GpuLine.Match(l)).Where(m => m.Success)
            .Select(m => new Held(Int(m, 1), Int(m, 2), Int(m, 3), Int(m, 4))).ToList();
        Assert.True(counts.Count == 2 * Cycles, $"expected a gpu line on the mission and on the menu of each cycle\n{run.Describe()}");
        Held missionSecond = counts[2], menuSecond = counts[3];
        Held missionLast = counts[^2], menuLast = counts[^1];
        Assert.True(missionSecond.Meshes > 0 && missionSecond.Batches > 0 && missionSecond.Textures > 0,
            $"the mission put nothing on the card: {missionSecond}\n{run.Describe()}");
        Assert.Equal(missionSecond, missionLast);
        Assert.Equal(menuSecond, menuLast);
        // The menu draws no scenery: the mission's meshes and batches are gone from the card.
        Assert.Equal(0, menuLast.Meshes);
        Assert.Equal(0, menuLast.Batches);
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
}

[CollectionDefinition("window memory")]
[StartFirst]
public sealed class WindowMemoryGroup
{
}
