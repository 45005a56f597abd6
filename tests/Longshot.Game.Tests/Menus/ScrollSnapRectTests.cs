/*
 * Builds a real canvas, scroll view and pages in a headless game, then checks where ScrollSnapRect
 * puts the content and which page it reports. Build assembles the horizontal view and runs the
 * frame in which the component sets itself up, Swipe plays a one-finger drag through the input
 * system, and Settle waits for the glide to end. Positions are offsets of the content from the
 * middle of the view, so showing a later page means moving the content further to the negative
 * side. The vertical test builds its own view because its anchors and sizes differ.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The snapping page view on a real scroll view 800 units wide with four pages, driven by touches through
/// the event system: the integer page layout, fast flicks against slow drags, clamping at the ends, the
/// page arrows, and the set-up warnings.
/// </summary>
public sealed class ScrollSnapRectTests : IDisposable
{
    /// <summary>Screen point inside the view, near its right edge (the view spans x 240 to 1040).</summary>
    private static readonly Vector2 Grab = new(1000f, 360f);

    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Handles to the objects that Build made; its initialiser fills each field, so the null!
    /// defaults are not seen by a test.
    /// </summary>
    private sealed class View
    {
        public ScrollRect Scroll = null!;
        public ScrollSnapRect Snap = null!;
        public UIRect ViewRect = null!;
        public UIRect Content = null!;
        public UIRect[] Pages = null!;
    }

    /// <summary>
    /// The order matters: the content and the direction flags are set before the snap component is
    /// added, and configure runs before the first frame, so the component finds its pages and
    /// options in place when it sets itself up.
    /// </summary>
    private View Build(int pages = 4, bool horizontal = true, bool vertical = false, Action<ScrollSnapRect>? configure = null)
    {
        GameObject root = SceneKit.Canvas("Canvas", 0);
        GameObject viewObject = SceneKit.Ui("Pages", root.Transform);
        UIRect viewRect = SceneKit.Centre(viewObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 400f));
        GameObject content = SceneKit.Ui("Content", viewObject.Transform);
        UIRect contentRect = SceneKit.Rect(content);
        // Anchored to the middle across and stretched from top to bottom: the X position is then
        // the plain offset from the view's middle, and a height of 0 in SizeDelta means as tall as
        // the view.
        contentRect.AnchorMin = new Vector2(0.5f, 0f);
        contentRect.AnchorMax = new Vector2(0.5f, 1f);
        var pageRects = new UIRect[pages];
        for (int i = 0; i < pages; i++)
        {
            GameObject page = SceneKit.Ui("Page" + i, content.Transform);
            UIRect r = SceneKit.Rect(page);
            r.AnchorMin = new Vector2(0.5f, 0f);
            r.AnchorMax = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(800f, 0f);
            page.AddComponent<Image>();
            pageRects[i] = r;
        }
        ScrollRect scroll = viewObject.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        ScrollSnapRect snap = viewObject.AddComponent<ScrollSnapRect>();
        configure?.Invoke(snap);
        _w.Frame();
        return new View { Scroll = scroll, Snap = snap, ViewRect = viewRect, Content = contentRect, Pages = pageRects };
    }

    /// <summary>Presses at <see cref="Grab"/>, moves <paramref name="dx"/> in even steps over <paramref name="frames"/> frames, and lifts.</summary>
    private void Swipe(float dx, int frames)
    {
        // The press gets a frame of its own before any movement, and the lift gets one after the
        // last step. The number of frames in between sets how long the drag takes, which decides
        // between a flick and a slow drag.
        _w.Input.SetTouch(0, Grab, down: true);
        _w.Frame();
        for (int k = 1; k <= frames; k++)
        {
            // Even steps: -150 over 10 frames moves the finger 15 units left in each frame.
            _w.Input.SetTouch(0, Grab + new Vector2(dx * k / frames, 0f), down: true);
            _w.Frame();
        }
        _w.Input.SetTouch(0, Grab + new Vector2(dx, 0f), down: false);
        _w.Frame();
    }

    /// <summary>
    /// Lerp stays true while the content glides, so its end marks the moment at which positions can
    /// be compared exactly.
    /// </summary>
    private void Settle(View v) => Assert.True(_w.RunUntil(() => !v.Snap.Lerp, 5), "the glide never ended");

    [Fact]
    public void Four_pages_800_wide_are_laid_out_on_whole_units_and_page_0_fills_the_view()
    {
        View v = Build();

        // Four pages of 800 make 3200; the height stays 0 because the content is stretched.
        Assert.Equal(new Vector2(3200f, 0f), v.Content.SizeDelta);
        // The first page's middle lies half a page in from the content's left edge, at -1600 + 400
        // = -1200, and each further page adds 800.
        Assert.Equal(new[] { -1200f, -400f, 400f, 1200f }, v.Pages.Select(p => p.AnchoredPosition.X));
        // To bring a page to the middle of the view the content moves the opposite way, so these
        // are the page offsets with their signs turned.
        Assert.Equal(new[] { 1200f, 400f, -400f, -1200f }, v.Snap.PagePositions.Select(p => p.X));
        // The longest drag that can still be a flick is one page width.
        Assert.Equal(800, v.Snap.FastSwipeThresholdMaxLimit);
        Assert.Equal(4, v.Snap.PageCount);
        Assert.True(v.Snap.Horizontal);
        Assert.Equal(0, v.Snap.CurrentPage);
        Assert.Equal(new Vector2(1200f, 0f), v.Content.AnchoredPosition);
        // Compared in world space, which proves that layout and content position together put page
        // 0 exactly over the view.
        Assert.Equal(v.ViewRect.WorldRect, v.Pages[0].WorldRect);
        Assert.DoesNotContain(_w.Warnings(), l => l.Contains("direction", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pages run from 0 to 3, so 9 becomes 3 and -3 becomes 0. The content stands at 1200 - 800 *
    /// page, which gives -400 for page 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, -400f)]
    [InlineData(9, 3, -1200f)]
    [InlineData(-3, 0, 1200f)]
    public void The_starting_page_is_clamped_to_the_pages_there_are(int starting, int expected, float contentX)
    {
        View v = Build(configure: s => s.StartingPage = starting);

        Assert.Equal(expected, v.Snap.CurrentPage);
        Assert.Equal(contentX, v.Content.AnchoredPosition.X);
    }

    /// <summary>
    /// Nearest page, traced: page 1 has the content at 400, and a drag of -500 takes it to about
    /// -100, which is 300 from page 2 at -400 but 500 from page 1. From page 0 at 1200 a drag of
    /// -1300 also ends near -100, so page 2 wins where a flick would have stopped at page 1.
    /// </summary>
    [Theory]
    // From page 1: a quick 150-unit flick within 0.2 s turns one page the flick's way.
    [InlineData(1, -150f, 10, 2)]
    [InlineData(1, 150f, 10, 0)]
    // The same drag over 0.5 s is slow: it snaps back to the nearest page.
    [InlineData(1, -150f, 25, 1)]
    // A slow drag over more than half a page lands on the page it was dragged to.
    [InlineData(1, -500f, 25, 2)]
    // A quick drag longer than one page is no flick either: nearest page, not one step.
    [InlineData(0, -1300f, 10, 2)]
    // Flicks at either end stay on the end page.
    [InlineData(3, -150f, 10, 3)]
    [InlineData(0, 150f, 10, 0)]
    public void A_drag_ends_on_the_flicked_or_the_nearest_page(int from, float dx, int frames, int expected)
    {
        View v = Build();
        v.Snap.SetPage(from);
        _w.Frame();

        Swipe(dx, frames);

        // Checked once at the lift and again after the glide: the page is decided when the finger
        // leaves, and the glide may not change it.
        Assert.Equal(expected, v.Snap.CurrentPage);
        Settle(v);
        Assert.Equal(expected, v.Snap.CurrentPage);
        Assert.Equal(v.Snap.PagePositions[expected], v.Content.AnchoredPosition);
        // Speed left over from the drag would carry the content off the page it has just snapped
        // to.
        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
        Assert.False(v.Snap.Dragging);
    }

    [Fact]
    public void The_current_page_is_the_target_while_the_glide_runs()
    {
        View v = Build();

        v.Snap.LerpToPage(2);
        Assert.Equal(2, v.Snap.CurrentPage);
        _w.Frame();
        float x = v.Content.AnchoredPosition.X;
        // Strictly between page 0 at 1200 and page 2 at -400: the content has started to move but
        // has not jumped, while the reported page is already the target.
        Assert.True(x < 1200f && x > -400f, $"content at {x}");
        Assert.True(v.Snap.Lerp);
        Assert.Equal(2, v.Snap.CurrentPage);

        Settle(v);
        Assert.Equal(new Vector2(-400f, 0f), v.Content.AnchoredPosition);
    }

    [Fact]
    public void The_arrows_step_from_the_target_page_so_two_quick_presses_go_two_pages()
    {
        GameObject? prev = null, next = null;
        // The arrows are made inside configure so that they are assigned before the component's
        // first frame.
        View v = Build(configure: s =>
        {
            prev = SceneKit.Button(s.Transform, "Prev", "<", Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f), Color.White, false, null).GameObject;
            next = SceneKit.Button(s.Transform, "Next", ">", Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f), Color.White, false, null).GameObject;
            s.PrevButton = prev;
            s.NextButton = next;
        });

        // No frame runs between the two presses, so the content still stands at page 0. Counting
        // from the nearest page would give 1 twice; counting from the target gives 1 and then 2.
        Assert.True(next!.GetComponent<Button>()!.Click());
        Assert.True(next.GetComponent<Button>()!.Click());
        Assert.Equal(2, v.Snap.CurrentPage);
        Settle(v);
        Assert.Equal(-400f, v.Content.AnchoredPosition.X);

        // Four presses from page 2 are two more than needed: 2, 1, 0, and then it stays at 0.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(prev!.GetComponent<Button>()!.Click());
        }
        Assert.Equal(0, v.Snap.CurrentPage);
        Settle(v);
        Assert.Equal(1200f, v.Content.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Both_or_neither_direction_flags_fall_back_to_horizontal_with_a_warning(bool horizontal, bool vertical)
    {
        View v = Build(horizontal: horizontal, vertical: vertical);

        // Compared with whole log entries, so the wording must match to the letter.
        Assert.Contains("Confusing setting of horizontal/vertical direction. Default set to horizontal.", _w.Warnings());
        Assert.True(v.Snap.Horizontal);
        Assert.Equal(new Vector2(3200f, 0f), v.Content.SizeDelta);
    }

    [Fact]
    public void A_vertical_view_stacks_the_pages_with_page_0_on_top_and_an_upward_flick_brings_the_next()
    {
        GameObject root = SceneKit.Canvas("Canvas", 0);
        GameObject viewObject = SceneKit.Ui("Pages", root.Transform);
        SceneKit.Centre(viewObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f));
        GameObject content = SceneKit.Ui("Content", viewObject.Transform);
        UIRect contentRect = SceneKit.Rect(content);
        // The horizontal set-up turned round: stretched across and anchored to the middle in
        // height, so the Y position is the offset and the width in SizeDelta is 0.
        contentRect.AnchorMin = new Vector2(0f, 0.5f);
        contentRect.AnchorMax = new Vector2(1f, 0.5f);
        var pages = new UIRect[3];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = SceneKit.Rect(SceneKit.Ui("Page" + i, content.Transform));
        }
        ScrollRect scroll = viewObject.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        // Clearing this one flag is enough, because the scroll view starts with its vertical flag
        // set; with neither set the component would fall back to horizontal.
        scroll.Horizontal = false;
        ScrollSnapRect snap = viewObject.AddComponent<ScrollSnapRect>();
        _w.Frame();

        Assert.False(snap.Horizontal);
        Assert.Equal(new Vector2(0f, 1200f), contentRect.SizeDelta);
        // Y grows downwards, so the page at -400 is the top one. Three pages of 400 make 1200, and
        // the first middle lies at -600 + 200.
        Assert.Equal(new[] { -400f, 0f, 400f }, pages.Select(p => p.AnchoredPosition.Y));
        Assert.Equal(new Vector2(0f, 400f), contentRect.AnchoredPosition);

        // The view spans y 160 to 560, so the finger starts inside it and is still inside after
        // moving up 150, to 350.
        var at = new Vector2(640f, 500f);
        _w.Input.SetTouch(0, at, down: true);
        _w.Frame();
        for (int k = 1; k <= 10; k++)
        {
            _w.Input.SetTouch(0, at - new Vector2(0f, 15f * k), down: true);
            _w.Frame();
        }
        _w.Input.SetTouch(0, at - new Vector2(0f, 150f), down: false);
        _w.Frame();
        Assert.Equal(1, snap.CurrentPage);
        Assert.True(_w.RunUntil(() => !snap.Lerp, 5));
        // Page 1 sits in the middle of the three, so showing it puts the content at zero.
        Assert.Equal(Vector2.Zero, contentRect.AnchoredPosition);
    }

    [Fact]
    public void The_page_indicator_needs_one_icon_per_page_and_names_icons_without_an_image()
    {
        Texture2D dot = ProceduralTextures.SoftDot(8);
        // Three icons for four pages: the counts differ, so the indicator is switched off as a
        // whole.
        var icons = new GameObject("Icons");
        for (int i = 0; i < 3; i++)
        {
            new GameObject("Icon" + i).Transform.SetParent(icons.Transform, false);
        }
        View v = Build(configure: s =>
        {
            s.PageSelectionIcons = icons.Transform;
            s.UnselectedPage = dot;
            s.SelectedPage = dot;
        });
        Assert.Contains("Different count of pages and selection icons - will not show page selection", _w.Warnings());
        Assert.False(v.Snap.ShowPageSelection);

        // The second view's warnings are compared as a complete list below, so those of the first
        // must be gone.
        _w.Log.Lines.Clear();
        var four = new GameObject("FourIcons");
        for (int i = 0; i < 4; i++)
        {
            var icon = new GameObject("Icon" + i);
            icon.Transform.SetParent(four.Transform, false);
            icon.AddComponent<UIRect>();
            // Icon 2 is left without an image. Positions in the warning count from 0, and one bad
            // icon does not switch the indicator off.
            if (i != 2)
            {
                icon.AddComponent<Image>().Texture = dot;
            }
        }
        View w = Build(configure: s =>
        {
            s.PageSelectionIcons = four.Transform;
            s.UnselectedPage = dot;
            s.SelectedPage = dot;
        });
        Assert.Equal(new[] { "Page selection icon at position 2 is missing Image component" }, _w.Warnings());
        Assert.True(w.Snap.ShowPageSelection);
    }

    [Fact]
    public void Without_a_scroll_view_or_pages_it_logs_and_leaves_the_page_alone()
    {
        var lonely = new GameObject("Lonely");
        // There is no ScrollRect on this object, so set-up has nothing to work on. The calls after
        // it must do nothing instead of failing, and the page stays 0.
        ScrollSnapRect alone = lonely.AddComponent<ScrollSnapRect>();
        _w.Frame();
        alone.LerpToPage(2);
        alone.NextScreen();
        Assert.Equal(0, alone.CurrentPage);
        Assert.Equal(0, alone.GetNearestPage());
        Assert.Contains(_w.Log.AtLeast(LogLevel.Warning), l => l.Contains("no scroll view", StringComparison.Ordinal));

        // Here the scroll view exists but its content has no children, so page 1 is out of reach
        // and the request leaves the page at 0.
        View empty = Build(pages: 0);
        empty.Snap.SetPage(1);
        Assert.Equal(0, empty.Snap.CurrentPage);
        Assert.Contains(_w.Warnings(), l => l.Contains("no pages", StringComparison.Ordinal));
    }
}
