/*
 * Drives the more-games panel as a player would, through button clicks, and checks what the slots,
 * the banner and the browser calls do in response. The feed fills its list and activates
 * placements; a slot in an open panel polls that list and shows its picture once the entry is
 * ready, after which a tap opens the store page. Opening and closing the panel also hides and
 * restores the ad banner. The feed instance outlives scene changes, while the panel's interface
 * appears in the scenes named when it was built.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.Promo;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Promo;

/// <summary>The icon slots, taps, the more-games panel and the one feed instance across scenes.</summary>
public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the scene test replaces the world with one that has its own scenes.
    /// Dispose then cleans up whichever is current.
    /// </summary>
    private PromoWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Click returns whether the button accepted the press, so a disabled button fails the test
    /// with its name as the message.
    /// </summary>
    private static void Click(string name) => Assert.True(PromoWorld.Find(name).GetComponent<Button>()!.Click(), name);

    [Fact]
    public void A_slot_polls_until_its_icon_is_ready_and_taps_open_the_escaped_store_page_only_once_shown()
    {
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a&b c"), _p.Entry("com.example.second", image: "/ok2.png")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        // Opened before the answer arrives, so that the slots become active while their pictures
        // are still loading.
        feed.ShowAdsPanel();
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");
        GameObject slotObject = PromoWorld.Find("IconSlot0");
        IconAdSlot slot = slotObject.GetComponent<IconAdSlot>()!;
        Button button = slotObject.GetComponent<Button>()!;

        // Placement activated while the picture is still on its way: hidden, and taps do nothing.
        Assert.False(slot.ShowingAd);
        Assert.False(slotObject.GetComponent<Image>()!.Enabled);
        Assert.False(button.Click());
        // Calls the handler directly, past the button that has just refused the press, to show
        // that the slot itself also ignores taps until its icon is visible.
        slot.Onclick();
        Assert.Empty(_p.Opened);

        _p.RunUntil(() => slot.ShowingAd, 3, "icon shown");
        Assert.Same(feed.FetchedAds[0].MyTexture, slotObject.GetComponent<Image>()!.Texture);
        Assert.Contains(slotObject, feed.AttachedObjects);
        Assert.True(button.Click());
        // The identifier com.example.a&b c has its ampersand written as %26 and its space as %20,
        // so it stays one query value.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.example.a%26b%20c" }, _p.Opened);

        Click("IconSlot1");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.example.second", _p.Opened[1]);
    }

    [Fact]
    public void A_slot_past_the_list_stays_hidden_and_an_opening_panel_shows_ready_icons_at_once()
    {
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        // The icon is made ready while the panel is still closed, so the single frame after
        // opening proves that a slot looks at once and does not first sit out a polling wait.
        _p.RunUntil(() => feed.FetchedAds.Count == 1 && feed.FetchedAds[0].Ready, 5, "icon ready");

        feed.MoreGamesClicked();
        _p.Frame();
        Assert.True(PromoWorld.Find("IconSlot0").GetComponent<IconAdSlot>()!.ShowingAd);
        // The list has one entry, so the second placement is inactive, and GameObject.Find passes
        // over inactive objects.
        Assert.Null(GameObject.Find("IconPlacement1"));
        Assert.Equal(1f, PromoWorld.Find("MoreGamesGrid").GetComponent<CanvasGroup>()!.Alpha);
        Assert.Null(GameObject.Find(MoreGamesPanel.EmptyTextName));

        // A slot whose index has no entry stops polling for good.
        var extra = SceneKit.Ui("ExtraSlot", feed.AdsPanel!.Transform);
        // Kept inactive while components are added, so that the slot first wakes with its index
        // already set to 3 and not with the default.
        extra.SetActive(false);
        extra.AddComponent<Image>();
        extra.AddComponent<Button>();
        extra.AddComponent<IconAdSlot>().IndexOfAd = 3;
        extra.SetActive(true);
        _p.Run(3);
        Assert.False(extra.GetComponent<IconAdSlot>()!.ShowingAd);
        // Counts the sequences of the whole game, so the feed and the first slot must have
        // finished their waiting as well.
        Assert.Equal(0, _p.W.Runtime.Scheduler.RunningSequences);
    }

    [Fact]
    public void Once_the_icons_show_frames_with_the_panel_open_allocate_nothing()
    {
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a"), _p.Entry("com.example.b", image: "/ok2.png")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        _p.RunUntil(() => feed.AdsFetched && feed.FetchedAds.TrueForAll(a => a.Ready), 5, "icons ready");
        feed.MoreGamesClicked();
        // A second of frames lets the slots attach their icons and any first-use allocations
        // happen before measuring starts.
        _p.Run(1);
        Assert.Equal(2, feed.AttachedObjects.Count);

        // Counts the current thread alone, so work done by the loopback server's threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // _p.Frame would spoil the count, since it builds its assertion message as a new
            // string on every call.
            _p.W.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void More_games_opens_the_panel_hides_banner_and_button_and_close_restores_them()
    {
        var ads = new GameObject("AdService").AddComponent<AdService>();
        // The banner must be wanted beforehand, or the later checks could not tell hiding and
        // restoring from doing nothing.
        ads.ShowBanner();
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");

        Click(MoreGamesPanel.ButtonName);
        Assert.True(feed.AdsPanel!.ActiveSelf);
        Assert.True(feed.CanvasActive);
        Assert.False(feed.MoreGamesButton!.ActiveSelf);
        Assert.False(ads.BannerWanted);

        Click(MoreGamesPanel.CloseButtonName);
        Assert.False(feed.AdsPanel.ActiveSelf);
        Assert.False(feed.CanvasActive);
        Assert.True(feed.MoreGamesButton.ActiveSelf);
        Assert.True(ads.BannerWanted);
    }

    [Fact]
    public void More_games_with_an_empty_list_only_hides_the_panel()
    {
        var ads = new GameObject("AdService").AddComponent<AdService>();
        ads.ShowBanner();
        _p.ServeFeed("[]");
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");
        // Processing the empty list has already hidden the panel, so it is shown again to give the
        // click something to hide. The banner and the button must come through unchanged, because
        // the panel never really opens.
        feed.ShowAdsPanel();

        Click(MoreGamesPanel.ButtonName);
        Assert.False(feed.AdsPanel!.ActiveSelf);
        Assert.False(feed.CanvasActive);
        Assert.True(feed.MoreGamesButton!.ActiveSelf);
        Assert.True(ads.BannerWanted);
    }

    [Fact]
    public void With_only_failed_pictures_the_open_panel_shows_its_empty_text()
    {
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a", image: "/missing.png")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        _p.RunUntil(() => feed.AdsFetched, 5, "feed processed");
        feed.MoreGamesClicked();
        // Gives the slots time to poll and find that the one entry has no picture. The list itself
        // is not empty, so this takes a different path from an empty feed.
        _p.Run(2);
        Assert.NotNull(GameObject.Find(MoreGamesPanel.EmptyTextName));
        // The empty tile stays active (its slot keeps polling) but is faded out behind the text.
        Assert.NotNull(GameObject.Find("IconPlacement0"));
        Assert.Equal(0f, PromoWorld.Find("MoreGamesGrid").GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_later_scene_with_its_own_copy_keeps_the_first_instance_and_its_list()
    {
        // The first world goes before the second is made. The new one saves the feed's static
        // settings as it is constructed, and would otherwise store the old server's address and
        // later restore it.
        _p.Dispose();
        // The names passed to Build are the scenes in which the panel's interface may appear; the
        // mission scene below is left out on purpose.
        var menu = SceneDefinition.Simple("menu", static () => MoreGamesPanel.Build(new[] { "menu", "levels" }));
        var levels = SceneDefinition.Simple("levels", static () => MoreGamesPanel.Build(new[] { "menu", "levels" }));
        var mission = SceneDefinition.Simple("mission", static () => _ = new GameObject("MissionMarker"));
        _p = new PromoWorld(menu, levels, mission);
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a")));
        // The menu was built before the feed was served: let its retry pick the feed up.
        _p.RunUntil(() => PromoFeed.Current is { AdsFetched: true }, 5, "feed processed");
        PromoFeed first = _p.Feed;
        List<IconAd> list = first.FetchedAds;
        int requests = first.FeedRequests;

        // The levels scene builds a panel with a second feed. That copy must give way: the first
        // stays current with the same list object, and no further request is sent.
        _p.W.Runtime.SceneManager.LoadSceneNow(1);
        _p.Frame();
        Assert.Same(first, PromoFeed.Current);
        Assert.Same(list, first.FetchedAds);
        Assert.Single(EngineObject.FindObjectsOfType<PromoFeed>());
        Assert.Equal(requests, first.FeedRequests);
        Assert.NotNull(GameObject.Find(MoreGamesPanel.ButtonName));

        // The interface keeps to the scenes that asked for it.
        _p.W.Runtime.SceneManager.LoadSceneNow(2);
        _p.Frame();
        Assert.Same(first, PromoFeed.Current);
        Assert.Null(GameObject.Find(MoreGamesPanel.ButtonName));
        // Going back to the menu runs its Build again, and the surviving feed must get a working
        // button once more.
        _p.W.Runtime.SceneManager.LoadSceneNow(0);
        _p.Frame();
        Assert.Same(first, PromoFeed.Current);
        Assert.NotNull(GameObject.Find(MoreGamesPanel.ButtonName));
    }

    [Fact]
    public void Show_ad_icon_puts_a_ready_entry_on_the_sprite_with_a_fitting_collider()
    {
        _p.ServeFeed(PromoWorld.Body(_p.Entry("com.example.a", image: "/ok2.png")));
        PromoFeed feed = MoreGamesPanel.Build().GetComponent<PromoFeed>()!;
        SpriteRenderer sprite = feed.GameObject.AddComponent<SpriteRenderer>();
        // Starts with a collider of a plainly wrong size, so the check at the end shows that it
        // was fitted to the icon and that no second one was left beside it.
        feed.GameObject.AddComponent<BoxCollider2D>().Size = new System.Numerics.Vector2(9f, 9f);
        // The list is still empty here, so index 0 is out of range and the call must leave the
        // sprite alone, as must 5 and -1 further down.
        feed.ShowAdIcon(0);
        Assert.Null(sprite.Texture);
        _p.RunUntil(() => feed.FetchedAds.Count == 1 && feed.FetchedAds[0].Ready, 5, "icon ready");

        feed.ShowAdIcon(5);
        feed.ShowAdIcon(-1);
        Assert.Null(sprite.Texture);
        feed.ShowAdIcon(0);
        Assert.Same(feed.FetchedAds[0].MyTexture, sprite.Texture);
        BoxCollider2D box = Assert.Single(feed.GameObject.GetComponents<BoxCollider2D>());
        // The picture is 6 pixels wide, which at 100 pixels to a unit gives 0.06.
        Assert.Equal(0.06f, box.Size.X, 4);
    }
}
