/*
 * Plays the game in a virtual X display against a local feed server and judges the result from
 * console lines, logged errors and a screenshot. The test starts the server first, because the
 * game needs its port in the feed address, then writes a console script, runs the game to its end
 * and only after that reads the output and the picture. The nested server class owns the child
 * process; its output callbacks and the test share one list of lines, guarded by a lock. The
 * server is stopped when the test method ends, before the temporary folder is disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Longshot.EndToEnd;

/// <summary>
/// The more-games panel against the development feed server (tools/FeedServer) on a loopback port: the real
/// game in a window fetches the feed and the icons, the panel opens filled, and a screenshot shows it (kept
/// in LONGSHOT_SCREENSHOTS when that is set, as tools/screenshots.sh does).
/// </summary>
public sealed class PromoRunTests : IDisposable
{
    /// <summary>
    /// Passed to the game's run as a whole, so it covers the game's start, the fetching and every
    /// wait of the script.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder for the
    /// feed, the script, the data and a picture that is not kept.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void With_the_development_feed_server_the_menu_panel_fills_with_icons()
    {
        // A machine without xvfb-run fails here with an instruction instead of passing without
        // having opened a window.
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        using FeedServer server = FeedServer.StartOnAFreePort(_dir.File("feed"), out int port);
        // Unset and empty mean the same: the picture goes to the temporary folder.
        string? keep = Environment.GetEnvironmentVariable("LONGSHOT_SCREENSHOTS");
        // A relative folder is resolved against the test's own current directory, so the path in
        // the script does not depend on where the game runs.
        string shot = string.IsNullOrEmpty(keep) ? _dir.File("more-games.png") : Path.Combine(Path.GetFullPath(keep), "more-games.png");
        // The slots are chosen at the edges: with six icons, 0 and 5 are the first and last filled
        // ones and 6 is the first that must stay inactive. The panel is looked up twice, before
        // and after it is closed, and the assertions on its two lines rely on that order.
        string script = _dir.Write("promo.txt",
            "wait 10",
            "press AcceptButton",
            "sleep 3",
            "press MoreGamesButton",
            "wait 10",
            "find MoreGamesPanel",
            "find IconSlot0",
            "find IconSlot5",
            "find IconSlot6",
            "find MoreGamesEmptyText",
            $"screenshot \"{shot}\"",
            "press MoreGamesCloseButton",
            "wait 3",
            "find MoreGamesPanel",
            "quit 0");

        // With -a xvfb-run picks a free display number, so parallel runs do not collide. The
        // screen given after -s is 1280x720, the size the screenshot is checked against.
        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.DataDir(forPictures: !string.IsNullOrEmpty(keep)), "--feed-url", $"http://127.0.0.1:{port}/feed.json", "--exec", script },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        // The server's lines join the message because a failed run may have its cause on that
        // side.
        Assert.True(run.ExitCode == 0, run.Describe() + "\n--- feed server ---\n" + server.Output());
        // The sample feed has eight entries: one is switched off and one is the game itself, so six icons show.
        Assert.Contains("promo feed: 6 entries", run.Stdout);
        // Every icon arrived, the interlaced ones among them: a picture that fails is logged.
        Assert.DoesNotContain("promo icon", run.Stderr, StringComparison.Ordinal);
        Assert.Contains(run.Stdout, l => l.StartsWith("pressed MoreGamesButton", StringComparison.Ordinal));
        Assert.Contains(run.Stdout, l => l.StartsWith("found IconSlot0 active=true", StringComparison.Ordinal));
        Assert.Contains(run.Stdout, l => l.StartsWith("found IconSlot5 active=true", StringComparison.Ordinal));
        Assert.Contains(run.Stdout, l => l.StartsWith("found IconSlot6 active=false", StringComparison.Ordinal));
        Assert.Contains(run.Stdout, l => l.StartsWith("found MoreGamesEmptyText active=false", StringComparison.Ordinal));
        // Exactly two lines are required first, so that First and Last below are different ones:
        // the panel open, then closed.
        Assert.Equal(2, run.Stdout.Count(l => l.StartsWith("found MoreGamesPanel", StringComparison.Ordinal)));
        Assert.StartsWith("found MoreGamesPanel active=true", run.Stdout.First(l => l.StartsWith("found MoreGamesPanel", StringComparison.Ordinal)));
        Assert.StartsWith("found MoreGamesPanel active=false", run.Stdout.Last(l => l.StartsWith("found MoreGamesPanel", StringComparison.Ordinal)));
        PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A frame of one colour counts 1, so the threshold of 64 tells a drawn panel from an empty
        // window.
        Assert.True(image.DistinctColours() > 64, "the panel's screenshot looks blank");
        // Shows that the entries came over HTTP from this server, not from some other source.
        Assert.Contains("GET /feed.json 200", server.Output());
    }

    /// <summary>
    /// Port 0 lets the system choose, and the chosen number can be read only once the listener has
    /// started. The listener is stopped again so that the server can bind the port; nothing
    /// reserves it in between, hence the retries in StartOnAFreePort.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The development feed server as a child process, stopped on dispose.</summary>
    private sealed class FeedServer : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the output callbacks on other threads and read by Output; each access locks
        /// the list itself.
        /// </summary>
        private readonly List<string> _lines = new();

        private FeedServer(Process process)
        {
            _process = process;
        }

        /// <summary>
        /// Starts the server on a loopback port that was free a moment before; should another process take the port
        /// in between (the server then stops, saying it cannot listen), tries again on another one.
        /// </summary>
        public static FeedServer StartOnAFreePort(string folder, out int port)
        {
            // Only a null from Start leads to another attempt with a new port. Any other failure
            // throws out of the loop, since a different port would not cure it.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                port = FreePort();
                FeedServer? server = Start(port, folder);
                if (server != null)
                {
                    return server;
                }
            }
            throw new Xunit.Sdk.XunitException("the feed server found no free port in three tries");
        }

        /// <summary>The server on <paramref name="port"/>, or null when it stopped because it could not listen there.</summary>
        private static FeedServer? Start(int port, string folder)
        {
            // The game is src/Longshot/bin/CONFIG/FRAMEWORK/Longshot.dll; the server sits at the same place under tools/FeedServer.
            string gameDir = Path.GetDirectoryName(GameProcess.GameDll)!;
            // For bin/CONFIG/FRAMEWORK the last folder name is the framework and the one above it
            // the configuration, so the server is taken from the same kind of build as the game.
            string framework = Path.GetFileName(gameDir);
            string config = Path.GetFileName(Path.GetDirectoryName(gameDir)!);
            // Five steps up from FRAMEWORK: CONFIG, bin, Longshot, src and then the repository.
            string root = Path.GetFullPath(Path.Combine(gameDir, "..", "..", "..", "..", ".."));
            string dll = Path.Combine(root, "tools", "FeedServer", "bin", config, framework, "FeedServer.dll");
            Assert.True(File.Exists(dll), $"the feed server is not built: {dll}");
            var psi = new ProcessStartInfo(GameProcess.FindOnPath("dotnet") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--port");
            psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--dir");
            psi.ArgumentList.Add(folder);
            var server = new FeedServer(new Process { StartInfo = psi });
            // Set by the stdout callback when a line starts with "feed server:", which is taken as
            // the sign that the server is listening.
            using var ready = new ManualResetEventSlim();
            server._process.OutputDataReceived += (_, e) =>
            {
                // A null marks the end of the stream, not an empty line.
                if (e.Data == null)
                {
                    return;
                }
                lock (server._lines)
                {
                    server._lines.Add(e.Data);
                }
                if (e.Data.StartsWith("feed server:", StringComparison.Ordinal))
                {
                    ready.Set();
                }
            };
            server._process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (server._lines)
                    {
                        // Both streams share one list, so the prefix keeps them apart in failure
                        // messages.
                        server._lines.Add("stderr: " + e.Data);
                    }
                }
            };
            server._process.Start();
            // Reading begins only after Start, as it needs the running process; the handlers are
            // attached earlier so that no line is missed.
            server._process.BeginOutputReadLine();
            server._process.BeginErrorReadLine();
            var waited = Stopwatch.StartNew();
            // The wait ends at once when the server is ready, and otherwise wakes every 100 ms to
            // notice an early exit or the 30 s limit.
            while (!ready.Wait(TimeSpan.FromMilliseconds(100)))
            {
                if (server._process.HasExited)
                {
                    server._process.WaitForExit(); // drains the redirected streams
                    string said = server.Output();
                    server.Dispose();
                    // A port taken by another process is the one early exit worth a retry.
                    if (said.Contains("cannot listen on", StringComparison.Ordinal))
                    {
                        return null;
                    }
                    throw new Xunit.Sdk.XunitException("the feed server stopped before it was ready:\n" + said);
                }
                if (waited.Elapsed > TimeSpan.FromSeconds(30))
                {
                    server.Dispose();
                    // The lines live in the list, not in the process, so Output still works after
                    // Dispose.
                    throw new Xunit.Sdk.XunitException("the feed server did not start within 30 s:\n" + server.Output());
                }
            }
            return server;
        }

        public string Output()
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }

        public void Dispose()
        {
            // InvalidOperationException means there is no process left to stop, so disposal simply
            // goes on. The wait after the kill gives the server time to let go of its folder, but
            // is bounded so that a stuck process cannot hang the tests.
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
