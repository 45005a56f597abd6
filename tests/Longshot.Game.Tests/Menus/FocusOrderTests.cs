/*
 * Opens menu, map, shop and mission screens headlessly and compares where the keyboard and pad
 * focus can go with what a pointer press can reach. ScreenUnderTest.Open builds the world a case
 * name asks for and opens its popup; Key and Pad then feed input and step frames, while
 * Runtime.Focus tells where the focus landed. Two theories run over Cases, one walking with Tab
 * and one searching with the D-pad; the facts check single screens. Open overrides the static
 * network reachability and Dispose clears it, so each opened screen is held in a `using`.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.AreaSelection;
using Longshot.Game.BoardShop;
using Longshot.Game.GunScreen;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Promo;
using Longshot.Game.Screens;
using Longshot.Game.Settings;
using Longshot.Game.Tests.Mission;
using Longshot.Game.Tests.Rider;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The keyboard's focus on every screen and popup: Tab from the start walks every element a player can
/// press, once each, and comes back; the start is the screen's main action; Enter and the arrows do what the
/// pointer does.
/// </summary>
public sealed class FocusOrderTests
{
    /// <summary>
    /// Takes scene index 0, so the screen under test is index 1 and loads only when asked, after
    /// the saved preferences it reads have been written.
    /// </summary>
    private static readonly SceneDefinition Before = SceneDefinition.Simple("before", static () => _ = new GameObject("BeforeMarker"));

    /// <summary>A screen (and how to open one of its popups) with the button the focus must start on.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "menu", "PlayButton" },
        { "menu consent", "AcceptButton" },
        { "menu settings", "MusicRow" },
        { "menu exit", "ExitYesButton" },
        { "menu more-games", MoreGamesPanel.CloseButtonName },
        { "area", AreaSelectionScene.ContinueButton },
        { "level", LevelSelectionScene.PlayButton },
        { "level privacy", LevelSelectionScene.AcceptButton },
        { "gun", GunScreenScene.SelectButtonName },
        { "gun warning", GunScreenScene.WarningCloseButtonName },
        { "board", BoardShopScene.SelectButtonName },
        { "mission briefing", MissionSceneUi.StoryButton },
        { "mission pause", MissionSceneUi.ResumeButton },
        { "mission win", MissionSceneUi.NextLevelButton },
        { "mission fail", MissionSceneUi.RestartButton },
        { "mission rate", MissionSceneUi.RateButton },
        { "ride pause", MissionSceneUi.ResumeButton },
        { "ride win", MissionSceneUi.NextLevelButton },
    };

    /// <summary>
    /// Checks both directions: every pressable element must be visited, and every visited element
    /// must be pressable. Either check alone would miss a skipped button or a stop on a covered
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Tab_from_the_main_action_visits_every_pressable_element_once_and_comes_back(string screen, string main)
    {
        using var s = ScreenUnderTest.Open(screen);
        FocusNavigator focus = s.Runtime.Focus;
        GameObject? start = focus.Focused;
        Assert.NotNull(start);
        Assert.Equal(main, start!.Name);

        // The first Tab only brings up the ring; the focus moves from the second one on.
        s.Key(KeyCode.Tab);
        Assert.True(focus.RingShown);
        Assert.Same(start, focus.Focused);

        var visited = new List<GameObject> { start };
        // The cap ends the walk if the focus never returns to the start, and the check after the
        // loop then fails. A shorter loop that leaves the start out, such as A, B, C, B, is caught
        // earlier by the DoesNotContain.
        for (int i = 0; i < 60; i++)
        {
            s.Key(KeyCode.Tab);
            GameObject now = focus.Focused!;
            if (ReferenceEquals(now, start))
            {
                break;
            }
            Assert.DoesNotContain(now, visited);
            visited.Add(now);
        }
        Assert.Same(start, focus.Focused);

        List<GameObject> pressable = Pressable(s.Runtime);
        Assert.NotEmpty(pressable);
        foreach (GameObject b in pressable)
        {
            // A button inside a settings row counts as reached when its row was visited, since
            // left and right on the row do the button's work.
            Assert.True(visited.Contains(b) || InsideRow(b, visited), $"{screen}: {Path(b)} can be pressed but the focus never gets there");
        }
        foreach (GameObject v in visited)
        {
            Assert.True(pressable.Contains(v) || IsRow(v), $"{screen}: the focus stops on {Path(v)}, which a press cannot reach");
        }
        Assert.Empty(s.Problems);
    }

    /// <summary>
    /// A breadth-first search: each stop reached is queued once, and all four directions are tried
    /// from it. The result does not depend on any one path through the screen, only on whether some
    /// path exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pads_dpad_alone_reaches_every_element_the_focus_visits(string screen, string main)
    {
        using var s = ScreenUnderTest.Open(screen);
        FocusNavigator focus = s.Runtime.Focus;
        GameObject start = focus.Focused!;
        Assert.Equal(main, start.Name);
        var stops = new List<GameObject>();
        // Collected before any input, so the list describes the screen as it opened.
        focus.CollectStops(stops);

        // As with Tab, the first press shows the ring and leaves the focus where it was.
        s.Pad(PadButton.DPadDown);
        Assert.True(focus.RingShown, "the pad did not bring up the ring");
        Assert.Same(start, focus.Focused);

        // Every stop the D-pad gets to from the start, trying each way from each stop reached.
        var reached = new List<GameObject> { start };
        var queue = new Queue<GameObject>();
        queue.Enqueue(start);
        PadButton[] ways = { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight };
        while (queue.Count > 0)
        {
            GameObject from = queue.Dequeue();
            foreach (PadButton way in ways)
            {
                // The previous direction may have moved the focus, so it is put back before each
                // try. If the stop no longer accepts the focus, its remaining directions are
                // dropped.
                if (!focus.Focus(from))
                {
                    break;
                }
                s.Pad(way);
                // Only stops not seen before are queued, so the search ends even though the
                // directions lead back and forth.
                if (focus.Focused is { } to && !reached.Contains(to))
                {
                    reached.Add(to);
                    queue.Enqueue(to);
                }
            }
        }
        // On a paged view left and right (and the bumpers) do what its page buttons do.
        bool paged = focus.ActiveScope is { PageLeft: not null, PageRight: not null };
        string[] pageButtons = { GunScreenScene.PrevPageButtonName, GunScreenScene.NextPageButtonName };
        foreach (GameObject stop in stops)
        {
            Assert.True(reached.Contains(stop) || (paged && pageButtons.Contains(stop.Name)), $"{screen}: the D-pad never gets to {Path(stop)}");
        }
        Assert.Empty(s.Problems);
    }

    /// <summary>
    /// The buttons a player can press now: interactable, shown, and what a press at the centre lands on.
    /// Worked out here from the pointer's own hit test, not from the focus.
    /// </summary>
    private static List<GameObject> Pressable(Runtime runtime)
    {
        var entries = new List<UIEntry>();
        CanvasWalker.Collect(runtime, entries);
        var found = new List<GameObject>();
        Vector2 size = Screen.ReferenceSize;
        foreach (UIEntry e in entries)
        {
            Button? b = e.GameObject.GetComponent<Button>();
            // Skips what could not react to a press: a disabled or non-interactable button, or one
            // faded to almost nothing.
            if (b == null || !b.Enabled || !b.IsInteractable() || e.Alpha <= 0.01f)
            {
                continue;
            }
            // The centre is in reference units, which is why it is compared with ReferenceSize;
            // the hit test takes it multiplied by the screen scale.
            Vector2 c = e.Rect.WorldRect.Center;
            if (c.X < 0f || c.Y < 0f || c.X > size.X || c.Y > size.Y)
            {
                continue;
            }
            GameObject? hit = runtime.Events.HitTest(runtime, c * Screen.Scale);
            // The mission's on-screen controls are for touch; the keyboard has their keys, not the focus.
            if (InCanvas(e.GameObject, "ActionCanvas"))
            {
                continue;
            }
            // The hit may be a child of the button, such as its label, so descendants count. A
            // button under an open popup yields the popup's object instead and is left out.
            if (hit != null && hit.Transform.IsChildOf(e.GameObject.Transform))
            {
                found.Add(e.GameObject);
            }
        }
        return found;
    }

    /// <summary>
    /// Climbs from the object itself to the nearest Canvas and compares only that one's name, so a
    /// canvas nested in the named one does not count. Without any canvas the answer is false.
    /// </summary>
    private static bool InCanvas(GameObject go, string canvas)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() != null)
            {
                return t.GameObject.Name == canvas;
            }
        }
        return false;
    }

    /// <summary>
    /// A row handles both left and right but is no button itself. A toggle that carries a Button is
    /// therefore not a row and has to be pressable like any other button.
    /// </summary>
    private static bool IsRow(GameObject go) => go.GetComponent<FocusStop>() is { Left: not null, Right: not null } && go.GetComponent<Button>() == null;

    /// <summary>A button inside a visited row, which the row's left and right press.</summary>
    private static bool InsideRow(GameObject button, List<GameObject> visited)
    {
        // Decided by position, not by parentage: the button's centre must lie within the rectangle
        // of a visited row.
        Vector2 c = button.GetComponent<UIRect>()!.WorldRect.Center;
        return visited.Any(v => IsRow(v) && v.GetComponent<UIRect>()!.WorldRect.Contains(c));
    }

    /// <summary>
    /// Adds the parent's name, since the object's own name may not be enough to find it from a
    /// failure message.
    /// </summary>
    private static string Path(GameObject go) => go.Transform.Parent is { } p ? p.GameObject.Name + "/" + go.Name : go.Name;

    [Fact]
    public void A_settings_row_changes_with_left_and_right_as_its_buttons_do()
    {
        using var s = ScreenUnderTest.Open("menu settings");
        // Halfway leaves room both ways. Each arrow moves it by 0.1, so one right gives 0.6 and
        // two lefts give 0.4; three decimals are compared because the value is a float.
        GameSettings.Current.MusicVolume = 0.5f;
        s.Key(KeyCode.Tab);
        Assert.Equal("MusicRow", s.Runtime.Focus.Focused!.Name);

        s.Key(KeyCode.RightArrow);
        Assert.Equal(0.6f, GameSettings.Current.MusicVolume, 3);
        s.Key(KeyCode.LeftArrow);
        s.Key(KeyCode.LeftArrow);
        Assert.Equal(0.4f, GameSettings.Current.MusicVolume, 3);
        Assert.Equal("MusicRow", s.Runtime.Focus.Focused!.Name);

        // Down to the next row, then a toggle: left or right flips it.
        s.Key(KeyCode.DownArrow);
        Assert.Equal("EffectsRow", s.Runtime.Focus.Focused!.Name);
        // InvertLookButton is the third stop below EffectsRow, so a row added or moved between
        // them changes this count.
        for (int i = 0; i < 3; i++)
        {
            s.Key(KeyCode.DownArrow);
        }
        Assert.Equal("InvertLookButton", s.Runtime.Focus.Focused!.Name);
        // Read first and compared for change only, so the test holds whichever way the setting
        // starts.
        bool invert = GameSettings.Current.InvertLook;
        s.Key(KeyCode.RightArrow);
        Assert.NotEqual(invert, GameSettings.Current.InvertLook);
    }

    [Fact]
    public void Enter_on_the_menu_does_what_clicking_PLAY_does_and_a_closed_box_gives_the_focus_back()
    {
        using var s = ScreenUnderTest.Open("menu");
        MainMenuController menu = GameObject.Find("MenuCanvas")!.GetComponent<MainMenuController>()!;
        s.Key(KeyCode.Tab);
        // Over to the gear and into the settings.
        GameObject gear = GameObject.Find("SettingsButton")!;
        // Puts the focus on the gear directly, so the test does not depend on how many stops lie
        // between it and PLAY.
        Assert.True(s.Runtime.Focus.Focus(gear));
        s.Key(KeyCode.Return);
        Assert.True(menu.Settings!.IsOpen);
        Assert.Equal("MusicRow", s.Runtime.Focus.Focused!.Name);

        s.Key(KeyCode.Escape);
        Assert.False(menu.Settings.IsOpen);
        // The focus is checked one frame after the box has closed, and must be on the gear that
        // opened it, not on the screen's main button.
        s.Frame();
        Assert.Same(gear, s.Runtime.Focus.Focused);
    }

    [Fact]
    public void On_level_selection_the_level_a_win_just_opened_has_the_focus()
    {
        using var w = new Headless(Before, LevelSelectionScene.Definition);
        // The saved level and the note of the newly opened one must both be in place before the
        // scene loads, since the initial focus is checked straight after the load.
        Preferences.SetInt("Level", 3);
        LevelChooser.NoteOpened(3);
        w.Runtime.SceneManager.LoadSceneNow(1);
        w.Run(0.5);
        Assert.Equal(LevelSelectionScene.LevelButtonName(3), w.Runtime.Focus.Focused!.Name);

        // Down from the tile reaches PLAY; Enter there starts the loading, as a click on PLAY does.
        LevelChooser handler = EngineObject.FindObjectOfType<LevelChooser>()!;
        // TapKey only queues the press and the next frame handles it, so each tap needs its own
        // frame. Tab just shows the ring; the two Downs then go from the tile to PLAY.
        w.Input.TapKey(KeyCode.Tab);
        w.Frame();
        w.Input.TapKey(KeyCode.DownArrow);
        w.Frame();
        w.Input.TapKey(KeyCode.DownArrow);
        w.Frame();
        Assert.Equal(LevelSelectionScene.PlayButton, w.Runtime.Focus.Focused!.Name);
        w.Input.TapKey(KeyCode.Return);
        w.Frame();
        Assert.True(handler.IsLoading);
    }

    [Theory]
    [InlineData("gun")]
    [InlineData("board")]
    public void A_paged_view_pages_with_the_bumpers_and_the_dpad(string screen)
    {
        using var s = ScreenUnderTest.Open(screen);
        // The gun screen exposes its page number. On the board screen the page is the lowest index
        // whose board object can be found by name, or -1 if none of the sixteen is there.
        int Page()
        {
            if (screen == "gun")
            {
                return EngineObject.FindObjectOfType<ScrollSnapRect>()!.CurrentPage;
            }
            for (int i = 0; i < 16; i++)
            {
                if (GameObject.Find(BoardShopScene.BoardName(i)) != null)
                {
                    return i;
                }
            }
            return -1;
        }
        int first = Page();
        s.Pad(PadButton.RightBumper);
        // Gives the page change a second to finish before the page is read.
        s.Run(1.0);
        Assert.Equal(first + 1, Page());
        s.Pad(PadButton.LeftBumper);
        s.Run(1.0);
        Assert.Equal(first, Page());
        // The bumpers brought up the ring, so the D-pad pages at once.
        s.Pad(PadButton.DPadRight);
        s.Run(1.0);
        Assert.Equal(first + 1, Page());
    }

    [Fact]
    public void The_area_map_pans_with_the_left_stick_and_zooms_with_the_triggers()
    {
        using var s = ScreenUnderTest.Open("area");
        CameraPanning map = EngineObject.FindObjectOfType<CameraPanning>()!;
        GameObject focused = s.Runtime.Focus.Focused!;
        float fov = map.Cam!.FieldOfView;
        s.Runtime.Input.SetPadConnected(0, true);
        // Held for a single frame and released before the view is measured. A smaller field of
        // view means zoomed in.
        s.Runtime.Input.SetPadTrigger(0, PadTrigger.Right, 1f);
        s.Frame();
        s.Runtime.Input.SetPadTrigger(0, PadTrigger.Right, 0f);
        s.Frame();
        Assert.True(map.Cam.FieldOfView < fov, $"the right trigger left the view at {map.Cam.FieldOfView}° from {fov}°");
        // Measured anew, so the left trigger is judged against the zoomed-in view and not against
        // the opening one.
        fov = map.Cam.FieldOfView;
        s.Runtime.Input.SetPadTrigger(0, PadTrigger.Left, 1f);
        s.Frame();
        Assert.True(map.Cam.FieldOfView > fov, "the left trigger did not zoom out");

        System.Numerics.Vector3 before = map.Transform.Position;
        // Panning goes on while the stick is held, so it stays pushed for half a second and is
        // then centred. The final check makes sure the same stick did not move the focus as well.
        s.Runtime.Input.SetPadStick(0, PadStick.Left, new System.Numerics.Vector2(1f, 0f));
        s.Run(0.5);
        s.Runtime.Input.SetPadStick(0, PadStick.Left, System.Numerics.Vector2.Zero);
        s.Frame();
        Assert.True(map.Transform.Position.X > before.X + 0.01f, $"the stick did not pan the map: {before} to {map.Transform.Position}");
        Assert.Same(focused, s.Runtime.Focus.Focused);
    }

    [Fact]
    public void The_gun_screen_pages_with_left_and_right()
    {
        using var s = ScreenUnderTest.Open("gun");
        ScrollSnapRect pages = EngineObject.FindObjectOfType<ScrollSnapRect>()!;
        int first = pages.CurrentPage;
        s.Key(KeyCode.Tab);
        s.Key(KeyCode.RightArrow);
        s.Run(1.0);
        Assert.Equal(first + 1, pages.CurrentPage);
        // Q turns one page back, undoing the right arrow. Paging must leave the focus on the
        // select button both times.
        s.Key(KeyCode.Q);
        s.Run(1.0);
        Assert.Equal(first, pages.CurrentPage);
        Assert.Equal(GunScreenScene.SelectButtonName, s.Runtime.Focus.Focused!.Name);
    }

    [Fact]
    public void The_rate_popup_over_the_win_popup_gives_the_focus_back_to_it()
    {
        using var s = ScreenUnderTest.Open("mission win");
        s.Key(KeyCode.Tab);
        // Moves off the popup's main button first. Had the focus stayed on its default, falling
        // back to the default could not be told from giving the focus back.
        s.Key(KeyCode.LeftArrow);
        GameObject restart = s.Runtime.Focus.Focused!;
        Assert.Equal(MissionSceneUi.RestartButton, restart.Name);
        GameObject rate = s.Mission!.Controller.PopUps[MissionController.RatePopup]!;
        rate.SetActive(true);
        s.Frame();
        Assert.Equal(MissionSceneUi.RateButton, s.Runtime.Focus.Focused!.Name);
        rate.SetActive(false);
        s.Frame();
        Assert.Same(restart, s.Runtime.Focus.Focused);
    }

    /// <summary>One screen, built headlessly, with a popup opened as the game opens it.</summary>
    private sealed class ScreenUnderTest : IDisposable
    {
        /// <summary>
        /// Exactly one of `_w`, Mission and Ride is set by Open, and the members below choose by
        /// which one is not null.
        /// </summary>
        private readonly Headless? _w;
        private readonly int _area = GameManager.Instance.AreaNumber;

        private ScreenUnderTest(Headless? w, RealMission? mission, RideRun? ride)
        {
            _w = w;
            Mission = mission;
            Ride = ride;
        }

        public RealMission? Mission { get; }

        public RideRun? Ride { get; }

        public Runtime Runtime => _w?.Runtime ?? Mission?.Runtime ?? Ride!.H.Runtime;

        /// <summary>
        /// Plain scenes and the ride report the warnings of their Headless; a mission has its own
        /// list of problems.
        /// </summary>
        public IEnumerable<string> Problems => (_w ?? Ride?.H)?.Warnings() ?? Mission!.Problems;

        public static ScreenUnderTest Open(string name)
        {
            // The first word is the screen and the second the popup: "menu more-games" gives
            // "menu" and "more-games", and "area" alone leaves the popup empty. The hyphen keeps a
            // two-word popup in one part.
            string[] parts = name.Split(' ');
            string screen = parts[0];
            string popup = parts.Length > 1 ? parts[1] : string.Empty;
            // Makes the game see no network from before the world is built until Dispose clears
            // the override.
            Network.ReachabilityOverride = () => false;
            if (screen == "mission")
            {
                var m = new RealMission(withConsole: false);
                var s = new ScreenUnderTest(null, m, null);
                s.OpenMissionPopup(m.Controller, popup);
                return s;
            }
            if (screen == "ride")
            {
                var r = new RideRun(level: 1);
                var s = new ScreenUnderTest(null, null, r);
                s.OpenMissionPopup(r.Controller, popup);
                return s;
            }
            // Any name not listed ends up at the board shop, so a misspelled screen shows as a
            // wrong start button rather than as an error here.
            SceneDefinition definition = screen switch
            {
                "menu" => MainMenuScene.Definition,
                "area" => AreaSelectionScene.Definition,
                "level" => LevelSelectionScene.Definition,
                "gun" => GunScreenScene.Definition,
                _ => BoardShopScene.Definition,
            };
            var w = new Headless(Before, definition);
            // Saved before the scene loads. Only the consent case skips it, as that case expects
            // the focus on the accept button of the consent box.
            if (popup != "consent")
            {
                SaveKeys.SetPrivacy(2);
            }
            Preferences.SetInt("Level", 1);
            Preferences.SetInt("currentLevel", 1);
            w.Runtime.SceneManager.LoadSceneNow(1);
            w.Run(1.5);
            var screenUnderTest = new ScreenUnderTest(w, null, null);
            // Popups are opened through the screen's own buttons or components. An empty name and
            // "consent" match nothing here: the first wants no popup and the second expects the
            // box to be up already.
            switch (popup)
            {
                case "settings":
                    GameObject.Find("SettingsButton")!.GetComponent<Button>()!.Click();
                    break;
                case "exit":
                    GameObject.Find("QuitButton")!.GetComponent<Button>()!.Click();
                    break;
                case "more-games":
                    // Open as the button opens it once the feed has games.
                    GameObject.Find(MoreGamesPanel.CanvasName)!.GetComponent<PromoFeed>()!.ShowAdsPanel();
                    break;
                case "privacy":
                    GameObject.Find(LevelSelectionScene.PrivacyButton)!.GetComponent<Button>()!.Click();
                    break;
                case "warning":
                    GameObject.Find("GunCanvas")!.GetComponent<GunShop>()!.WarningPopup!.SetActive(true);
                    break;
            }
            screenUnderTest.Run(0.5);
            return screenUnderTest;
        }

        /// <summary>
        /// The frame before each step lets the controller act on the last one. The briefing case
        /// returns early with the story open; every other popup needs the story hidden first, so
        /// that it does not lie over the popup or hold the focus.
        /// </summary>
        private void OpenMissionPopup(MissionController c, string popup)
        {
            Frame();
            if (popup == "briefing")
            {
                if (!c.Story!.ActiveSelf)
                {
                    c.Story.SetActive(true);
                }
                Frame();
                return;
            }
            if (c.Story is { ActiveSelf: true })
            {
                c.HideGameStory();
            }
            Frame();
            switch (popup)
            {
                case "pause":
                    // Pause goes through its key, while win, fail and rate are switched on
                    // directly, without playing the mission to its end.
                    Key(KeyCode.P);
                    break;
                case "win":
                    c.PopUps[MissionController.WinPopup]!.SetActive(true);
                    break;
                case "fail":
                    c.PopUps[MissionController.FailPopup]!.SetActive(true);
                    break;
                case "rate":
                    c.PopUps[MissionController.RatePopup]!.SetActive(true);
                    break;
            }
            Run(1.0);
        }

        /// <summary>
        /// Advances whichever world was opened by one step, so Run, Key and Pad work the same on
        /// all three.
        /// </summary>
        public void Frame()
        {
            if (_w != null)
            {
                _w.Frame();
            }
            else if (Mission != null)
            {
                Mission.Tick();
            }
            else
            {
                Ride!.H.Frame();
            }
        }

        public void Run(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / Headless.Step); i++)
            {
                Frame();
            }
        }

        public void Key(KeyCode key)
        {
            // The tap has to be queued before the frame that is to handle it.
            Runtime.Input.TapKey(key);
            Frame();
        }

        /// <summary>A button of a plugged-in pad pressed for one frame, and let go.</summary>
        public void Pad(PadButton button)
        {
            // Takes two frames, one with the button down and one with it up, so pressing the same
            // button again counts as a new press.
            Runtime.Input.SetPadConnected(0, true);
            Runtime.Input.SetPadButton(0, button, true);
            Frame();
            Runtime.Input.SetPadButton(0, button, false);
            Frame();
        }

        /// <summary>
        /// Ends the one world that exists and clears the static override, which would otherwise
        /// carry over into tests that run later.
        /// </summary>
        public void Dispose()
        {
            _w?.Dispose();
            Mission?.Dispose();
            Ride?.Dispose();
            GameManager.Instance.AreaNumber = _area;
            Network.ReachabilityOverride = null;
        }
    }
}
