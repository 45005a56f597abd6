/*
 * Compares the game's menu under a short and a long feed by starting this same program twice, once
 * per feed size, and reading one result line back from each child process. Run starts the children
 * in turn through Child, which echoes their output and hands the marked line to Parse. In the
 * child, Window starts a loopback server, points the static feed address at it, warms up the menu,
 * then opens the answer gate and times frames until the icons are up. The server task and the
 * frame loop share only that gate and the stop token, and the static overrides are put back at the
 * end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Net;
using Longshot.Engine.Platform;
using Longshot.Engine.Raylib;
using Longshot.Engine.Rendering;
using Longshot.Game.Promo;
using Longshot.Game.SceneRegistry;

namespace Longshot.Bench;

/// <summary>
/// What a long feed of large icons costs the game in the window: the Sniper main menu (1280x720, no vsync,
/// the game's own multisampling choice)
/// against a loopback feed of 6 and of 400 entries, every icon a 1024x1024 PNG. Each feed runs in a process
/// of its own (peak resident memory only grows), which waits on the menu, lets the feed answer, opens the
/// more-games panel as soon as the list is in, and runs until every shown icon is on the panel and two
/// seconds more. Targets: the 400-entry run's peak resident memory within 60 MB of the 6-entry run's, and
/// none of its frames from the feed's answer on over 25 ms.
/// </summary>
internal static class FeedMeasure
{
    /// <summary>
    /// Both limits are inclusive: exactly 60 MB extra or a 25 ms frame still passes.
    /// </summary>
    private const double RssTargetMb = 60.0;
    private const double FrameTargetMs = 25.0;
    /// <summary>
    /// Window starts its result line with this text and Child recognises the line by it, so the two
    /// processes agree only while both use this constant. Parse cuts off exactly its length.
    /// </summary>
    private const string Marker = "feed-run ";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Runs both feeds, each in a child process, and compares them.</summary>
    public static int Run()
    {
        // Child blocks until its process has ended, so the two runs never load the machine at the
        // same time.
        var small = Child(6);
        var large = Child(400);
        if (small == null || large == null)
        {
            Console.WriteLine("TARGETS MISSED (a run failed)");
            return 1;
        }
        // A negative difference also meets the target. With peaks of 180 and 212 MB, extra is 32
        // and passes.
        double extra = large.Value.PeakMb - small.Value.PeakMb;
        bool rss = extra <= RssTargetMb;
        bool frame = large.Value.WorstMs <= FrameTargetMs;
        Console.WriteLine(string.Create(Inv,
            $"  peak resident memory: 6 entries {small.Value.PeakMb:F0} MB, 400 entries {large.Value.PeakMb:F0} MB: {(extra >= 0 ? "+" : "-")}{Math.Abs(extra):F0} MB (target <= {RssTargetMb} MB) {(rss ? "ok" : "MISSED")}"));
        Console.WriteLine(string.Create(Inv,
            $"  worst frame from the feed's answer on: 6 entries {small.Value.WorstMs:F1} ms, 400 entries {large.Value.WorstMs:F1} ms (target <= {FrameTargetMs} ms) {(frame ? "ok" : "MISSED")}"));
        Console.WriteLine(rss && frame ? "all targets met" : "TARGETS MISSED");
        return rss && frame ? 0 : 1;
    }

    private static (double PeakMb, double WorstMs)? Child(int entries)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is the host itself, so the assembly must be its
        // first argument. A program started from its own executable needs only the arguments that
        // follow.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(FeedMeasure).Assembly.Location);
        }
        psi.ArgumentList.Add("feed-window-run");
        psi.ArgumentList.Add(entries.ToString(Inv));
        using Process p = Process.Start(psi)!;
        // Errors are drained in the background while output is read line by line. Otherwise a
        // child that filled the error pipe would block, and so would the read below.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        (double, double)? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            Console.WriteLine(line);
            if (line.StartsWith(Marker, StringComparison.Ordinal))
            {
                result = Parse(line);
            }
        }
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Console.WriteLine($"  the {entries}-entry run did not end");
            return null;
        }
        // A parsed result is not enough: Window prints the marked line before it returns 1 for
        // icons that never arrived, so the exit code has to be checked too.
        if (p.ExitCode != 0 || result == null)
        {
            Console.WriteLine($"  the {entries}-entry run failed (exit {p.ExitCode}): {errors.Result}");
            return null;
        }
        return result;
    }

    private static (double, double)? Parse(string line)
    {
        // NaN stands for a value not seen. From "feed-run entries=6 peak_rss_mb=212.4
        // worst_frame_ms=9.87 shown=6" this yields (212.4, 9.87); the other keys are skipped. A
        // missing value, or one the child printed as NaN, gives null, which Child reports as a
        // failed run.
        double peak = double.NaN, worst = double.NaN;
        foreach (string part in line[Marker.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = part.Split('=');
            if (kv.Length == 2 && kv[0] == "peak_rss_mb")
            {
                peak = double.Parse(kv[1], Inv);
            }
            else if (kv.Length == 2 && kv[0] == "worst_frame_ms")
            {
                worst = double.Parse(kv[1], Inv);
            }
        }
        return double.IsNaN(peak) || double.IsNaN(worst) ? null : (peak, worst);
    }

    /// <summary>One run in this process: the menu in the window against a feed of <paramref name="entries"/> entries.</summary>
    public static int Window(int entries)
    {
        Log.WriteToConsole = false;
        // Encoded once before any frame is timed; every icon address is answered with these same
        // bytes.
        byte[] icon = IconPng(1024);
        int port = FreePort();
        string prefix = $"http://127.0.0.1:{port}/";
        byte[] feedBody = Encoding.UTF8.GetBytes(Feed(entries, prefix));
        // Holds back the feed's answer: Serve waits on it and the frame loop opens it after the
        // warm-up frames.
        using var answer = new ManualResetEventSlim(false);
        using var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        using var stop = new CancellationTokenSource();
        Task serving = Task.Run(() => Serve(listener, feedBody, icon, answer, stop.Token));

        string dir = Directory.CreateTempSubdirectory("longshot-bench-").FullName;
        string previousFeed = PromoFeed.FeedUrl;
        // Set before the runtime and the menu scene exist, so that the menu asks the loopback
        // server. It is static state, hence the restore in the finally block.
        PromoFeed.FeedUrl = prefix + "feed.json";
        Network.ReachabilityOverride = static () => true;
        RaylibHost? host = null;
        try
        {
            var runtime = new Runtime();
            Screen.SetSize(1280, 720);
            Campaigns.Install(runtime, dir);
            Preferences.SetInt("Privacy", 2);
            Preferences.SetInt("ConsentSet", 1);
            // The game's own choice of multisampling for this machine.
            int msaa = Longshot.Engine.Platform.Graphics.SoftwareRendererLikely() ? 0 : 4;
            host = new RaylibHost(runtime, new WindowOptions { Vsync = false, Msaa = msaa, Width = 1280, Height = 720 });
            runtime.Audio.Output = null;
            runtime.SceneManager.LoadSceneNow(0);
            const float dt = 1f / 60f;
            // The menu's first frames upload its meshes and textures; the feed is held back until they are done.
            for (int i = 0; i < 60; i++)
            {
                host.Step(dt);
            }
            PromoFeed feed = PromoFeed.Current ?? throw new InvalidOperationException("the menu has no feed");
            // From here the feed can arrive, and the timed frames begin, so parsing the list and
            // taking in icons fall inside the measurement.
            answer.Set();
            var times = new List<double>(4096);
            var clock = Stopwatch.StartNew();
            bool opened = false;
            long doneAt = -1;
            int openedAt = -1;
            int over = 0, overWithGc = 0, overWithIcon = 0;
            // A limit in real time: if the icons are not all up after 60 seconds the loop ends
            // with doneAt still -1, and the run returns 1.
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                // Taken before the frame and outside its timing, so a slow frame can be matched
                // with what changed during it: a full collection, a newly ready icon or a newly
                // attached one.
                int gcs = GC.CollectionCount(2), ready = feed.FetchedAds.Count(a => a.Ready), attached = feed.AttachedObjects.Count;
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                times.Add(ms);
                if (ms > FrameTargetMs)
                {
                    // The two causes are counted independently, so one slow frame can add to both,
                    // or to neither.
                    over++;
                    overWithGc += GC.CollectionCount(2) > gcs ? 1 : 0;
                    overWithIcon += feed.FetchedAds.Count(a => a.Ready) > ready || feed.AttachedObjects.Count > attached ? 1 : 0;
                }
                // The click comes after the frame's time is recorded, so the call itself is not
                // timed; the frames it affects are. It happens once, as opened then stays true.
                if (!opened && feed.AdsFetched)
                {
                    feed.MoreGamesClicked();
                    opened = true;
                    openedAt = times.Count;
                }
                // AllShown asks for the smaller of the kept entries and the placements, so 400
                // entries need no more icons than there are placements.
                if (opened && doneAt < 0 && AllShown(feed))
                {
                    doneAt = times.Count;
                }
                // These are 120 steps of 1/60 s, two seconds of game time; without vsync they may
                // pass faster on the clock. With doneAt at 300, the loop stops at frame 420.
                if (doneAt >= 0 && times.Count >= doneAt + 120)
                {
                    break;
                }
            }
            int shown = feed.AttachedObjects.Count;
            double worst = times.Count > 0 ? times.Max() : double.NaN;
            double median = times.Count > 0 ? MissionMeasure.Median(times.ToArray()) : double.NaN;
            double peak = PeakRssMb();
            Console.WriteLine(string.Create(Inv,
                $"  {entries} entries of 1024x1024 icons ({icon.Length / 1024} KiB each): {feed.FetchedAds.Count} kept, {feed.IconRequests} icons fetched, {shown} on the panel, {times.Count} frames: median {median:F1} ms, worst {worst:F1} ms, peak resident {peak:F0} MB"));
            Console.WriteLine(string.Create(Inv,
                $"    panel opened after frame {openedAt}; {over} frames over {FrameTargetMs} ms, {overWithIcon} of them taking in or showing an icon, {overWithGc} with a full collection"));
            Console.WriteLine(string.Create(Inv, $"{Marker}entries={entries} peak_rss_mb={peak:F1} worst_frame_ms={worst:F2} shown={shown}"));
            if (doneAt < 0)
            {
                Console.Error.WriteLine("the shown icons never all arrived");
                return 1;
            }
            return 0;
        }
        finally
        {
            // The host goes first, while the server still runs. Cancelling then frees a request
            // waiting at the gate, and stopping the listener makes its pending accept throw, which
            // ends Serve so that the wait below can finish.
            host?.Dispose();
            PromoFeed.FeedUrl = previousFeed;
            Network.ReachabilityOverride = null;
            stop.Cancel();
            listener.Stop();
            try
            {
                serving.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>True once every entry with a placement shows its icon.</summary>
    private static bool AllShown(PromoFeed feed) => feed.AttachedObjects.Count >= Math.Min(feed.FetchedAds.Count, feed.IconsPlacements.Length);

    /// <summary>The process's peak resident memory (VmHWM), in MB.</summary>
    private static double PeakRssMb()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // The kernel writes the figure in kB after padding: "VmHWM:   217088 kB" gives
                // 217088, so 212 MB. If no such line is found the result is NaN.
                string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return double.Parse(kb, Inv) / 1024.0;
            }
        }
        return double.NaN;
    }

    private static string Feed(int entries, string prefix)
    {
        var b = new StringBuilder("[");
        for (int i = 0; i < entries; i++)
        {
            if (i > 0)
            {
                b.Append(',');
            }
            // Each entry has its own id, bundle id and icon address. The prefix ends in a slash,
            // so entry 3 links to "/icon3.png", the shape Serve matches.
            b.Append("{\"id\":").Append(i).Append(",\"bundle_id\":\"com.example.app").Append(i)
                .Append("\",\"image_url\":\"\",\"active\":true,\"image_link\":\"").Append(prefix).Append("icon").Append(i)
                .Append(".png\",\"hit_link\":\"\"}");
        }
        return b.Append(']').ToString();
    }

    /// <summary>A square icon: soft gradients and rings with a little noise, so it packs like a real picture rather than a flat one.</summary>
    private static byte[] IconPng(int size)
    {
        var t = new Texture2D(size, size);
        // The fixed seed makes the icon the same in both child processes, so they differ only in
        // the number of entries.
        var rnd = new Random(42);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                int dx = x - size / 2, dy = y - size / 2;
                // The cast applies to the root alone, then whole division makes bands 24 pixels
                // wide: distance 30 gives 1, distance 50 gives 2 and so ring 0.
                int ring = (int)Math.Sqrt(dx * dx + dy * dy) / 24 % 2;
                // The arithmetic binds before the XOR, so a ring flips one bit of the gradient: x
                // = 512 at size 1024 gives 127, or 63 inside a ring.
                t.Pixels[i] = (byte)(x * 255 / size ^ (ring * 0x40));
                t.Pixels[i + 1] = (byte)(y * 255 / size);
                // At most 160 + 60 + 7 = 227, so the cast to a byte never wraps.
                t.Pixels[i + 2] = (byte)(160 + ring * 60 + rnd.Next(8));
                t.Pixels[i + 3] = 255;
            }
        }
        return PngEncoder.Encode(t);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free one. The probe must be stopped before the number is
        // used, so that the HTTP listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task Serve(HttpListener listener, byte[] feed, byte[] icon, ManualResetEventSlim answer, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Each request gets its own task, so the feed request waiting at the gate does not
            // stop the loop from accepting others.
            _ = Task.Run(() =>
            {
                try
                {
                    string path = context.Request.Url!.AbsolutePath;
                    byte[]? body = null;
                    if (path == "/feed.json")
                    {
                        // Waits 8 seconds at the longest and then answers even if the gate is
                        // still closed. Cancelling throws out of the wait, and the catch below
                        // ends the request quietly.
                        answer.Wait(TimeSpan.FromSeconds(8), stop);
                        body = feed;
                    }
                    else if (path.StartsWith("/icon", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal))
                    {
                        body = icon;
                    }
                    context.Response.StatusCode = body != null ? 200 : 404;
                    if (body != null)
                    {
                        // The length has to be set before the first write, which sends the
                        // headers.
                        context.Response.ContentLength64 = body.Length;
                        context.Response.OutputStream.Write(body);
                    }
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
                {
                }
            });
        }
    }
}
