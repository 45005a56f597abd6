/*
 * Drives the area selection screen in a headless runtime, from saved progress through to clicks,
 * drags and scene changes. Open writes the area number and the saved level, loads the screen at
 * build index 1 and runs one frame; Reopen swaps in another such runtime when a test needs
 * different progress. The tests then act through buttons, through the AreaChooser component or
 * through simulated pointer input, and read the outcome from the lock and marker objects, the
 * active scene index and the logged warnings. The chosen area sits in the static
 * GameManager.Instance, outside the runtime, so it is saved before the first Open and put back on
 * Dispose.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.AreaSelection;
using Longshot.Game.Mission;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The area selection screen on its own build slot (index 1, between a stand-in for the menu and one for
/// level selection): which areas progress opens, choosing, continue and back, the markers over the map,
/// and presses that pan the map versus presses that choose an area.
/// </summary>
public sealed class AreaSelectionTests : IDisposable
{
    /// <summary>
    /// The marker object in each neighbouring scene lets a test prove that the scene was really
    /// built, beyond the active index having changed.
    /// </summary>
    private static readonly SceneDefinition Before = SceneDefinition.Simple("before", static () => _ = new GameObject("BeforeMarker"));
    private static readonly SceneDefinition After = SceneDefinition.Simple("after", static () => _ = new GameObject("AfterMarker"));

    /// <summary>
    /// Has to stay above _w: field initialisers run from top to bottom, and Open overwrites
    /// AreaNumber with 1, so below it this would save the test's number in place of the earlier
    /// one.
    /// </summary>
    private readonly int _enviroNumber = GameManager.Instance.AreaNumber;
    private Headless _w = Open(level: 0);

    public void Dispose()
    {
        GameManager.Instance.AreaNumber = _enviroNumber;
        _w.Dispose();
    }

    /// <summary>A runtime whose save holds "Level" = <paramref name="level"/>, showing the area screen after its first frame.</summary>
    private static Headless Open(int level, int enviroNumber = 1)
    {
        // Set before the scene loads, because the screen marks the area it finds here when it
        // opens.
        GameManager.Instance.AreaNumber = enviroNumber;
        var w = new Headless(Before, AreaSelectionScene.Definition, After);
        // Level 0 leaves the key out of the store altogether, so that case also covers a save
        // without any progress.
        if (level != 0)
        {
            Preferences.SetInt("Level", level);
        }
        // Comes after the preference is written, since the locks are decided from the saved level
        // as the screen starts; the frame that follows lets its components start and lay out.
        w.Runtime.SceneManager.LoadSceneNow(1);
        w.Frame();
        return w;
    }

    /// <summary>
    /// Ends the running runtime before building the next, so two never exist side by side. Objects
    /// fetched earlier belong to the old runtime and have to be looked up again.
    /// </summary>
    private void Reopen(int level, int enviroNumber = 1)
    {
        _w.Dispose();
        _w = Open(level, enviroNumber);
    }

    private static AreaChooser Selection() => Find("AreaCanvas").GetComponent<AreaChooser>()!;

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    /// <summary>
    /// Click on the button reports whether it accepted the press, so a shut button fails here under
    /// its own name and not later in an unrelated assertion.
    /// </summary>
    private static void Click(string button) => Assert.True(Find(button).GetComponent<Button>()!.Click(), button);

    /// <summary>
    /// Reads the open areas off the screen itself: an area counts as open when its lock object is
    /// inactive. Areas are numbered from 1 and the arrays from 0, hence k - 1.
    /// </summary>
    private static int[] OpenAreas()
    {
        AreaChooser s = Selection();
        var open = new List<int>();
        for (int k = 1; k <= AreaChooser.AreaCount; k++)
        {
            if (!s.Locks[k - 1]!.ActiveSelf)
            {
                open.Add(k);
            }
        }
        return open.ToArray();
    }

    /// <summary>
    /// Returns a list and not a single number, so a marker left on from an earlier choice shows up
    /// as a second entry.
    /// </summary>
    private static int[] MarkedAreas()
    {
        AreaChooser s = Selection();
        var marked = new List<int>();
        for (int k = 1; k <= AreaChooser.AreaCount; k++)
        {
            if (s.SelectedSprite[k - 1]!.ActiveSelf)
            {
                marked.Add(k);
            }
        }
        return marked.ToArray();
    }

    private static bool ClickPlayed() => Find("btnSound").GetComponent<AudioSource>()!.IsPlaying;

    /// <summary>
    /// Rows of saved level and areas expected open. Area k needs level 10k - 9, so area 2 needs 11:
    /// the rows 10 and 11 stand on both sides of that limit. Level 25 reaches area 3 (21) but not
    /// area 4 (31).
    /// </summary>
    public static TheoryData<int, int[]> Progress => new()
    {
        { 0, new[] { 1 } },
        { 10, new[] { 1 } },
        { 11, new[] { 1, 2 } },
        { 25, new[] { 1, 2, 3 } },
        { 40, new[] { 1, 2, 3, 4 } },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_opens_area_k_once_level_10k_minus_9_is_unlocked_and_never_the_coming_areas(int level, int[] open)
    {
        Reopen(level);
        Assert.Equal(open, OpenAreas());
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void A_locked_area_can_be_marked_but_continue_only_clicks()
    {
        Reopen(25);
        Click(AreaSelectionScene.AreaButton(4));
        Assert.Equal(4, GameManager.Instance.AreaNumber);
        Assert.Equal(new[] { 4 }, MarkedAreas());
        Assert.True(ClickPlayed());

        // Silences the sound of the first click, so that the next ClickPlayed can only be true
        // because of the continue button.
        Find("btnSound").GetComponent<AudioSource>()!.Stop();
        Click(AreaSelectionScene.ContinueButton);
        Assert.True(ClickPlayed());
        // Gives a wrongly requested scene load time to happen before the index is checked. The
        // label names level 30 because area 4 opens at 31, the level after it.
        _w.Run(0.1);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
        Assert.Equal("Locked · clear level 30 to open it", Find("ChosenState").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Continue_on_an_open_area_loads_the_next_screen_with_the_area_chosen()
    {
        Reopen(25);
        Click(AreaSelectionScene.AreaButton(3));
        Click(AreaSelectionScene.ContinueButton);
        _w.Run(0.1);
        Assert.Equal(2, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("AfterMarker"));
        Assert.Equal(3, GameManager.Instance.AreaNumber);
    }

    [Fact]
    public void Continue_without_a_choice_goes_on_with_the_area_chosen_before()
    {
        // Coming back from level selection: the choice of the earlier visit is marked and still stands.
        Reopen(25, enviroNumber: 2);
        Assert.Equal(new[] { 2 }, MarkedAreas());
        Click(AreaSelectionScene.ContinueButton);
        _w.Run(0.1);
        Assert.Equal(2, _w.Runtime.SceneManager.ActiveIndex);
        Assert.Equal(2, GameManager.Instance.AreaNumber);
    }

    [Fact]
    public void Back_loads_the_screen_before()
    {
        Click(AreaSelectionScene.BackButton);
        _w.Run(0.1);
        Assert.Equal(0, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("BeforeMarker"));
    }

    /// <summary>
    /// The three values are the nearest number below the range, the nearest above it, and a
    /// negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void An_area_number_outside_1_to_8_is_logged_and_changes_nothing(int area)
    {
        // Moves the choice away from the starting area 1 first, so a bad number that reset the
        // choice to 1 would be noticed. Area 2 is still locked at level 0, but locked areas can be
        // marked.
        Click(AreaSelectionScene.AreaButton(2));
        Selection().SelectArea(area);
        Assert.Equal(2, GameManager.Instance.AreaNumber);
        Assert.Equal(new[] { 2 }, MarkedAreas());
        Assert.Contains(_w.Warnings(), l => l.Contains($"selectArea({area})", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_entries_are_logged_and_the_open_areas_still_go_on()
    {
        // A screen set up with two lock objects and one marker: progress 25 should open areas 2 and 3.
        var go = new GameObject("shortScreen");
        var lock2 = new GameObject("lock2");
        AreaChooser s = go.AddComponent<AreaChooser>();
        s.Locks = new GameObject?[] { null, lock2 };
        s.SelectedSprite = new GameObject?[] { new GameObject("marked1") };
        Preferences.SetInt("Level", 25);
        // The arrays and the level are assigned before this frame, in which the component switches
        // off the locks of open areas.
        _w.Frame();
        Assert.False(lock2.ActiveSelf);
        Assert.Contains(_w.Warnings(), l => l.Contains("Locks has no entry 2", StringComparison.Ordinal));

        s.SelectArea(3);
        Assert.Equal(3, GameManager.Instance.AreaNumber);
        Assert.Contains(_w.Warnings(), l => l.Contains("SelectedSprite has no entry 2", StringComparison.Ordinal));
        // Goes on to build index 2 although area 3 has neither lock nor marker entry, which shows
        // that the saved level decides whether an area is open and not the state of its lock
        // object.
        s.LoadLevel();
        _w.Run(0.1);
        Assert.Equal(2, _w.Runtime.SceneManager.ActiveIndex);
    }

    [Fact]
    public void Every_area_has_its_marker_button_lock_and_selection_and_the_scene_has_the_click_source()
    {
        AreaChooser s = Selection();
        Assert.Equal(AreaChooser.AreaCount, s.Locks.Length);
        Assert.Equal(AreaChooser.AreaCount, s.SelectedSprite.Length);
        for (int k = 1; k <= AreaChooser.AreaCount; k++)
        {
            Button button = Find(AreaSelectionScene.AreaButton(k)).GetComponent<Button>()!;
            Assert.Equal(AreaSelectionScene.Places[k - 1].Title, button.GetComponentInChildren<Label>()!.Text);
            // A lock below its button in the hierarchy moves along with the marker when the map
            // pans.
            Assert.True(s.Locks[k - 1]!.Transform.IsChildOf(button.Transform));
            Assert.NotNull(s.SelectedSprite[k - 1]);
        }
        Assert.NotNull(Find("btnSound").GetComponent<AudioSource>()!.Clip);
        Assert.Empty(_w.Warnings());
    }

    /// <summary>The centre of a marker's button in screen pixels, as it is laid out now.</summary>
    private static Vector2 ButtonCentre(int area)
    {
        // Asks for the rectangle anew on each call, because the markers follow the camera and a
        // centre kept from before a pan would miss the button.
        Rect r = Find(AreaSelectionScene.AreaButton(area)).GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private static Camera MapCamera() => Find("Main Camera").GetComponent<Camera>()!;

    /// <summary>
    /// Walks the camera over a grid of the allowed positions, 2.5 apart in x and 2 in z. The marker
    /// has to match its place at each grid point, whereas being in view is remembered in seen and
    /// needs only one camera position per area.
    /// </summary>
    [Fact]
    public void Every_place_can_be_brought_into_view_within_the_pan_bounds_and_its_marker_stays_on_it()
    {
        Camera cam = MapCamera();
        Vector2 screen = new(Screen.Width, Screen.Height);
        var seen = new bool[AreaChooser.AreaCount];
        for (float x = CameraPanning.BoundsX[0]; x <= CameraPanning.BoundsX[1]; x += 2.5f)
        {
            for (float z = CameraPanning.BoundsZ[0]; z <= CameraPanning.BoundsZ[1]; z += 2f)
            {
                // The camera is placed directly, without a drag, so the frame after it is needed
                // for the markers to catch up before they are measured.
                cam.Transform.Position = new Vector3(x, AreaSelectionScene.CameraStart.Y, z);
                _w.Frame();
                for (int k = 1; k <= AreaChooser.AreaCount; k++)
                {
                    AreaSelectionScene.Place p = AreaSelectionScene.Places[k - 1];
                    // At holds map coordinates, so its Y is the world's z; the height comes from
                    // Top.
                    Vector3 pin = cam.WorldToScreenPoint(new Vector3(p.At.X, p.Top, p.At.Y));
                    Rect marker = Find("Marker" + k).GetComponent<UIRect>()!.ScreenRect;
                    // The marker's foot stands on the place.
                    Assert.Equal(pin.X, marker.X + marker.Width / 2f, 0.5f);
                    // Screen y grows downwards here, so the foot of the marker is its top edge
                    // plus its height.
                    Assert.Equal(pin.Y, marker.Y + marker.Height, 0.5f);
                    // In view: clear of the title and of the bottom bar.
                    Vector2 c = ButtonCentre(k);
                    if (c.X > 150f && c.X < screen.X - 150f && c.Y > 150f && c.Y < screen.Y - 150f)
                    {
                        seen[k - 1] = true;
                    }
                }
            }
        }
        Assert.All(seen, Assert.True);
    }

    /// <summary>
    /// Feeds the mouse and touch 0 with the same point, so the press looks the same to code that
    /// reads either of them. One frame runs while it is held, so a following Move is seen as
    /// movement of a press already begun.
    /// </summary>
    private void Press(Vector2 at)
    {
        _w.Input.SetPointerPosition(at);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Input.SetTouch(0, at, true);
        _w.Frame();
    }

    private void Move(Vector2 to)
    {
        _w.Input.SetPointerPosition(to);
        _w.Input.SetTouch(0, to, true);
        _w.Frame();
    }

    private void Release(Vector2 at)
    {
        _w.Input.SetPointerPosition(at);
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Input.SetTouch(0, at, false);
        // Two frames: one in which the release is seen, and one more for what it sets off, before
        // a test checks the result.
        _w.Frame();
        _w.Frame();
    }

    [Fact]
    public void A_still_press_on_a_marker_chooses_it_and_leaves_the_map_where_it_is()
    {
        Reopen(25);
        // Taken after Reopen, since the camera belongs to the runtime just opened. The move below
        // is 5 pixels long (4 and 3 at right angles), and the position must then be equal exactly,
        // not nearly.
        Vector3 start = MapCamera().Transform.Position;
        Vector2 at = ButtonCentre(2);
        Press(at);
        Move(at + new Vector2(4f, 3f)); // a shaky finger, within the drag threshold
        Release(at + new Vector2(4f, 3f));
        Assert.Equal(2, GameManager.Instance.AreaNumber);
        Assert.Equal(start, MapCamera().Transform.Position);
    }

    [Fact]
    public void A_drag_that_starts_on_a_marker_pans_the_map_and_chooses_nothing()
    {
        Reopen(25);
        Vector3 start = MapCamera().Transform.Position;
        Vector2 at = ButtonCentre(2);
        Press(at);
        // Six steps of 20 pixels, a frame apart, so the drag passes the threshold while moving as
        // a finger would. It ends 120 pixels from the press.
        for (int i = 1; i <= 6; i++)
        {
            Move(at + new Vector2(i * 20f, 0f));
        }
        Release(at + new Vector2(120f, 0f));
        // Area 1 is what Reopen set, so it stands for no choice made, although the press began on
        // the button of area 2.
        Assert.Equal(1, GameManager.Instance.AreaNumber);
        Assert.Equal(new[] { 1 }, MarkedAreas());
        Assert.True(MapCamera().Transform.Position.X < start.X - 1f, "dragging right moves the camera towards -x");
    }

    [Fact]
    public void A_drag_over_the_bare_map_pans_at_once_and_a_press_on_the_bottom_bar_never_pans()
    {
        Reopen(25);
        Camera cam = MapCamera();
        Vector3 start = cam.Transform.Position;
        var bare = new Vector2(640f, 175f);
        // Guards the chosen pixel: if a layout change put a control there, the test would no
        // longer be about the bare map, and this line would say so.
        Assert.Null(_w.Runtime.Events.HitTest(_w.Runtime, bare));
        Press(bare);
        Move(bare + new Vector2(0f, 6f));
        Assert.NotEqual(start, cam.Transform.Position);
        Release(bare + new Vector2(0f, 6f));

        // The bar test compares with the position after the first drag, since the map has already
        // moved by then.
        Vector3 panned = cam.Transform.Position;
        var onBar = new Vector2(640f, 650f);
        Assert.NotNull(_w.Runtime.Events.HitTest(_w.Runtime, onBar));
        Press(onBar);
        for (int i = 1; i <= 6; i++)
        {
            // Leaves the bar's row upwards as well as sideways, so a press that began on the bar
            // is followed for 180 pixels across and 30 up and still must not pan.
            Move(onBar + new Vector2(i * 30f, -i * 5f));
        }
        Release(onBar + new Vector2(180f, -30f));
        Assert.Equal(panned, cam.Transform.Position);
    }

    /// <summary>
    /// Holds one press throughout and swings it from side to side, so panning, zoom input and
    /// marker layout all have work to do while allocations are counted.
    /// </summary>
    [Fact]
    public void Panning_and_the_markers_following_allocate_nothing_per_frame()
    {
        var at = new Vector2(640f, 175f);
        Press(at);
        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                // Changes sides every 20 frames, so the pointer jumps between +40 and -40 pixels
                // in x. The offset continues the count of the earlier call: 200 is a multiple of
                // both 40 and 25, so the measured run starts at the same point of both cycles as
                // the warm-up.
                float phase = (i + offset) % 40 < 20 ? 1f : -1f;
                Move(at + new Vector2(phase * 40f, phase * 10f));
                if ((i + offset) % 25 == 0)
                {
                    _w.Input.AddScroll(phase);
                }
            }
        }
        // Warm-up that is not measured: first-time work such as compiling methods and growing
        // buffers would otherwise count as allocation per frame.
        Frames(200, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300, 200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
