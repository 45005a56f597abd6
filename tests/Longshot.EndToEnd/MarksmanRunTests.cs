namespace Longshot.EndToEnd;

/// <summary>
/// Marksman shots through the real executable, headless: a bullet in the wind of a later level, read by the
/// <c>digest</c> while it flies. Two processes given the same script and seed see the same flight to the last
/// bit; with classic shots the digest is the line it always was.
/// </summary>
public sealed class MarksmanRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private RunResult Run(string name, int shotMode)
    {
        string file = _dir.Write(name + ".txt",
            "pref shotMode " + shotMode,
            "pref currentLevel 15",
            "pref Level 15",
            "set GameManager enviroNumber 2",
            "load 4",
            "wait 5",
            "targets",
            "aim L15Bottle1",
            "wait 90",
            "aim L15Bottle1",
            "fire",
            "digest",
            "wait 2",
            "digest",
            "wait 2",
            "digest",
            "quit");
        RunResult run = GameProcess.Run(
            new[] { "--headless", "--seed", "7", "--data-dir", _dir.File("data-" + name), "--exec", file }, Limit, _dir.Path);
        Assert.True(run.ExitCode == 0, run.Describe());
        return run;
    }

    private static string[] Digests(RunResult run) => run.Stdout.Where(l => l.StartsWith("state ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_same_script_flies_the_same_bullet_in_two_processes_and_the_digest_shows_it()
    {
        RunResult first = Run("first", 1);
        RunResult second = Run("second", 1);

        Assert.Contains("fired in flight", first.Stdout);
        string[] a = Digests(first);
        string[] b = Digests(second);
        Assert.Equal(3, a.Length);
        Assert.All(a, l => Assert.Contains(" shots=marksman flight=1 b=(", l));
        // The bullet moves on between the digests, the same way in both processes.
        Assert.NotEqual(a[1][a[1].IndexOf(" b=(", StringComparison.Ordinal)..], a[2][a[2].IndexOf(" b=(", StringComparison.Ordinal)..]);
        Assert.Equal(a, b);
    }

    [Fact]
    public void With_classic_shots_the_digest_ends_with_the_coins_as_before()
    {
        RunResult run = Run("classic", 0);

        Assert.Contains(run.Stdout, l => l.StartsWith("fired hit=", StringComparison.Ordinal));
        Assert.All(Digests(run), l => Assert.Matches(@"^state frame=\d+ scene=4 remainingTarget=\d+ bullets=\d+ clip=\d+\+\d+ yaw=\S+ pitch=\S+ pos=\([^)]*\) coins=\d+$", l));
    }
}
