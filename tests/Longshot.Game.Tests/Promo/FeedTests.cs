/*
 * Follows the feed from request to visible slots, using HTTP answers from a loopback server and
 * time counted in game frames. A good answer is parsed, filtered and matched to placements, after
 * which the pictures are fetched. A failed request or an unreachable network leads to another try
 * after a wait that grows by a second each time up to ten, whereas a malformed body ends the cycle
 * for good. Tests read the outcome from the feed's public state, the server's hit counts and the
 * log.
 */
using Longshot.Engine.Tests.Net;
using Longshot.Engine.UI;
using Longshot.Game.Promo;

namespace Longshot.Game.Tests.Promo;

/// <summary>The feed request cycle against a real server: filtering, placements, the rejected body, and the retries.</summary>
public sealed class FeedTests : IDisposable
{
    private readonly PromoWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The body must be served before the panel is built, because the feed sends its first request
    /// as it is created. Waiting for either outcome lets tests of rejected bodies use this too,
    /// without running into the time limit.
    /// </summary>
    private PromoFeed Start(string body)
    {
        _p.ServeFeed(body);
        MoreGamesPanel.Build();
        _p.RunUntil(() => _p.Feed.AdsFetched || _p.Feed.FeedRejected, 5, "feed processed");
        return _p.Feed;
    }

    private static string Ids(PromoFeed feed) => string.Join(" ", feed.FetchedAds.Select(a => a.BundleId));

    /// <summary>
    /// ActiveSelf is the placement's own flag, so the count is right even while the panel around it
    /// is closed.
    /// </summary>
    private static int ActivePlacements(PromoFeed feed) => feed.IconsPlacements.Count(p => p.ActiveSelf);

    [Fact]
    public void An_empty_array_yields_no_entries_no_placement_and_hides_the_panel()
    {
        _p.ServeFeed("[]");
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        // Open the panel while the answer is on its way: processing an empty list hides it.
        feed.ShowAdsPanel();
        Assert.True(feed.AdsPanel!.ActiveSelf);
        _p.RunUntil(() => feed.AdsFetched, 5, "empty feed processed");
        Assert.Empty(feed.FetchedAds);
        Assert.Equal(0, ActivePlacements(feed));
        Assert.False(feed.AdsPanel.ActiveSelf);
    }

    [Fact]
    public void One_object_yields_one_entry_with_its_fields()
    {
        PromoFeed feed = Start("[{\"id\":42,\"bundle_id\":\"com.example.one\",\"image_url\":\"u\",\"active\":true,\"image_link\":\"l\",\"hit_link\":\"h\"}]");
        IconAd ad = Assert.Single(feed.FetchedAds);
        Assert.Equal(42, ad.Id);
        Assert.Equal("com.example.one", ad.BundleId);
        Assert.Equal("u", ad.ImageUrl);
        Assert.True(ad.Active);
        Assert.Equal("l", ad.ImageLink);
        Assert.Equal("h", ad.HitLink);
        Assert.Equal(1, ActivePlacements(feed));
    }

    [Fact]
    public void Inactive_own_and_keyless_entries_are_dropped_and_the_rest_move_up_in_order()
    {
        // The own identifier is compared exactly: the upper-case spelling survives while both
        // lower-case copies go. Three of seven entries remain, and they fill the first three
        // placements without gaps.
        PromoFeed feed = Start(PromoWorld.Body(
            _p.Entry("com.example.a"),
            _p.Entry("com.example.off", active: false),
            _p.Entry("com.longshot.sniper"),
            _p.Entry("com.example.nokey", active: null),
            _p.Entry("COM.LONGSHOT.SNIPER"),
            _p.Entry("com.longshot.sniper"),
            _p.Entry("com.example.d")));
        Assert.Equal("com.example.a COM.LONGSHOT.SNIPER com.example.d", Ids(feed));
        Assert.Equal(new[] { true, true, true, false, false, false, false, false }, feed.IconsPlacements.Select(p => p.ActiveSelf));
        Assert.Equal(1, _p.FeedHits);
    }

