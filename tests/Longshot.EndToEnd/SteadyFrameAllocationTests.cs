using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// The real window under Xvfb, the game's own loop (input read from the window, cursor capture, the 3D view,
/// the interface and its text drawn): once a screen has settled, its frames allocate nothing on the game's
/// thread. Counted by the console's <c>allocs</c> over whole frames on the main menu and on the area
/// selection reached after a mission has been played. The more-games feed is served (empty)
/// on a loopback port, so no network exchange of the game's falls into the counted frames.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private static readonly Regex AllocsLine = new(@"^allocs (\d+) bytes over (\d+) frames$");

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Settled_screens_in_the_window_allocate_nothing_frame_after_frame()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string[] screens = { "main menu", "main menu, later", "area selection after a mission", "area selection, later" };
        string file = _dir.Write("allocs.txt",
            // The menu once its opening (the cracks flying into the glass) is over.
            "wait 5", "click AcceptButton", "wait 600", "allocs 120", "allocs 120",
            // A menu reached after a mission has been played (what the mission leaves running goes on).
            "pref Level 12", "pref currentLevel 12", "load 4", "wait 420",
            "load 1", "wait 240", "allocs 120", "allocs 120",
            "quit 0");

        using EmptyFeed feed = EmptyFeed.Start();
        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--seed", "5", "--feed-url", feed.Url, "--exec", file },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(run.Stdout.Contains("loading 4 mission"), $"the mission was not played\n{run.Describe()}");
        List<Match> counts = run.Stdout.Select(l => AllocsLine.Match(l)).Where(m => m.Success).ToList();
        Assert.True(counts.Count == screens.Length, $"expected an allocs line per screen\n{run.Describe()}");
        for (int i = 0; i < screens.Length; i++)
        {
            Assert.True(counts[i].Groups[1].Value == "0" && counts[i].Groups[2].Value == "120",
                $"{screens[i]}: {counts[i].Value}\n{run.Describe()}");
        }
    }

    /// <summary>An HTTP server on a free loopback port answering every request with an empty feed, "[]".</summary>
    private sealed class EmptyFeed : IDisposable
    {
        private readonly HttpListener _listener;
        private readonly Task _serving;

        private EmptyFeed(HttpListener listener, string url)
        {
            _listener = listener;
            Url = url;
            _serving = Task.Run(Serve);
        }

        public string Url { get; }

        public static EmptyFeed Start()
        {
            for (int attempt = 0; ; attempt++)
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                var listener = new HttpListener();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                try
                {
                    listener.Start();
                    return new EmptyFeed(listener, $"http://127.0.0.1:{port}/feed.json");
                }
                catch (HttpListenerException) when (attempt < 5)
                {
                    listener.Close();
                }
            }
        }

        private async Task Serve()
        {
            byte[] body = "[]"u8.ToArray();
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            _listener.Close();
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
