/*
 * Sets up and tears down the shared surroundings of the promo tests. Construction saves the feed's
 * static settings, points them at a fresh loopback server and starts the game last; Dispose stops
 * both and puts the settings back. As those settings and the network overrides are static, two
 * worlds alive together would overwrite each other. Tests then serve a body, build the panel and
 * advance time through the frame helpers.
 */
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Net;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Tests.Net;
using Longshot.Game.Promo;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Promo;

/// <summary>
/// A headless game with the feed's settings pointed at a real loopback server, the device's reachability
/// and address opening under the test's control, and helpers to write feeds and to run frames. Game time
/// stands still while HTTP is in flight: before each frame the world waits for the running downloads, so
/// timings are those of the fixed-step loop, whatever the machine's load.
/// </summary>
internal sealed class PromoWorld : IDisposable
{
    public const string FeedPath = "/feed.json";

    /// <summary>
    /// Measured in real time, unlike the limits of the run helpers, which count game time.
    /// </summary>
    private static readonly TimeSpan IoWait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before it
    /// overwrites them.
    /// </summary>
    private readonly string _feedUrl = PromoFeed.FeedUrl;
    private readonly string _ownId = PromoFeed.OwnBundleId;
    private readonly string _store = PromoFeed.StoreDetailsUrl;

    public PromoWorld(params SceneDefinition[] scenes)
    {
        Server = new LoopbackServer();
        PromoFeed.FeedUrl = Server.Url(FeedPath);
        PromoFeed.OwnBundleId = "com.longshot.sniper";
        PromoFeed.StoreDetailsUrl = "https://play.google.com/store/apps/details";
        // Reads Online at every call, so a test can cut or restore the network halfway through.
        Network.ReachabilityOverride = () => Online;
        Network.OpenUrlOverride = url =>
        {
            Opened.Add(url);
            return true;
        };
        Server.Route("/ok.png", Reply.Bytes(PngEncoder.Encode(Icon(4, 4))));
        Server.Route("/ok2.png", Reply.Bytes(PngEncoder.Encode(Icon(6, 6))));
        Server.Route("/missing.png", Reply.Code(404));
        // Answers with success but no image, so the failure comes from decoding and not from HTTP.
        Server.Route("/garbage.png", Reply.Bytes(Encoding.ASCII.GetBytes("<html>no picture here</html>")));
        // Has to come after the settings and routes, because starting the first scene may create a
        // feed that sends its request immediately.
        W = new Headless(scenes);
    }

    public LoopbackServer Server { get; }

    public Headless W { get; }

    public bool Online { get; set; } = true;

    /// <summary>Addresses handed to the browser.</summary>
    public List<string> Opened { get; } = new();

    public int FeedHits => Server.Hits(FeedPath);

    public PromoFeed Feed => PromoFeed.Current ?? throw new InvalidOperationException("no feed instance");

    public static Texture2D Icon(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            // A repeatable pattern that wraps at 256: index 19 gives 254 and index 20 gives 267,
            // stored as 11.
            t.Pixels[i] = (byte)(i * 13 + 7);
        }
        return t;
    }

    /// <summary>One compact feed object.</summary>
    public string Entry(string bundleId, bool? active = true, string image = "/ok.png", int id = 1)
    {
        var b = new StringBuilder("{\"id\":").Append(id).Append(",\"bundle_id\":\"").Append(bundleId).Append("\",\"image_url\":\"\"");
        if (active.HasValue)
        {
            b.Append(",\"active\":").Append(active.Value ? "true" : "false");
        }
        b.Append(",\"image_link\":\"").Append(Server.Url(image)).Append("\",\"hit_link\":\"\"}");
        return b.ToString();
    }

    /// <summary>
    /// With no objects this gives "[]", the empty feed.
    /// </summary>
    public static string Body(params string[] objects) => "[" + string.Join(",", objects) + "]";

    public void ServeFeed(string body) => Server.Route(FeedPath, Reply.Text(body));

    public void Frame()
    {
        Assert.True(W.Runtime.MainThread.WaitUntilIdle(IoWait), $"HTTP still running after {IoWait}");
        W.Frame();
    }

    public void Run(double seconds)
    {
        // Rounds to whole frames, so a time below half a step runs none.
        int frames = (int)Math.Round(seconds / Headless.Step);
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    public void RunUntil(Func<bool> done, double limitSeconds, string what)
    {
        int frames = (int)Math.Round(limitSeconds / Headless.Step);
        for (int i = 0; i < frames; i++)
        {
            Frame();
            // Checked after a frame, so a condition that already holds still costs one frame.
            if (done())
            {
                return;
            }
        }
        throw new Xunit.Sdk.XunitException($"{what}: not within {limitSeconds} s of game time");
    }

    public static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    public void Dispose()
    {
        // The game stops before its server, so it is not left sending requests to a closed one.
        W.Dispose();
        Server.Dispose();
        Network.ReachabilityOverride = null;
        Network.OpenUrlOverride = null;
        PromoFeed.FeedUrl = _feedUrl;
        PromoFeed.OwnBundleId = _ownId;
        PromoFeed.StoreDetailsUrl = _store;
    }
}