    [Fact]
    public void A_piece_that_is_not_an_object_ends_processing_for_the_run()
    {
        // The third object has the broken literal tru, and pieces are counted from zero, hence
        // "piece 2" in the warning.
        PromoFeed feed = Start(PromoWorld.Body(
            _p.Entry("com.example.a"),
            _p.Entry("com.example.off", active: false),
            "{\"bundle_id\":\"com.example.broken\",\"active\":tru}",
            _p.Entry("com.example.d")));
        Assert.True(feed.FeedRejected);
        Assert.False(feed.AdsFetched);
        // The entries read before the bad piece stay, unfiltered; nothing else happens.
        Assert.Equal("com.example.a com.example.off", Ids(feed));
        Assert.Equal(0, ActivePlacements(feed));
        // Thirty seconds is well beyond the longest retry wait of ten, so a second request would
        // have shown up by now.
        _p.Run(30);
        Assert.Equal(1, _p.FeedHits);
        Assert.Equal(0, _p.Server.Hits("/ok.png"));
        Assert.Contains(_p.W.Warnings(), l => l.Contains("piece 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 204 case is there because it is a success code in HTTP, yet the feed must treat it as a
    /// failure and retry.
    /// </summary>
    public static TheoryData<string, Reply> Failures() => new()
    {
        { "status 404", Reply.Code(404) },
        { "dropped connection", new Reply.Drop() },
        { "status 204 (only 200 is accepted)", new Reply.Answer(204, Array.Empty<byte>()) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_requests_are_retried_after_a_growing_wait_until_one_succeeds(string what, Reply failure)
    {
        string good = PromoWorld.Body(_p.Entry("com.example.a"));
        // Server threads read this while the test thread sets it, hence the Volatile calls. While
        // it is null the comparison with 5 is false, so a request sent during the build gets the
        // failure.
        PromoFeed? sender = null;
        // The fifth request is answered; the count is the game's, since the HTTP stack may itself resend
        // a request whose connection was reset.
        _p.Server.Route(PromoWorld.FeedPath, _ => Volatile.Read(ref sender)?.FeedRequests >= 5 ? Reply.Text(good) : failure);
        MoreGamesPanel.Build();
        PromoFeed feed = _p.Feed;
        Volatile.Write(ref sender, feed);
        var sent = new List<double>();
        for (int n = 1; n <= 5; n++)
        {
            // The first request goes out as the feed is created; the others from inside a frame.
            if (feed.FeedRequests < n)
            {
                _p.RunUntil(() => feed.FeedRequests >= n, 15, $"{what}: request {n}");
            }
            // Game time stands still while HTTP is running, so the differences between these
            // values measure the feed's waits and not the network.
            sent.Add(_p.W.Time);
        }
        _p.RunUntil(() => feed.AdsFetched, 5, $"{what}: processed");
        for (int i = 1; i < sent.Count; i++)
        {
            double gap = sent[i] - sent[i - 1];
            // Wait i should last i seconds: 1, 2, 3 and 4 between the five requests. The extra 0.1
            // s leaves room for waits that end on a frame boundary.
            Assert.True(gap >= i && gap <= i + 0.1, $"{what}: wait {i} was {gap:0.00} s");
        }
        Assert.Equal(5, feed.FeedRequests);
        // Starts at 1 and grows by one for each of the four failures; the success leaves it at 5.
        Assert.Equal(5, feed.WaitTime);
        Assert.Single(feed.FetchedAds);
    }

    [Fact]
    public void Offline_retries_wait_1_to_10_seconds_then_10_and_slots_then_poll_at_the_grown_wait()
    {
        _p.Online = false;
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a")));
        MoreGamesPanel.Build();
        PromoFeed feed = _p.Feed;
        // Open the panel early, so the slot is polling when the entries arrive.
        feed.ShowAdsPanel();
        // The waits from 1 to 10 add up to 55 seconds, so the eleventh message comes at about 55
        // and the twelfth at about 65. Eighty seconds covers the twelve that are compared below.
        _p.Run(80);
        Assert.Equal(0, _p.FeedHits);
        // Reachability is checked before sending, so an offline attempt logs a wait but does not
        // count as a request.
        Assert.Equal(0, feed.FeedRequests);
        List<int> waits = _p.W.Log.Lines
            .Select(l => l.Text)
            .Where(t => t.StartsWith("promo feed: network unreachable", StringComparison.Ordinal))
            .Select(t => int.Parse(System.Text.RegularExpressions.Regex.Match(t, @"again in (\d+) s").Groups[1].Value,
                System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }, waits.Take(12));

        _p.Online = true;
        // The limit of 12 seconds is longer than the 10 second wait that may just have begun when
        // the network returned.
        _p.RunUntil(() => feed.AdsFetched, 12, "processed once online");
        Assert.Equal(10, feed.WaitTime);
        var slot = PromoWorld.Find("IconSlot0").GetComponent<IconAdSlot>()!;
        // The slot polls at the feed's grown wait of 10 seconds. It is still hidden 9.5 seconds
        // after processing and showing at 10.1, even though the picture may have been ready long
        // before.
        _p.Run(9.5);
        Assert.False(slot.ShowingAd);
        _p.Run(0.6);
        Assert.True(slot.ShowingAd);
    }

    [Fact]
    public void A_failed_picture_leaves_only_its_own_entry_unready()
    {
        _p.Server.Route("/dropped.png", new Reply.Drop());
        // Three kinds of failure sit between two good pictures: a 404, a body that is not an
        // image, and a dropped connection. The good ones have different sizes, 4 and 6 pixels, so
        // a picture given to the wrong entry would be noticed.
        PromoFeed feed = Start(PromoWorld.Body(
            _p.Entry("com.example.ok"),
            _p.Entry("com.example.missing", image: "/missing.png"),
            _p.Entry("com.example.garbage", image: "/garbage.png"),
            _p.Entry("com.example.dropped", image: "/dropped.png"),
            _p.Entry("com.example.ok2", image: "/ok2.png")));
        // The panel has to be open here, since Find returns active objects only and the slots are
        // looked up below.
        feed.MoreGamesClicked();
        _p.Run(5);
        Assert.Equal(new[] { true, false, false, false, true }, feed.FetchedAds.Select(a => a.Ready));
        Assert.Equal(4, feed.FetchedAds[0].MyTexture!.Width);
        Assert.Equal(6, feed.FetchedAds[4].SpriteRunTime!.Texture.Width);
        Assert.Equal(0.06f, feed.FetchedAds[4].SpriteRunTime!.WorldSize.X, 4);
        bool[] showing = Enumerable.Range(0, 5).Select(i => PromoWorld.Find("IconSlot" + i).GetComponent<IconAdSlot>()!.ShowingAd).ToArray();
        Assert.Equal(new[] { true, false, false, false, true }, showing);
        Assert.False(PromoWorld.Find("IconSlot1").GetComponent<Image>()!.Enabled);
        Assert.Equal(2, feed.AttachedObjects.Count);
        // Each picture is asked for once; a failed one is not tried again.
        Assert.Equal(1, _p.Server.Hits("/missing.png"));
        Assert.Equal(3, _p.W.Warnings().Count(l => l.StartsWith("promo icon", StringComparison.Ordinal)));
    }
}
