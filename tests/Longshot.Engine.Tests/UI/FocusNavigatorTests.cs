/*
 * Drives the focus navigator with simulated keys, pad and pointer, and checks which button has the
 * focus, whether the ring shows and what gets clicked. The constructor builds the six-button
 * screen inside Load and ticks once, so a test starts with the focus already placed. Key sends one
 * key press and ticks, and ShowRing spends the first press, which would otherwise be used up on
 * showing the ring. Buttons are looked up by name in _ui, and their clicks are gathered in
 * _clicks.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

/// <summary>
/// The keyboard focus on a small screen of six buttons, offsets from the centre in reference units:
/// <code>
///   A(-300,-150)   B(0,-150)   C(300,-150)
///       D(-150,0), 200 wide
///   E(-300,150)                F(300,150)
/// </code>
/// B is the screen's main action.
/// </summary>
public sealed class FocusNavigatorTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _clicks = new();
    /// <summary>
    /// Filled by Make. Names must differ within a test, popups included, because a second button of
    /// the same name replaces the first here.
    /// </summary>
    private readonly Dictionary<string, GameObject> _ui = new();
    private FocusScope _scope = null!;

    public FocusNavigatorTests()
    {
        _game.Load(() =>
        {
            var canvas = new GameObject("ui");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();
            _scope = canvas.AddComponent<FocusScope>();
            Make(canvas, "A", new Vector2(-300, -150));
            Make(canvas, "B", new Vector2(0, -150));
            Make(canvas, "C", new Vector2(300, -150));
            // The width matters: D covers X -250 to -50 and so overlaps E's column and B's by 10
            // units each. At the default 120 it would cover -210 to -90 and touch neither, and the
            // arrow tests would lose their cases.
            Make(canvas, "D", new Vector2(-150, 0), width: 200f);
            Make(canvas, "E", new Vector2(-300, 150));
            Make(canvas, "F", new Vector2(300, 150));
            // Set after the buttons are made, since it looks one of them up.
            _scope.Main = _ui["B"];
        });
        // The navigator places the focus during a tick, so without this one the first test would
        // find no focus.
        _game.Tick();
    }

    public void Dispose() => _game.Dispose();

    private FocusNavigator Focus => _game.Runtime.Focus;

    private string? FocusedName => Focus.Focused?.Name;

    private GameObject Make(GameObject parent, string name, Vector2 offset, float width = 120f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), offset, new Vector2(width, 60));
        go.AddComponent<Image>();
        go.AddComponent<Button>().AddListener(() => _clicks.Add(name));
        _ui[name] = go;
        return go;
    }

    /// <summary>
    /// Shift has to be down in the same frame as the key. Its release gets a tick of its own, so
    /// the next key isn't read as shifted.
    /// </summary>
    private void Key(KeyCode key, bool shift = false)
    {
        if (shift)
        {
            _game.Runtime.Input.SetKey(KeyCode.LeftShift, true);
        }
        _game.Runtime.Input.TapKey(key);
        _game.Tick();
        if (shift)
        {
            _game.Runtime.Input.SetKey(KeyCode.LeftShift, false);
            _game.Tick();
        }
    }

    /// <summary>Brings the ring up (the first press only shows it).</summary>
    private void ShowRing()
    {
        // This Tab leaves the focus where it is, so tests that follow with another key count their
        // moves from the button focused before.
        Key(KeyCode.Tab);
        Assert.True(Focus.RingShown);
    }

    /// <summary>
    /// The focus is on B from the start, though without a ring. The first arrow brings up the ring
    /// without moving, and the second moves to C.
    /// </summary>
    [Fact]
    public void Focus_starts_on_the_main_action_and_the_first_press_only_shows_it()
    {
        Assert.Equal("B", FocusedName);
        Assert.False(Focus.RingShown);

        Key(KeyCode.RightArrow);
        Assert.Equal("B", FocusedName);
        Assert.True(Focus.RingShown);

        Key(KeyCode.RightArrow);
        Assert.Equal("C", FocusedName);
    }

    /// <summary>
    /// Y grows downwards, so reading order is A B C, then D, then E F. Starting from B, six steps
    /// pass the end, wrap to A and return to B. Shift with Tab goes one back, to A.
    /// </summary>
    [Fact]
    public void Tab_walks_every_button_once_in_reading_order_and_comes_back()
    {
        ShowRing();
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Key(KeyCode.Tab);
            seen.Add(FocusedName!);
        }
        Assert.Equal(new[] { "C", "D", "E", "F", "A", "B" }, seen);

        Key(KeyCode.Tab, shift: true);
        Assert.Equal("A", FocusedName);
    }

    /// <summary>
    /// The stops are F, A, then B, C, D, E. Walking that ring from B gives the same sequence as
    /// plain reading order, so the Tab walk can't tell the two apart, and the check of CollectStops
    /// is the one that proves the listed order.
    /// </summary>
    [Fact]
    public void A_listed_order_comes_first_and_the_rest_follow_in_reading_order()
    {
        _scope.Order = new GameObject?[] { _ui["F"], _ui["A"] };
        ShowRing();
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Key(KeyCode.Tab);
            seen.Add(FocusedName!);
        }
        Assert.Equal(new[] { "C", "D", "E", "F", "A", "B" }, seen);
        var stops = new List<GameObject>();
        Focus.CollectStops(stops);
        Assert.Equal(new[] { "F", "A", "B", "C", "D", "E" }, stops.Select(s => s.Name));
    }

    /// <summary>
    /// Start button, arrow and expected button. The cases depend on the exact offsets and on D's
    /// width, so moving a button in the constructor can change the answers.
    /// </summary>
    public static TheoryData<string, KeyCode, string> Neighbours => new()
    {
        { "B", KeyCode.DownArrow, "D" },   // D reaches under B
        { "C", KeyCode.DownArrow, "F" },   // straight down beats the nearer D off to the side
        { "A", KeyCode.RightArrow, "B" },
        { "E", KeyCode.UpArrow, "D" },     // the nearer one above, overlapping E's column
        { "F", KeyCode.LeftArrow, "E" },
        { "D", KeyCode.RightArrow, "B" },  // nothing level with D: the nearest to the right, up a row
        { "A", KeyCode.LeftArrow, "A" },   // nothing that way: it stays
        { "E", KeyCode.DownArrow, "E" },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void An_arrow_goes_to_the_nearest_button_that_way(string from, KeyCode arrow, string expected)
    {
        ShowRing();
        // Focus places the focus directly and returns whether it was accepted. The ring is up
        // already, so the arrow that follows moves.
        Assert.True(Focus.Focus(_ui[from]));
        Key(arrow);
        Assert.Equal(expected, FocusedName);
    }

    /// <summary>
    /// Both ways of pressing run the same listener, so the list ends up with B twice.
    /// </summary>
    [Fact]
    public void Enter_presses_the_focused_button_as_a_click_does()
    {
        ShowRing();
        Key(KeyCode.Return);
        Assert.Equal(new[] { "B" }, _clicks);

        // The same button pressed with the pointer gives the same result.
        Vector2 centre = _ui["B"].GetComponent<UIRect>()!.WorldRect.Center * Screen.Scale;
        _game.Runtime.Input.SetTouch(0, centre, true);
        _game.Tick();
        _game.Runtime.Input.SetTouch(0, centre, false);
        _game.Tick();
        Assert.Equal(new[] { "B", "B" }, _clicks);
    }

    /// <summary>
    /// Each of four buttons is ruled out in a different way. F is moved to 900 right of the centre,
    /// where its left edge at 840 lies past the screen's half width of 640. B and D remain.
    /// </summary>
    [Fact]
    public void Buttons_that_are_hidden_locked_skipped_or_off_screen_are_not_stops()
    {
        _ui["A"].SetActive(false);
        _ui["C"].GetComponent<Button>()!.Interactable = false;
        _ui["E"].AddComponent<FocusStop>().Skip = true;
        _ui["F"].GetComponent<UIRect>()!.AnchoredPosition = new Vector2(900, 150);
        _game.Tick();
        var stops = new List<GameObject>();
        Focus.CollectStops(stops);
        Assert.Equal(new[] { "B", "D" }, stops.Select(s => s.Name));
    }

    /// <summary>
    /// The focus falls back to the scope's main button and not to a neighbour: D is nearer to E
    /// than B is.
    /// </summary>
    [Fact]
    public void The_focus_leaves_a_button_that_goes_away_for_the_main_action()
    {
        ShowRing();
        Focus.Focus(_ui["E"]);
        _ui["E"].SetActive(false);
        _game.Tick();
        Assert.Equal("B", FocusedName);
    }

    /// <summary>
    /// Moving the pointer hides the ring but keeps the focus on C. The next Tab is again a first
    /// press: it shows the ring on C and doesn't go on to D.
    /// </summary>
    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_key_brings_it_back_where_it_was()
    {
        ShowRing();
        Key(KeyCode.Tab);
        Assert.Equal("C", FocusedName);
        _game.Runtime.Input.SetPointerPosition(new Vector2(10, 10));
        _game.Tick();
        Assert.False(Focus.RingShown);

        Key(KeyCode.Tab);
        Assert.True(Focus.RingShown);
        Assert.Equal("C", FocusedName);
    }

    [Fact]
    public void The_pad_alone_shows_the_ring_moves_it_and_presses_and_the_mouse_hides_it()
    {
        InputState input = _game.Runtime.Input;
        input.SetPadConnected(0, true);
        // The release gets its own frame, so pressing the same button again counts as a new press.
        void Pad(PadButton button)
        {
            input.SetPadButton(0, button, true);
            _game.Tick();
            input.SetPadButton(0, button, false);
            _game.Tick();
        }

        Pad(PadButton.DPadRight);
        Assert.True(Focus.RingShown);
        Assert.Equal("B", FocusedName);
        Pad(PadButton.DPadRight);
        Assert.Equal("C", FocusedName);
        // A stick at Y -1 means down, which leads from C to F. It is centred again afterwards so
        // that it doesn't go on pushing.
        input.SetPadStick(0, PadStick.Left, new Vector2(0f, -1f));
        _game.Tick();
        input.SetPadStick(0, PadStick.Left, Vector2.Zero);
        _game.Tick();
        Assert.Equal("F", FocusedName);
        Pad(PadButton.A);
        Assert.Equal(new[] { "F" }, _clicks);

        _game.Runtime.Input.SetPointerPosition(new Vector2(10, 10));
        _game.Tick();
        Assert.False(Focus.RingShown);
    }

    /// <summary>
    /// While the popup is open, its scope holds the focus: it starts on the popup's main button,
    /// Tab goes round its two buttons, and a button of the screen behind is refused. On closing,
    /// the focus goes back to C, where it was before, and not to the screen's main button B.
    /// </summary>
    [Fact]
    public void A_popup_takes_the_focus_while_open_and_gives_it_back()
    {
        GameObject popup = new("popup");
        popup.Transform.SetParent(_scope.Transform, worldPositionStays: false);
        popup.AddComponent<UIRect>().Stretch();
        popup.AddComponent<Image>();
        FocusScope inner = popup.AddComponent<FocusScope>();
        Make(popup, "Yes", new Vector2(100, 250));
        Make(popup, "No", new Vector2(-100, 250));
        inner.Main = _ui["Yes"];
        // Hidden before the next tick, so the navigator doesn't see the popup open while it is
        // being built.
        popup.SetActive(false);
        _game.Tick();

        ShowRing();
        Key(KeyCode.Tab);
        Assert.Equal("C", FocusedName);

        popup.SetActive(true);
        _game.Tick();
        Assert.Equal("Yes", FocusedName);
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            Key(KeyCode.Tab);
            seen.Add(FocusedName!);
        }
        Assert.Equal(new HashSet<string> { "Yes", "No" }, seen);
        Assert.False(Focus.Focus(_ui["A"]), "the screen behind the popup took the focus");

        popup.SetActive(false);
        _game.Tick();
        Assert.Equal("C", FocusedName);
    }

    /// <summary>
    /// The popup's scope is added before the screen's, so being added last can't be what puts a
    /// scope on top. The popup has no main button, and its one button gets the focus.
    /// </summary>
    [Fact]
    public void A_popup_open_when_the_screen_starts_is_on_top_of_it()
    {
        GameObject? yes = null;
        _game.Load(() =>
        {
            var canvas = new GameObject("ui2");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();
            Make(canvas, "Play", new Vector2(0, 0));
            var popup = new GameObject("box");
            popup.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            popup.AddComponent<UIRect>().Stretch();
            popup.AddComponent<FocusScope>();
            yes = Make(popup, "Accept", new Vector2(0, 200));
            // The screen's own scope is added after the popup's.
            canvas.AddComponent<FocusScope>().Main = _ui["Play"];
        });
        _game.Tick();
        Assert.Same(yes, Focus.Focused);
        // The parent of the button is the popup box. Hiding it hands the focus to the screen's
        // main button.
        yes!.Transform.Parent!.GameObject.SetActive(false);
        _game.Tick();
        Assert.Equal("Play", FocusedName);
    }

    /// <summary>
    /// The button on D is disabled, so D is a stop through its FocusStop alone. Left and right run
    /// the row's actions and leave the focus in place, while down still moves, to E, whose column D
    /// overlaps.
    /// </summary>
    [Fact]
    public void A_row_changes_its_value_with_left_and_right_instead_of_moving()
    {
        var changes = new List<int>();
        GameObject d = _ui["D"];
        Button button = d.GetComponent<Button>()!;
        button.Enabled = false;
        FocusStop row = d.AddComponent<FocusStop>();
        row.Left = () => changes.Add(-1);
        row.Right = () => changes.Add(1);
        ShowRing();
        Focus.Focus(d);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Assert.Equal(new[] { -1, 1, 1 }, changes);
        Assert.Equal("D", FocusedName);
        Key(KeyCode.DownArrow);
        Assert.Equal("E", FocusedName);
    }

    /// <summary>
    /// With page actions set on the scope, left and right turn pages and the focus stays on B. Page
    /// Down and E turn right like the right arrow, and Q turns left.
    /// </summary>
    [Fact]
    public void A_paged_screen_pages_with_left_right_and_the_page_keys()
    {
        var pages = new List<int>();
        _scope.PageLeft = () => pages.Add(-1);
        _scope.PageRight = () => pages.Add(1);
        ShowRing();
        Key(KeyCode.RightArrow);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.PageDown);
        Key(KeyCode.E);
        Key(KeyCode.Q);
        Assert.Equal(new[] { 1, -1, 1, 1, -1 }, pages);
        Assert.Equal("B", FocusedName);
    }

    /// <summary>
    /// There is no ShowRing here: the first key zooms at once and isn't spent on showing the ring.
    /// </summary>
    [Fact]
    public void A_map_zooms_with_plus_and_minus()
    {
        var zooms = new List<int>();
        _scope.Zoom = z => zooms.Add(z);
        Key(KeyCode.Equals);
        Key(KeyCode.Minus);
        Assert.Equal(new[] { 1, -1 }, zooms);
    }

    /// <summary>
    /// With its one scope disabled, the screen has no focus at all, so Return finds nothing to
    /// press even though B is still the scope's main button.
    /// </summary>
    [Fact]
    public void Without_an_open_scope_nothing_has_the_focus_and_keys_do_nothing()
    {
        _scope.Enabled = false;
        _game.Tick();
        Key(KeyCode.Return);
        Assert.Null(Focus.Focused);
        Assert.Empty(_clicks);
    }
}
