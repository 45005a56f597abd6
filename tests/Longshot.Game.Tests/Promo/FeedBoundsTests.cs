/*
 * Checks the limits the promo feed puts on long lists and large pictures, by running the game
 * against a loopback server and reading the state the feed exposes. A test serves a body, builds
 * the panel, then runs frames until the list is processed. Limits such as DownloadsAtOnce are set
 * between the build and the first frame, so they are in force before the answer is taken in.
 * Server handlers run on other threads than the test, which is why the download test shares its
 * counters through Interlocked and Volatile.
 */
using Longshot.Engine.Net;
using Longshot.Engine.Platform;
using Longshot.Engine.Tests.Net;
using Longshot.Engine.UI;
using Longshot.Game.Promo;

namespace Longshot.Game.Tests.Promo;

/// <summary>What a long feed or large icons may cost: the entries kept, the icons fetched, their size, and the frames they arrive in.</summary>
public sealed class FeedBoundsTests : IDisposable
{
    private readonly PromoWorld _p = new();

    public void Dispose()
    {
        _p.Dispose();
        // The screen size is static and one test enlarges it, so it is set back for whatever runs
        // next.
        Screen.SetSize(1280, 720);
    }

    private string Feed(int entries, Func<int, string> image) =>
        PromoWorld.Body(Enumerable.Range(0, entries).Select(i => _p.Entry("com.example.app" + i, image: image(i), id: i)).ToArray());

    private static byte[] Icon(int w, int h) => PngEncoder.Encode(PromoWorld.Icon(w, h));

    [Fact]
    public void Only_the_entries_with_a_placement_have_their_icons_fetched_never_more_than_allowed_at_once()
    {
        int active = 0, most = 0;
        using var release = new SemaphoreSlim(0);
        byte[] icon = Icon(8, 8);
        for (int i = 0; i < 20; i++)
        {
            _p.Server.Route($"/i{i}.png", _ =>
            {
                int now = Interlocked.Increment(ref active);
                InterlockedMax(ref most, now);
                // Held until the test lets one through, so every request the game has out shows up here at once.
                release.Wait(TimeSpan.FromSeconds(10));
                Interlocked.Decrement(ref active);
                return Reply.Bytes(icon);
            });
        }
        _p.ServeFeed(Feed(20, i => $"/i{i}.png"));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        feed.DownloadsAtOnce = 2;
        // RunUntil returns straight after the frame that processed the list. One more _p.Frame
        // would wait for icon downloads that the handlers are still holding.
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");
        Assert.Equal(20, feed.FetchedAds.Count);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!feed.FetchedAds.Take(8).All(a => a.Ready) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(30);
            // A permit is handed out only while a handler is inside, so permits do not pile up and
            // wave later requests through unheld.
            if (Volatile.Read(ref active) > 0)
            {
                release.Release();
            }
            // Calls the game's frame directly, because _p.Frame first waits for the downloads to
            // end, and these cannot end until a permit is released.
            _p.W.Frame();
        }
        Assert.True(feed.FetchedAds.Take(8).All(a => a.Ready), "the eight shown icons did not all arrive");
        Assert.InRange(Volatile.Read(ref most), 1, 2);
        // Two more seconds of game time give a request for a ninth icon the chance to show up
        // before the hits are counted.
        _p.Run(2);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(i < 8 ? 1 : 0, _p.Server.Hits($"/i{i}.png"));
        }
        Assert.All(feed.FetchedAds.Skip(8), a => Assert.False(a.Ready));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Tries again only when another thread changed the target between the read and the swap.
        // With target 1 and value 2, the swap returns 1, equal to seen, and the loop ends; with
        // target already 2, it ends at the first comparison.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    [Fact]
    public void A_feed_longer_than_the_cap_keeps_only_its_first_surviving_entries()
    {
        // Seven entries go in, the inactive one and the game's own are dropped, and five remain to
        // be capped at three. Capping before filtering would leave just com.example.a out of the
        // first three.
        _p.ServeFeed(PromoWorld.Body(
            _p.Entry("com.example.off", active: false),
            _p.Entry("com.example.a"),
            _p.Entry("com.longshot.sniper"),
            _p.Entry("com.example.b"),
            _p.Entry("com.example.c"),
            _p.Entry("com.example.d"),
            _p.Entry("com.example.e")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        feed.MaxEntries = 3;
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");
        Assert.Equal("com.example.a com.example.b com.example.c", string.Join(" ", feed.FetchedAds.Select(a => a.BundleId)));
        Assert.Equal(new[] { true, true, true, false, false, false, false, false }, feed.IconsPlacements.Select(p => p.ActiveSelf));
        Assert.Contains(_p.W.Log.Lines, l => l.Text.Contains("5 entries, the first 3 kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Icons_arrive_at_the_size_the_panel_draws_them_keeping_their_proportions_and_world_size()
    {
        Screen.SetSize(1920, 1080);
        _p.Server.Route("/wide.png", Reply.Bytes(Icon(600, 300)));
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.wide", image: "/wide.png"), _p.Entry("com.example.small")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        _p.RunUntil(() => feed.AdsFetched && feed.FetchedAds.TrueForAll(a => a.Ready), 5, "icons ready");
        feed.MoreGamesClicked();
        _p.Frame();

        int drawn = (int)Math.Ceiling(PromoWorld.Find("IconSlot0").GetComponent<UIRect>()!.ScreenRect.Width);
        IconAd wide = feed.FetchedAds[0];
        // The 600 by 300 source is twice as wide as high, so it is reduced to the slot's width in
        // pixels and half of that in height.
        Assert.Equal((drawn, drawn / 2), (wide.MyTexture!.Width, wide.MyTexture.Height));
        // World size still follows the source picture, 600 pixels giving 6 units, although the
        // texture now holds fewer pixels.
        Assert.Equal(6f, wide.SpriteRunTime!.WorldSize.X, 3);
        Assert.Equal(3f, wide.SpriteRunTime.WorldSize.Y, 3);
        // An icon already smaller than its slot is kept as it is.
        Assert.Equal(4, feed.FetchedAds[1].MyTexture!.Width);
        Assert.Same(wide.MyTexture, PromoWorld.Find("IconSlot0").GetComponent<Image>()!.Texture);
    }

    [Fact]
    public void Icons_that_arrive_together_are_taken_in_over_several_frames_when_the_budget_is_spent()
    {
        _p.ServeFeed(Feed(4, _ => "/ok.png"));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        feed.DownloadsAtOnce = 4;
        // With no time to spend, one icon is still taken in per frame; otherwise the icons would
        // never become ready.
        feed.UploadBudgetMs = 0f;
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");
        var ready = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Each frame waits for the downloads in flight, so all four land in the same frame.
            _p.Frame();
            ready.Add(feed.FetchedAds.Count(a => a.Ready));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, ready);
    }
}
