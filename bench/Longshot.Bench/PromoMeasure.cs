/*
 * Checks the promotion feed in two parts and returns 0 only if both meet their targets. Parse
 * works on a generated text in memory. Downloads starts a small HTTP server in the same process,
 * points the feed's static address at it, ticks a scene until the icons are ready and then opens
 * the panel. The feed address and the network override are process-wide, so they are set before
 * the scene loads and put back in a finally block, which also stops the server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Net;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Game.Promo;

namespace Longshot.Bench;

/// <summary>
/// The cross-promotion feed's figures: reading and filtering a 1,000-entry feed (target under 5 ms), the
/// frame that opens a filled more-games panel, and the longest frame while the icons of a 20-entry feed (those
/// with a placement) download from a real HTTP server on the loopback (target: none over 25 ms).
/// </summary>
internal static class PromoMeasure
{
    private const double ParseTargetMs = 5.0;
    private const double FrameTargetMs = 25.0;
    private const int Icons = 20;

    public static int Run()
    {
        Log.WriteToConsole = false;
        bool ok = true;
        Console.WriteLine("cross-promotion feed, Release build expected");
        // The compound form does not short-circuit, so the downloads are measured even when
        // parsing missed its target.
        ok &= Parse();
        ok &= Downloads(out double openMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  opening the filled panel (click and its frame): {openMs:F2} ms"));
        Console.WriteLine(ok ? "all targets met" : "TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Writes the feed as JSON by hand, with the image address supplied by the caller. Entries
    /// whose number ends in 3 are inactive, which gives the filter something to remove.
    /// </summary>
    private static string Feed(int entries, Func<int, string> image)
    {
        var b = new StringBuilder("[");
        for (int i = 0; i < entries; i++)
        {
            if (i > 0)
            {
                b.Append(',');
            }
            b.Append("{\"id\":").Append(i).Append(",\"bundle_id\":\"com.example.app").Append(i)
                .Append("\",\"image_url\":\"").Append(image(i)).Append("\",\"active\":").Append(i % 10 == 3 ? "false" : "true")
                .Append(",\"image_link\":\"").Append(image(i)).Append("\",\"hit_link\":\"https://example.com/hit/").Append(i).Append("\"}");
        }
        return b.Append(']').ToString();
    }

    private static bool Parse()
    {
        string body = Feed(1000, i => $"https://cdn.example.com/icons/app{i}.png");
        // Sized for the whole feed up front, so growth of the list is not part of the timing.
        var list = new List<IconAd>(1000);
        // Warm up for a second, so the measured runs use the optimised code rather than the first quick compile.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000)
        {
            list.Clear();
            PromoFeed.ParseFeed(body, list, out _);
            PromoFeed.FilterAds(list, "com.example.app7");
        }
        var times = new double[41];
        for (int r = 0; r < times.Length; r++)
        {
            list.Clear();
            long start = Stopwatch.GetTimestamp();
            bool read = PromoFeed.ParseFeed(body, list, out _);
            PromoFeed.FilterAds(list, "com.example.app7");
            times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Guards against timing a wrong result. Of 1,000 entries 100 are inactive, and app7,
            // the bundle passed to the filter, is active and goes as well: 1000 - 100 - 1 = 899.
            if (!read || list.Count != 899)
            {
                Console.WriteLine($"  parse: unexpected result ({list.Count} entries)");
                return false;
            }
        }
        Array.Sort(times);
        // Index 20 of the 41 sorted times, with as many below as above.
        double median = times[times.Length / 2];
        bool met = median < ParseTargetMs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  reading and filtering a 1,000-entry feed ({body.Length / 1024.0:F0} KiB): median {median:F2} ms, worst {times[^1]:F2} ms (target < {ParseTargetMs} ms) {(met ? "ok" : "MISSED")}"));
        return met;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is closed again so that
    /// the HTTP listener, whose prefix names a port, can take it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Random pixels hardly compress, so each icon is a sizeable file to download. The seed makes
    /// the icons differ from one another yet repeat between runs.
    /// </summary>
    private static byte[] IconPng(int seed)
    {
        var t = new Texture2D(128, 128);
        var rnd = new Random(seed);
        rnd.NextBytes(t.Pixels);
        return PngEncoder.Encode(t);
    }

    /// <summary>
    /// Fails when an icon is missing at the deadline, a frame takes too long or the panel does not
    /// open. The opening time is handed back for the report and has no target of its own.
    /// </summary>
    private static bool Downloads(out double openMs)
    {
        openMs = double.NaN;
        int port = FreePort();
        string prefix = $"http://127.0.0.1:{port}/";
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Entries 3 and 13 would be inactive, so the text is switched to make all 20 active. The
        // keys begin with a slash because Serve looks them up by the request's absolute path.
        files["/feed.json"] = Encoding.UTF8.GetBytes(Feed(Icons, i => $"{prefix}icon{i}.png").Replace("\"active\":false", "\"active\":true", StringComparison.Ordinal));
        for (int i = 0; i < Icons; i++)
        {
            files[$"/icon{i}.png"] = IconPng(i);
        }
        using var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        using var stop = new CancellationTokenSource();
        // Started before the scene loads, so the server can answer the feed's first request.
        Task serving = Task.Run(() => Serve(listener, files, stop.Token));

        string previousFeed = PromoFeed.FeedUrl;
        PromoFeed.FeedUrl = prefix + "feed.json";
        Network.ReachabilityOverride = static () => true;
        try
        {
            Screen.SetSize(1280, 720);
            var runtime = new Runtime();
            runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("promo", static () => MoreGamesPanel.Build()) });
            runtime.SceneManager.LoadSceneNow(0);
            PromoFeed feed = PromoFeed.Current!;
            double longest = 0;
            int frames = 0;
            var clock = Stopwatch.StartNew();
            // The 30 second limit ends the loop if a download never completes. The icons are then
            // short of the shown count and the check below fails.
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                long start = Stopwatch.GetTimestamp();
                runtime.Tick(1f / 60f);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                frames++;
                // The first frames warm the code paths up; from then on every frame counts.
                if (frames > 5)
                {
                    longest = Math.Max(longest, ms);
                }
                // With no shown entries this test is true at once, so the later check also
                // requires the shown count to be above zero.
                if (feed.AdsFetched && feed.FetchedAds.Take(feed.ShownEntries).All(a => a.Ready))
                {
                    break;
                }
                // Gives the download and server threads time to work. It lies outside the timed
                // part, so it does not lengthen a frame.
                Thread.Sleep(1);
            }
            int ready = feed.FetchedAds.Count(a => a.Ready);
            // Only the entries with a placement have their icons fetched.
            bool met = ready == feed.ShownEntries && feed.ShownEntries > 0 && longest <= FrameTargetMs;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  a feed of {Icons} entries: the {ready} icons (128×128 PNG) with a placement downloaded over {frames} frames in {clock.Elapsed.TotalMilliseconds:F0} ms: longest frame {longest:F2} ms (target <= {FrameTargetMs} ms) {(met ? "ok" : "MISSED")}"));

            // Comes after the download loop, so the panel opens with its icons loaded. The timing
            // covers the click handler and the tick after it.
            long open = Stopwatch.GetTimestamp();
            feed.MoreGamesClicked();
            runtime.Tick(1f / 60f);
            openMs = Stopwatch.GetElapsedTime(open).TotalMilliseconds;
            if (!feed.AdsPanel!.ActiveInHierarchy)
            {
                Console.WriteLine("  the panel did not open");
                met = false;
            }
            return met;
        }
        finally
        {
            PromoFeed.FeedUrl = previousFeed;
            Network.ReachabilityOverride = null;
            stop.Cancel();
            // Stopping the listener makes the pending wait for a request fail, which is how Serve
            // ends; the token alone would not wake it.
            listener.Stop();
            try
            {
                // Waits at most two seconds, and a failure inside the server task is swallowed so
                // it cannot replace the measured result.
                serving.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
        }
    }

    /// <summary>
    /// Accepts requests until the listener stops and hands each to its own task, so one slow reply
    /// does not hold up the other icons. The tasks share the dictionary without a lock, which works
    /// because nothing writes to it once serving has begun.
    /// </summary>
    private static async Task Serve(HttpListener listener, Dictionary<string, byte[]> files, CancellationToken stop)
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
            _ = Task.Run(() =>
            {
                try
                {
                    if (files.TryGetValue(context.Request.Url!.AbsolutePath, out byte[]? body))
                    {
                        context.Response.StatusCode = 200;
                        // The length has to be set before the body is written, since the headers
                        // go out with the first bytes.
                        context.Response.ContentLength64 = body.Length;
                        context.Response.OutputStream.Write(body);
                    }
                    else
                    {
                        context.Response.StatusCode = 404;
                    }
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            });
        }
    }
}
