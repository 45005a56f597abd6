/*
 * Opens screens and popups in a headless runtime at several window sizes and asks LayoutProbe what
 * a player could not press. A test sets the window size, calls Fresh to clear what the last screen
 * left, opens a view through Menu, Sniper, Rider or Mission, and lets Settle run before Check or a
 * direct look at rectangles. That order matters, because the openers write preferences and
 * GameManager values before loading the screen that uses them. Dispose puts the shared static
 * state back. One test turns the probe on deliberately bad layouts to show that it reports them.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.AreaSelection;
using Longshot.Game.BoardShop;
using Longshot.Game.GunScreen;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Promo;
using Longshot.Game.Ride;
using Longshot.Game.Screens;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// Every screen, and every popup opened on it, laid out at window sizes from 800×600 to 3840×2160 at 4:3,
/// 16:10, 16:9 and 21:9, and after the window is resized while the screen shows: every interactive element
/// is inside the window, clear of the banner, and overlaps no other.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Width and height in pixels. The list feeds both the theories that take a size and the loop
    /// inside the theory that takes a view, so a row added here widens both.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 },
        { 1024, 768 },
        { 1280, 800 },
        { 1920, 1200 },
        { 1280, 720 },
        { 1920, 1080 },
        { 3840, 2160 },
        { 2560, 1080 },
        { 3440, 1440 },
    };

    /// <summary>Each screen and popup by name, with what brings it up from a fresh start.</summary>
    private static readonly Dictionary<string, Action<LayoutTests>> Views = new()
    {
        ["consent"] = static t => t.Menu(consent: true),
        ["menu"] = static t => t.Menu(),
        ["settings"] = static t => t.Menu(then: "SettingsButton"),
        ["exit confirm"] = static t => t.Menu(then: "QuitButton"),
        ["more games"] = static t => t.Menu(moreGames: true),
        ["areas"] = static t => t.Sniper(1),
        ["levels"] = static t => t.Sniper(2),
        ["levels, more games"] = static t => t.Sniper(2, moreGames: true),
        ["guns"] = static t => t.Sniper(3),
        ["mission"] = static t => t.Mission(-1),
        ["mission, pause"] = static t => t.Mission(MissionController.PausePopup),
        ["mission, win"] = static t => t.Mission(MissionController.WinPopup),
        ["mission, fail"] = static t => t.Mission(MissionController.FailPopup),
        ["mission, time over"] = static t => t.Mission(MissionController.TimeOverPopup),
        ["mission, rate"] = static t => t.Mission(MissionController.RatePopup),
        ["rider areas"] = static t => t.Rider(1),
        ["rider levels"] = static t => t.Rider(2),
        ["board shop"] = static t => t.Rider(3),
        ["ride"] = static t => t.Rider(4),
    };

    /// <summary>
    /// Built from the keys of Views, so a new view is tested without another entry here. Static
    /// fields initialise in the order they are written, so this has to stay below Views, which
    /// would otherwise still be null.
    /// </summary>
    public static readonly TheoryData<string> ViewNames = new(Views.Keys);

    /// <summary>
    /// Field initialisers run in order, so the runtime is up and its empty scene loaded before
    /// _shared below takes its copy of the game state.
    /// </summary>
    private readonly Headless _w = new();
    private readonly SettingsState _settings = new();
    /// <summary>The shared game state the screens write, put back afterwards.</summary>
    private readonly (System.Reflection.FieldInfo Field, object? Value)[] _shared = typeof(GameManager).GetFields()
        .Where(f => !f.IsStatic && !f.IsInitOnly).Select(f => (f, f.GetValue(GameManager.Instance))).ToArray();

    public LayoutTests()
    {
        // Static instances may be left from another test, so each test starts with no mission and
        // no ad service, and with the network reported as unreachable. Openers that want the
        // banner switch the network on themselves.
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = static () => false;
    }

    public void Dispose()
    {
        // The views change static state that outlives this object, so it is undone here. _w goes
        // last: its own Dispose still puts back the preference store and two GameManager flags and
        // closes the log capture.
        Screen.SetSize(1280, 720);
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        // _shared holds the public, writable instance fields found by reflection, so a field added
        // to GameManager is restored without a change here. A field that refers to an object gets
        // the same reference back, not its earlier contents.
        foreach ((System.Reflection.FieldInfo field, object? value) in _shared)
        {
            field.SetValue(GameManager.Instance, value);
        }
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = null;
        ShooterSettings.Reset();
        _settings.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Gathers the problems of one view over all the sizes before asserting, so a single failure
    /// message lists each bad size instead of stopping at the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(ViewNames))]
    public void Every_interactive_element_is_on_screen_clear_of_the_banner_and_of_each_other(string view)
    {
        var failures = new List<string>();
        foreach (object[] size in Sizes)
        {
            int width = (int)size[0], height = (int)size[1];
            // Set before the view opens, so this covers a screen's first layout; a change of size
            // under an open screen is left to the next theory.
            Screen.SetSize(width, height);
            Fresh();
            Views[view](this);
            Settle();
            failures.AddRange(Check($"{view} at {width}x{height}"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Each row changes the aspect ratio as well as the size, and the gun screen is taken both ways
    /// between 800x600 and 2560x1080.
    /// </summary>
    [Theory]
    [InlineData("menu", 1280, 720, 800, 600)]
    [InlineData("settings", 2560, 1080, 800, 600)]
    [InlineData("areas", 800, 600, 3440, 1440)]
    [InlineData("levels", 1920, 1080, 1024, 768)]
    [InlineData("guns", 800, 600, 2560, 1080)]
    [InlineData("guns", 2560, 1080, 800, 600)]
    [InlineData("mission", 3840, 2160, 800, 600)]
    [InlineData("mission, win", 800, 600, 3440, 1440)]
    [InlineData("board shop", 1280, 800, 2560, 1080)]
    [InlineData("ride", 2560, 1080, 1024, 768)]
    public void A_screen_resized_while_it_shows_lays_out_again_for_the_new_window(string view, int fromWidth, int fromHeight, int toWidth, int toHeight)
    {
        Screen.SetSize(fromWidth, fromHeight);
        Fresh();
        Views[view](this);
        Settle();
        // The starting size must be clean first, so that a problem found afterwards can be put
        // down to the resize.
        Assert.Empty(Check($"{view} at {fromWidth}x{fromHeight}"));

        Screen.SetSize(toWidth, toHeight);
        Settle();
        Assert.Empty(Check($"{view} resized to {toWidth}x{toHeight}"));
    }

    /// <summary>
    /// Rectangles are compared exactly, so a layout that builds on its previous result and drifts a
    /// little with each resize fails here.
    /// </summary>
    [Fact]
    public void The_menu_keeps_its_place_on_the_reference_screen_after_a_trip_to_another_size()
    {
        Screen.SetSize(1280, 720);
        Fresh();
        Menu();
        Settle();
        Dictionary<string, Rect> before = Rects();

        Screen.SetSize(800, 600);
        Settle();
        Screen.SetSize(1280, 720);
        Settle();

        Assert.Equal(before, Rects());
    }

    /// <summary>
    /// The button is laid out on a canvas while the badge is a sprite in the world seen through the
    /// camera, so they stay together only if both follow the window in the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_buttons_sit_on_the_badges_drawn_under_them_at_every_size(int width, int height)
    {
        Screen.SetSize(width, height);
        Fresh();
        Menu();
        Settle();
        Camera cam = Camera.Main!;
        Rect play = GameObject.Find("PlayButton")!.GetComponent<UIRect>()!.ScreenRect;
        SpriteRenderer badge = GameObject.Find("PlayBadge")!.GetComponent<SpriteRenderer>()!;
        Vector3 centre = cam.WorldToScreenPoint(badge.Transform.Position);
        // A point half the sprite's width to the right of its centre. Once projected, its distance
        // from the projected centre is the badge's half width in pixels, to be matched with the
        // button's.
        Vector3 edge = cam.WorldToScreenPoint(badge.Transform.Position + new Vector3(badge.Size.X / 2f, 0f, 0f));

        // The last argument is a number of decimal places, so values are compared to a tenth of a
        // pixel. In an 800 pixel wide window the centre has to come out at 400.0.
        Assert.Equal(width / 2f, play.Center.X, 1);
        Assert.Equal(play.Center.X, centre.X, 1);
        Assert.Equal(play.Center.Y, centre.Y, 1);
        Assert.Equal(play.Width / 2f, edge.X - centre.X, 1);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_area_map_opens_with_every_marker_in_view_and_clear_of_the_title_the_banner_and_the_bottom_bar(int width, int height)
    {
        // Index 1 is the area map in both build lists, so the two variants go through the same
        // checks.
        foreach (Action<LayoutTests> open in new Action<LayoutTests>[] { static t => t.Sniper(1), static t => t.Rider(1) })
        {
            Screen.SetSize(width, height);
            Fresh();
            open(this);
            Settle();
            var window = new Rect(0f, 0f, width, height);
            Rect title = GameObject.Find("TopShade")!.GetComponent<UIRect>()!.ScreenRect;
            Rect bar = GameObject.Find("BottomBar")!.GetComponent<UIRect>()!.ScreenRect;
            Rect banner = GameObject.Find("AdBanner")!.GetComponent<UIRect>()!.ScreenRect;
            // Without this, the banner checks below could pass against a strip that is not
            // showing.
            Assert.True(AdService.Instance!.BannerVisible);
            int k = 0;
            // Markers are looked up as Marker1, Marker2 and so on up to the first missing number.
            // The count after the loop keeps the test from passing when few or none were found.
            while (GameObject.Find("Marker" + (k + 1)) is GameObject found)
            {
                k++;
                Rect marker = found.GetComponent<UIRect>()!.ScreenRect;
                string where = $"marker {k} {marker} at {width}x{height}";
                Assert.True(Inside(marker, window), $"{where} leaves the window");
                Assert.False(Overlap(marker, title), $"{where} runs into the title box {title}");
                Assert.False(Overlap(marker, banner), $"{where} is under the banner {banner}");
                Assert.False(Overlap(marker, bar), $"{where} runs into the bottom bar {bar}");
            }
            Assert.True(k >= 4, $"{k} markers");
        }
    }

    private static bool Inside(Rect r, Rect outer) => r.X >= outer.X && r.Y >= outer.Y && r.XMax <= outer.XMax && r.YMax <= outer.YMax;

    /// <summary>
    /// Stricter than the probe's own check, which forgives half a pixel. Edges that only touch do
    /// not count: with one rectangle ending at 100 and the next starting at 100, 100 &gt; 100 is
    /// false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) > MathF.Max(a.X, b.X) && MathF.Min(a.YMax, b.YMax) > MathF.Max(a.Y, b.Y);

    [Fact]
    public void The_gun_pages_are_laid_out_again_at_the_new_width_on_the_page_shown()
    {
        Screen.SetSize(2560, 1080);
        Fresh();
        Sniper(3);
        Settle();
        ScrollSnapRect pages = GameObject.Find(GunScreenScene.ScrollViewName)!.GetComponent<ScrollSnapRect>()!;
        // Pages count from 0 here and from 1 in Card, so this shows card 2. Leaving the first page
        // matters, because there a reset to the start would look the same as keeping the place.
        pages.SetPage(1);
        _w.Frame();

        Screen.SetSize(800, 600);
        Settle();

        // An 800x600 window is 1280 interface units wide.
        Assert.Equal(1280, pages.PageSize);
        Assert.Equal(1, pages.CurrentPage);
        // The page number alone would not reveal content still scrolled by the old page width, so
        // the position is compared with the one the new width gives.
        Assert.Equal(pages.PagePosition(1), pages.ContentPosition);
        var window = new Rect(0f, 0f, 800f, 600f);
        Rect shown = Card(2), after = Card(3), before = Card(1);
        Assert.True(Inside(shown, window), $"the shown page's card {shown} is not in the window");
        Assert.True(after.X >= 800f && before.XMax <= 0f, $"the other pages' cards {before} and {after} show");
    }

    private static Rect Card(int page)
    {
        // The first child of the scroll view holds the pages in order. The card is searched for
        // within its page, since the pages share the name GunCard and a search of the whole scene
        // could return another page's.
        Transform pageObject = GameObject.Find(GunScreenScene.ScrollViewName)!.Transform.GetChild(0).GetChild(page - 1);
        return pageObject.Find("GunCard")!.GameObject.GetComponent<UIRect>()!.ScreenRect;
    }

    /// <summary>
    /// A probe that never reported anything would let the tests built on it pass, so each kind of
    /// problem is staged here.
    /// </summary>
    [Fact]
    public void The_probe_sees_an_overlap_a_covered_button_a_button_off_screen_and_one_under_the_banner()
    {
        Screen.SetSize(1280, 720);
        GameObject canvas = SceneKit.Canvas("ProbeCanvas", 0);
        // A and B share an anchor, are 200 wide and stand 150 apart, so they have a strip 50 wide
        // in common. Each middle is 100 from its own edge, outside that strip, so the pair is
        // reported as overlapping and not as covered.
        Button a = SceneKit.Button(canvas.Transform, "A", "A", new(0.5f, 0.5f), new(0f, 0f), new(200f, 80f), Color.White, main: true, click: null);
        Button b = SceneKit.Button(canvas.Transform, "B", "B", new(0.5f, 0.5f), new(150f, 0f), new(200f, 80f), Color.White, main: true, click: null);
        Button c = SceneKit.Button(canvas.Transform, "C", "C", new(1f, 0.5f), new(60f, 0f), new(200f, 80f), Color.White, main: true, click: null);
        _w.Frame();
        List<string> problems = LayoutProbe.Problems(_w.Runtime);
        Assert.Contains(problems, p => p.Contains("A [") && p.Contains("overlaps") && p.Contains("B ["));
        Assert.Contains(problems, p => p.Contains("C [") && p.Contains("leaves the 1280x720 window"));
        // The exact count shows that the overlapping pair is reported once and nothing else is
        // flagged.
        Assert.Equal(2, problems.Count);

        // A panel drawn over a button hides it; a dimmed full-screen backdrop puts it out of play instead.
        b.GameObject.SetActive(false);
        c.GameObject.SetActive(false);
        GameObject panel = SceneKit.Ui("Panel", canvas.Transform);
        SceneKit.Centre(panel, new(0.5f, 0.5f), new(0f, 0f), new(300f, 120f));
        panel.AddComponent<Image>();
        // The panel takes no input and is smaller than the window, so the probe treats it as an
        // obstacle. Stretched below, the same image counts as a backdrop, and A, drawn before it,
        // is skipped.
        Assert.Contains(LayoutProbe.Problems(_w.Runtime), p => p.Contains("A [") && p.Contains("is covered by") && p.Contains("Panel ["));
        SceneKit.Rect(panel).Stretch();
        Assert.Empty(LayoutProbe.Problems(_w.Runtime));
        panel.SetActive(false);

        // The banner strip across the top while it shows.
        a.GetComponent<UIRect>()!.Place(new(0.5f, 0f), new(0f, 10f), new(200f, 80f));
        var ads = new GameObject("AdService").AddComponent<AdService>();
        Preferences.SetInt("ConsentSet", 1);
        Network.ReachabilityOverride = static () => true;
        ads.Initialize();
        _w.Run(1.0);
        ads.ShowBanner();
        Assert.True(_w.RunUntil(() => ads.BannerVisible, 5.0));
        // Either message will do: if the banner takes the press at A's middle, InPlay reports A as
        // covered and drops it before Problems compares it with the banner.
        Assert.Contains(LayoutProbe.Problems(_w.Runtime), p => p.Contains("A [") && (p.Contains("under the banner") || p.Contains("covered by")));
    }

    private Dictionary<string, Rect> Rects()
    {
        // The key is the object's name with up to two parents before it; elements with the same
        // path share a key, and the last one's rectangle is kept.
        var map = new Dictionary<string, Rect>();
        foreach (LayoutProbe.Element e in LayoutProbe.InPlay(_w.Runtime))
        {
            map[e.Name] = e.Rect;
        }
        return map;
    }

    private List<string> Check(string where)
    {
        List<string> problems = LayoutProbe.Problems(_w.Runtime);
        // A screen that never opened would give an empty problem list too, so having nothing to
        // press counts as a problem. This call passes no list, so covered elements are not
        // reported twice.
        if (LayoutProbe.InPlay(_w.Runtime).Count == 0)
        {
            problems.Add("nothing to press");
        }
        return problems.Select(p => $"{where}: {p}").ToList();
    }

    /// <summary>A new run: empty saves, no service, no mission.</summary>
    private void Fresh()
    {
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        Preferences.ResetMemory();
        MissionController.Instance = null;
        // Consented makes a service only when this is null; a reference left here would point to
        // one whose object is destroyed just below.
        AdService.Instance = null;
        // Objects marked to survive loads are not removed by opening another screen, so they are
        // destroyed by hand. The roots are copied first because destroying them may change the
        // collection during the loop.
        foreach (GameObject root in _w.Runtime.PersistentScene.RootObjects.ToArray())
        {
            EngineObject.Destroy(root);
        }
        _w.Frame();
    }

    /// <summary>Frames enough for popups to grow in and the banner to appear.</summary>
    private void Settle()
    {
        // 150 frames of 0.02 s make 3 seconds of steps.
        for (int i = 0; i < 150; i++)
        {
            _w.Frame();
        }
    }

    /// <summary>
    /// The index has meaning only with its list: 3 is the gun screen in SniperList and the board
    /// shop in RiderList.
    /// </summary>
    private void Load(IReadOnlyList<SceneDefinition> list, int index)
    {
        _w.Runtime.SceneManager.SetBuildList(list);
        _w.Runtime.SceneManager.LoadSceneNow(index);
        _w.Frame();
    }

    /// <summary>
    /// Views, Menu and Mission refer to these entries by position, so moving one changes which
    /// screen they open.
    /// </summary>
    private static SceneDefinition[] SniperList() => new[]
    {
        MainMenuScene.Definition, AreaSelectionScene.Definition, LevelSelectionScene.Definition, GunScreenScene.Definition, MissionScene.Definition,
    };

    private static SceneDefinition[] RiderList() => new[]
    {
        MainMenuScene.Definition, AreaSelectionScene.RiderDefinition, LevelSelectionScene.RiderDefinition, BoardShopScene.Definition,
        RideMissionScene.Definition,
    };

    /// <summary>
    /// Throws when no active object has the name and fails when the button refuses the click, so a
    /// view is not checked without the popup it asked for.
    /// </summary>
    private static void Click(string name) => Assert.True((GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}")).GetComponent<Button>()!.Click(), name);

    /// <summary>The main menu of a player who has given consent (the banner then shows), or the consent box of a new one.</summary>
    private void Menu(bool consent = false, string? then = null, bool moreGames = false)
    {
        // Passing consent: true asks for the consent box, so no answer is stored. Otherwise the
        // answer has to be in the preferences before the menu loads.
        if (!consent)
        {
            Preferences.SetInt("ConsentSet", 1);
            Preferences.SetInt("Privacy", 2);
            Network.ReachabilityOverride = static () => true;
        }
        Load(SniperList(), 0);
        Settle();
        if (then != null)
        {
            Click(then);
        }
        if (moreGames)
        {
            OpenMoreGames();
        }
    }

    /// <summary>A returning player who gave consent: the banner shows wherever the screens show it.</summary>
    private static void Consented()
    {
        Preferences.SetInt("ConsentSet", 1);
        Preferences.SetInt("Privacy", 2);
        Network.ReachabilityOverride = static () => true;
        if (AdService.Instance == null)
        {
            var ads = new GameObject("AdService").AddComponent<AdService>();
            // The callers load their screen after this, and the service has to outlast that load
            // for the banner to show.
            EngineObject.DontDestroyOnLoad(ads.GameObject);
            ads.Initialize();
        }
        // As the menu left it: the banner wanted.
        AdService.Instance!.ShowBanner();
    }

    private void Sniper(int index, bool moreGames = false)
    {
        Consented();
        // Written before the load. Level 12 opens the whole of area 1 and the first two levels of
        // area 2.
        Preferences.SetInt("Level", 12);
        Load(SniperList(), index);
        if (moreGames)
        {
            Settle();
            OpenMoreGames();
        }
    }

    private void Rider(int index)
    {
        Consented();
        GameManager.Instance.AreaNumber = 1;
        Preferences.SetInt("Level", 1);
        Preferences.SetInt("currentLevel", 1);
        Load(RiderList(), index);
    }

    /// <summary>The more-games panel as a filled feed opens it.</summary>
    private static void OpenMoreGames()
    {
        PromoFeed feed = GameObject.Find(MoreGamesPanel.CanvasName)!.GetComponent<PromoFeed>()!;
        // Filled by hand, so the panel has icons without a download; clearing first keeps the
        // number at six whatever the feed already held.
        feed.FetchedAds.Clear();
        for (int i = 0; i < 6; i++)
        {
            feed.FetchedAds.Add(new IconAd { Id = i, BundleId = "com.example.game" + i, Active = true });
        }
        feed.MoreGamesClicked();
    }

    /// <summary>Level 1 of the mission, with one popup opened (or none for -1), the touch controls shown.</summary>
    private void Mission(int popup)
    {
        // Chosen before the load so that the mission starts with them; the touch controls give the
        // probe more elements to check.
        GameManager.Instance.GunNumber = 1;
        GameManager.Instance.AreaNumber = 1;
        GameManager.Instance.MobileControls = true;
        Consented();
        Preferences.SetInt("Level", 1);
        Preferences.SetInt("currentLevel", 1);
        Load(SniperList(), 4);
        Settle();
        if (popup < 0)
        {
            return;
        }
        MissionController c = MissionController.Instance!;
        // Pausing goes through the controller. The other popups are switched on directly, so their
        // layout can be checked without playing to a win or a loss.
        if (popup == MissionController.PausePopup)
        {
            c.PauseGame();
            return;
        }
        c.PopUps[popup]!.SetActive(true);
    }
}
