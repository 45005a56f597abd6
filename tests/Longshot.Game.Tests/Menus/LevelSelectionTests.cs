/*
 * Drives the level selection screen through its buttons, or through LevelChooser directly, and
 * checks the result in the markers, padlocks, preferences, log and active scene. Headless starts
 * on the stub at index 0; Open writes the saved progress and area, loads the screen at index 1 and
 * returns its LevelChooser, and a play that succeeds ends on the stub at index 2. Progress has to
 * be saved before the screen loads, which is why the tests set it first. Levels are numbered
 * through the areas, ten to each, while buttons, padlocks and markers are numbered 1 to 10 within
 * the area shown.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The level selection screen between two stub screens (build list: previous, level selection, next):
/// padlocks and the marker by saved progress and area, play, back and the privacy box.
/// </summary>
public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// Each stub creates one named object, so a test can tell by finding it that the scene was
    /// really built, beyond the index having changed.
    /// </summary>
    private static readonly SceneDefinition Previous = SceneDefinition.Simple("previous", static () => _ = new GameObject("PreviousMarker"));
    private static readonly SceneDefinition Next = SceneDefinition.Simple("next", static () => _ = new GameObject("NextMarker"));

    /// <summary>
    /// Headless restores two other GameManager flags but not the area, so it is kept here and put
    /// back in Dispose.
    /// </summary>
    private readonly int _area = GameManager.Instance.AreaNumber;
    private readonly Headless _w = new(Previous, LevelSelectionScene.Definition, Next);

    public void Dispose()
    {
        // Only some tests set these overrides, but they are static and would carry over into later
        // tests, so both are cleared each time.
        Network.ReachabilityOverride = null;
        Network.OpenUrlOverride = null;
        GameManager.Instance.AreaNumber = _area;
        _w.Dispose();
    }

    /// <summary>Saves <paramref name="level"/> (and <paramref name="current"/> when given), picks <paramref name="area"/> and opens the screen.</summary>
    private LevelChooser Open(int level, int area, int? current = null)
    {
        Preferences.SetInt("Level", level);
        // Without a value the key stays unset, as on a first run, because Headless has emptied the
        // preferences.
        if (current.HasValue)
        {
            Preferences.SetInt("currentLevel", current.Value);
        }
        GameManager.Instance.AreaNumber = area;
        _w.Runtime.SceneManager.LoadSceneNow(1);
        // The frame after the load gives the new screen's components their first update before the
        // test reads them.
        _w.Frame();
        return Handler();
    }

    private static LevelChooser Handler() => Find(LevelSelectionScene.CanvasName).GetComponent<LevelChooser>()!;

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    /// <summary>
    /// Calls the button directly and so skips hit testing; Press below is the one that shows
    /// whether something drawn on top takes the press.
    /// </summary>
    private static void Click(string button) => Assert.True(Find(button).GetComponent<Button>()!.Click(), button);

    /// <summary>Button numbers (1 to 10) whose padlock is open.</summary>
    private static List<int> OpenButtons(LevelChooser h)
    {
        var open = new List<int>();
        for (int i = 0; i < h.Locks.Length; i++)
        {
            // A padlock that is switched off means an open level. ActiveSelf ignores the parents,
            // so the answer does not depend on whether the panel around it is showing.
            if (!h.Locks[i]!.ActiveSelf)
            {
                open.Add(i + 1);
            }
        }
        return open;
    }

    /// <summary>Button numbers whose marker is shown.</summary>
    private static List<int> Lit(LevelChooser h)
    {
        var lit = new List<int>();
        for (int i = 0; i < h.Highlighter.Length; i++)
        {
            // Returns a list and not a single number, so a test also notices when a second marker
            // has been left on.
            if (h.Highlighter[i]!.ActiveSelf)
            {
                lit.Add(i + 1);
            }
        }
        return lit;
    }

    /// <summary>A finger (and the mouse) pressed and released on the centre of the element <paramref name="name"/>.</summary>
    private void Press(string name)
    {
        Rect r = Find(name).GetComponent<UIRect>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        _w.Input.SetPointerPosition(at);
        _w.Input.SetTouch(0, at, down: true);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        // Press and release fall in separate frames, so the interface sees the pointer down before
        // it sees it come up.
        _w.Frame();
        _w.Input.SetTouch(0, at, down: false);
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Frame();
    }

    /// <summary>
    /// The request for an ad is recognised by its line in the captured log, so this stays true once
    /// one has been made.
    /// </summary>
    private bool AdRequested() => _w.Log.Lines.Any(l => l.Text.StartsWith("ad interstitial", StringComparison.Ordinal));

    private static void StartAdService() => new GameObject("AdService").AddComponent<AdService>();

    // opened by a win, area, saved level, current -> marked button, chosen level
    [Theory]
    [InlineData(4, 1, 4, 3, 4, 4)]
    [InlineData(0, 1, 4, 3, 3, 3)]
    [InlineData(11, 1, 11, 11, 0, 11)]
    [InlineData(11, 2, 11, 11, 1, 11)]
    [InlineData(15, 2, 15, 14, 5, 15)]
    public void After_a_win_the_level_it_opened_is_the_marked_choice(int opened, int area, int level, int current, int lit, int chosen)
    {
        // A row with 0 has no win noted, so the saved current level is the choice. Otherwise the
        // opened level wins over it: 15 in area 2 lights button 15 - 10 = 5 although 14 is saved,
        // and 11 in area 1 lights none, since that area ends at 10, but is still the chosen level.
        if (opened > 0)
        {
            LevelChooser.NoteOpened(opened);
        }
        LevelChooser h = Open(level, area, current);
        Assert.Equal(lit == 0 ? new List<int>() : new List<int> { lit }, Lit(h));
        Assert.Equal(chosen, h.SelectedLevel);

        // Only the first visit after the win: the next one marks the saved level again.
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Frame();
        h = Open(level, area, current);
        Assert.Equal(current, h.SelectedLevel);
    }

    [Fact]
    public void A_won_tile_shows_the_stars_kept_for_its_level_and_others_show_none()
    {
        Preferences.SetInt("stars1", 3);
        Preferences.SetInt("stars2", 1);
        // 7 is outside the range of three stars, and the tile is expected to show none at all, not
        // three. The entry for level 12 must not appear on button 2 of area 1, which keeps its own
        // single star.
        Preferences.SetInt("stars3", 7);
        Preferences.SetInt("stars12", 2);
        Open(level: 5, area: 1, current: 5);

        int Earned(int n) => Find(LevelSelectionScene.LevelButtonName(n)).GetComponentsInChildren<Image>()
            .Count(img => img.GameObject.Name == "Star");
        // Counts filled and empty stars together: level 2 has one earned and two empty, making 3,
        // while a level with no valid count has no row of stars at all.
        int Shown(int n) => Find(LevelSelectionScene.LevelButtonName(n)).GetComponentsInChildren<Image>()
            .Count(img => img.GameObject.Name is "Star" or "StarEmpty");
        Assert.Equal(new[] { 3, 1, 0, 0, 0, 0, 0, 0, 0, 0 }, Enumerable.Range(1, 10).Select(Earned));
        Assert.Equal(new[] { 3, 3, 0, 0, 0, 0, 0, 0, 0, 0 }, Enumerable.Range(1, 10).Select(Shown));
    }

    [Fact]
    public void A_tile_with_a_record_shows_its_best_accuracy_beside_the_stars_and_a_save_without_records_shows_none()
    {
        Preferences.SetInt("stars1", 3);
        Preferences.SetInt("stars2", 2);
        // 7 out of 8 is 0.875, shown as 87.5 %. Level 1 has stars but no record, which is how a
        // save without records looks, and must show no figure.
        LevelRecords.Record(2, new RunFigures(8, 7, 1_000, 20_000), out _);
        Open(level: 5, area: 1, current: 5);

        // Gives null when the tile has no accuracy label, so a missing label and a wrong text can
        // be told apart.
        string? Accuracy(int n) => Find(LevelSelectionScene.LevelButtonName(n)).GetComponentsInChildren<Label>()
            .FirstOrDefault(l => l.GameObject.Name == LevelSelectionScene.TileAccuracyName)?.Text;
        Assert.Null(Accuracy(1));
        Assert.Equal("87.5 %", Accuracy(2));
        Assert.Null(Accuracy(3));
    }

    [Fact]
    public void A_course_tile_shows_the_course_s_best_time_once_it_has_one()
    {
        // The rider screen needs its own build list, hence a second runtime. Its constructor
        // empties the shared preferences, so the level and the record are written after it.
        using var w = new Headless(Previous, LevelSelectionScene.RiderDefinition, Next);
        Preferences.SetInt("Level", 3);
        // The time is in milliseconds: 65,300 is 65.3 seconds, or 1:05.3.
        RideRecords.Record(2, 65_300, new[] { 65_300 });
        GameManager.Instance.AreaNumber = 1;
        w.Runtime.SceneManager.LoadSceneNow(1);
        w.Frame();

        string? Best(int n) => Find(LevelSelectionScene.LevelButtonName(n)).GetComponentsInChildren<Label>()
            .FirstOrDefault(l => l.GameObject.Name == LevelSelectionScene.TileBestTimeName)?.Text;
        Assert.Null(Best(1));
        Assert.Equal("1:05.3", Best(2));
    }

    [Fact]
    public void First_run_unlocks_and_chooses_level_1()
    {
        // A saved level of 0 stands for no progress, and opening the screen has to raise it to 1
        // and store both keys, not merely display level 1.
        LevelChooser h = Open(level: 0, area: 1);

        Assert.Equal(1, Preferences.GetInt("Level"));
        Assert.Equal(1, Preferences.GetInt("currentLevel"));
        Assert.Equal(1, h.SelectedLevel);
        Assert.Equal(new[] { 1 }, OpenButtons(h));
        Assert.Equal(new[] { 1 }, Lit(h));
        Assert.Equal(10, h.Locks.Length);
        Assert.Equal(10, h.Highlighter.Length);
        // The normal screen has its ten padlocks and markers in place, so it must not give the
        // warnings that the test with missing ones expects.
        Assert.DoesNotContain(_w.Warnings(), l => l.Contains("level selection", StringComparison.Ordinal) || l.Contains("levelHandler", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number open is the saved level less the levels of earlier areas, held between 0 and 10:
    /// level 25 gives 25 - 20 = 5 in area 3, and 25 - 30, so 0, in area 4.
    /// </summary>
    [Theory]
    [InlineData(25, 1, 10)]
    [InlineData(25, 2, 10)]
    [InlineData(25, 3, 5)]
    [InlineData(25, 4, 0)]
    [InlineData(11, 2, 1)]
    [InlineData(10, 2, 0)]
    [InlineData(40, 4, 10)]
    public void The_first_unlocked_buttons_of_the_area_are_open(int level, int area, int openCount)
    {
        LevelChooser h = Open(level, area, current: 1);

        Assert.Equal(Enumerable.Range(1, openCount), OpenButtons(h));
        // The buttons carry the levels' own numbers.
        Assert.Equal((10 * (area - 1) + 1).ToString(CultureInfo.InvariantCulture), Find("Level1Button").GetComponentInChildren<Label>()!.Text);
        // Together with the first button this pins the area's range, for example 21 to 30 in area
        // 3.
        Assert.Equal((10 * area).ToString(CultureInfo.InvariantCulture), Find("Level10Button").GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// The stored number is matched with the button position without allowing for the area. In area
    /// 2 a stored 15 lights nothing, and a stored 5 lights button 5 although that button carries
    /// level 15; the chosen level stays the stored one in both cases.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(2, 15, 0)]
    [InlineData(3, 25, 0)]
    [InlineData(2, 5, 5)]
    public void The_start_marker_compares_the_stored_level_with_the_button_position(int area, int current, int litButton)
    {
        LevelChooser h = Open(level: 40, area, current);

        Assert.Equal(litButton == 0 ? Array.Empty<int>() : new[] { litButton }, Lit(h));
        Assert.Equal(current, h.SelectedLevel);
    }

    [Fact]
    public void A_locked_level_can_be_marked_but_play_refuses_it()
    {
        // In area 2 with level 12 saved, buttons 1 and 2 are open; button 5 is level 10 + 5 = 15,
        // so it is locked.
        LevelChooser h = Open(level: 12, area: 2, current: 12);
        Click("Level5Button");
        Assert.Equal(new[] { 5 }, Lit(h));
        Assert.Equal(15, h.SelectedLevel);

        Click(LevelSelectionScene.PlayButton);
        // A play that is accepted moves on after 3 seconds, so 4 seconds are enough to catch a
        // load that merely came late.
        _w.Run(4);

        Assert.True(h.LevelSelection!.ActiveSelf);
        Assert.False(h.Loading!.ActiveSelf);
        Assert.False(h.LoadingAd!.ActiveSelf);
        Assert.Equal(12, Preferences.GetInt("currentLevel"));
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
    }

    [Fact]
    public void A_press_reaches_the_level_button_through_its_padlock_and_marker()
    {
        // Button 9 is level 19 and locked, so its padlock lies over the middle that is pressed.
        // Button 2 is level 12, the last one open.
        LevelChooser h = Open(level: 12, area: 2, current: 12);

        Press("Level9Button");
        Assert.Equal(19, h.SelectedLevel);
        Assert.Equal(new[] { 9 }, Lit(h));

        // The marker now drawn round button 9 does not take the next press on it.
        Press("Level9Button");
        Press("Level2Button");
        Assert.Equal(12, h.SelectedLevel);
        Assert.Equal(new[] { 2 }, Lit(h));
    }

    [Fact]
    public void Play_without_touching_a_button_plays_the_stored_level_whatever_the_area()
    {
        // Offline, so the plain loading panel is expected and not the one for an ad.
        Network.ReachabilityOverride = static () => false;
        // Level 7 is not in area 3, which holds 21 to 30, so playing it shows that the stored
        // choice is used as it is and not fitted to the area.
        LevelChooser h = Open(level: 25, area: 3, current: 7);

        Click(LevelSelectionScene.PlayButton);

        Assert.Equal(7, Preferences.GetInt("currentLevel"));
        Assert.True(h.Loading!.ActiveSelf);
        Assert.False(h.LevelSelection!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_stores_the_level_shows_the_loading_panel_asks_for_an_ad_and_moves_on(bool online)
    {
        Network.ReachabilityOverride = () => online;
        LevelChooser h = Open(level: 25, area: 2, current: 1);
        // Made after Open, so it belongs to the level selection scene and not to the stub that the
        // load replaced.
        StartAdService();
        _w.Frame();

        Click("Level3Button");
        Click(LevelSelectionScene.PlayButton);
        // The clock moves only with frames and Click runs none, so this is the moment of the
        // press.
        double pressed = _w.Time;

        Assert.Equal(13, Preferences.GetInt("currentLevel"));
        Assert.False(h.LevelSelection!.ActiveSelf);
        Assert.Equal(online, h.LoadingAd!.ActiveSelf);
        Assert.Equal(!online, h.Loading!.ActiveSelf);
        // The waiting text is read only after a frame, so that its component has had an update.
        _w.Frame();
        GameObject shown = online ? h.LoadingAd : h.Loading;
        Assert.Equal("Please Wait ... ", shown.GetComponent<WaitingText>()!.StartingText!.Text);

        Assert.True(_w.RunUntil(AdRequested, 2));
        // The request is due 1.5 seconds after the press, online or not. The small allowance below
        // is for rounding; the one above is the single frame by which an event can land late.
        Assert.InRange(_w.Time - pressed, 1.5 - 1e-4, 1.5 + Headless.OneFrame);

        Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveIndex == 2, 2));
        // The change of scene is due at 3 seconds and gets three frames of slack, about 0.06
        // seconds, since it is reached in more than one step.
        Assert.InRange(_w.Time - pressed, 3.0 - 1e-4, 3.0 + 3 * Headless.OneFrame);
        Assert.NotNull(GameObject.Find("NextMarker"));
        Assert.Equal(13, Preferences.GetInt("currentLevel"));
    }

    [Fact]
    public void Back_loads_the_previous_screen()
    {
        Open(level: 5, area: 1);
        Click(LevelSelectionScene.BackButton);
        // The load is seen only after a frame, so the index is read after one.
        _w.Frame();

        Assert.Equal(0, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("PreviousMarker"));
    }

    [Theory]
    [InlineData(LevelSelectionScene.AcceptButton, 2, false)]
    [InlineData(LevelSelectionScene.DeclineButton, 0, false)]
    [InlineData(LevelSelectionScene.VisitSiteButton, 0, true)]
    public void The_privacy_box_closes_on_each_button_and_only_accept_records_it(string button, int privacy, bool opensPage)
    {
        var opened = new List<string>();
        // Collects the address in place of opening it, and returns true to report success to the
        // caller.
        Network.OpenUrlOverride = address =>
        {
            opened.Add(address);
            return true;
        };
        LevelChooser h = Open(level: 3, area: 1);
        Click(LevelSelectionScene.PrivacyButton);
        Assert.True(h.PrivacyBox!.ActiveSelf);

        Click(button);

        Assert.False(h.PrivacyBox.ActiveSelf);
        Assert.Equal(privacy, Preferences.GetInt("Privacy"));
        // Even accepting leaves this key alone: the box on this screen answers only for Privacy.
        Assert.Equal(0, Preferences.GetInt("ConsentSet"));
        Assert.Equal(opensPage ? new[] { MainMenuController.PrivacyUrl } : Array.Empty<string>(), opened.ToArray());
        Assert.True(h.LevelSelection!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void A_button_number_outside_1_to_10_is_logged_and_changes_nothing(int button)
    {
        LevelChooser h = Open(level: 25, area: 1, current: 4);

        // Called directly, since no tile carries such a number. A refused number must leave both
        // the choice and the marker as they were.
        h.SelectLevel(button);

        Assert.Equal(4, h.SelectedLevel);
        Assert.Equal(new[] { 4 }, Lit(h));
        Assert.Contains(_w.Warnings(), l => l.Contains($"no level button {button}", StringComparison.Ordinal));
    }

    [Fact]
    public void An_area_outside_the_eight_is_logged_and_the_screen_shows_area_1()
    {
        LevelChooser h = Open(level: 25, area: 0, current: 2);

        // The area is corrected in GameManager itself and not only on the screen, so what reads it
        // later also gets 1. Level 25 then opens all ten buttons.
        Assert.Equal(1, GameManager.Instance.AreaNumber);
        Assert.Equal(Enumerable.Range(1, 10), OpenButtons(h));
        Assert.Equal("FARM RANGE", Find("Title").GetComponent<Label>()!.Text);
        Assert.Contains(_w.Warnings(), l => l.Contains("area 0 is not one of the areas", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_padlocks_and_markers_are_logged_and_the_rest_still_work()
    {
        Preferences.SetInt("Level", 5);
        Preferences.SetInt("currentLevel", 2);
        GameManager.Instance.AreaNumber = 1;
        var first = new GameObject("lock1");
        var marker = new GameObject("mark2");
        var holder = new GameObject("handler");
        // Components on an active object wake as soon as they are added. Switching the holder off
        // first leaves time to fill the arrays before LevelChooser looks at them.
        holder.SetActive(false);
        LevelChooser h = holder.AddComponent<LevelChooser>();
        // Two ways of being missing: the entry for button 2 is null, and button 5 lies past the
        // end of the array. Level 5 opens buttons 1 to 5, so each must give a warning and not an
        // exception.
        h.Locks = new GameObject?[] { first, null, new GameObject("lock3") };
        h.Highlighter = new GameObject?[] { null, marker };
        holder.SetActive(true);
        _w.Frame();

        Assert.False(first.ActiveSelf);
        Assert.True(marker.ActiveSelf);
        List<string> warnings = _w.Warnings();
        Assert.Contains(warnings, l => l.Contains("no padlock for level button 2", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("no padlock for level button 5", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("no selection marker for level button 1", StringComparison.Ordinal));

        // Without panels, play still stores the level and says what it could not show.
        h.SelectLevel(4);
        h.LevelLoad();
        Assert.Equal(4, Preferences.GetInt("currentLevel"));
        Assert.Contains(_w.Warnings(), l => l.Contains("LevelSelection is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_music_carried_from_an_earlier_screen_keeps_playing_and_the_screen_copy_goes()
    {
        var carried = new GameObject("bgSound");
        AudioSource source = carried.AddComponent<AudioSource>();
        source.Loop = true;
        carried.AddComponent<BgSoundController>();
        // Set after the controller is added, so its waking cannot be what overwrites the value;
        // finding 1 at the end shows the volume was raised later.
        source.Volume = 0.3f;
        _w.Frame();

        Open(level: 1, area: 1);

        // The same object must still answer to the name, so a second music object brought by the
        // screen has not taken its place.
        Assert.Same(carried, GameObject.Find("bgSound"));
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.Same(SoundBank.MusicLoop, source.Clip);
        Assert.NotNull(GameObject.Find("btnSound")?.GetComponent<AudioSource>());
    }
}
