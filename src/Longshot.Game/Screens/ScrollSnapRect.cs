using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.Screens;

/// <summary>
/// Turns the scroll view on its object into a row (or column) of full-size pages that snaps to whole pages.
/// The pages are the children of the scroll view's content; each is one visible width (height) apart, and
/// the content stands at a whole page when nothing drags it.
/// </summary>
/// <remarks>
/// <para>
/// A short quick flick (under <see cref="FastSwipeThresholdTime"/>, longer than
/// <see cref="FastSwipeThresholdDistance"/> and shorter than one page) glides one page on in the flick's
/// direction; any other drag glides to the nearest page. <see cref="CurrentPage"/> names the target page from
/// the moment a glide starts. Glides run on the unscaled clock, like the scroll view, so the pages turn while
/// the game is paused.
/// </para>
/// <para>
/// Interface positions run with y downwards, so a vertical view keeps page 0 at the top and an upward swipe
/// brings the next page, as a horizontal one keeps page 0 at the left and a swipe to the left brings the
/// next.
/// </para>
/// </remarks>
public class ScrollSnapRect : Behaviour
{
    /// <summary>The page shown when the view starts, 0-based (clamped to the pages there are).</summary>
    public int StartingPage = 0;

    /// <summary>A drag shorter than this (seconds) can count as a fast swipe.</summary>
    public float FastSwipeThresholdTime = 0.3f;

    /// <summary>A drag must be longer than this (interface units) to count as a fast swipe.</summary>
    public int FastSwipeThresholdDistance = 100;

    /// <summary>How fast a glide closes in on its page: the share of the way covered per second.</summary>
    public float DecelerationRate = 10f;

    /// <summary>Optional object with a button that glides one page back.</summary>
    public GameObject? PrevButton;

    /// <summary>Optional object with a button that glides one page on.</summary>
    public GameObject? NextButton;

    /// <summary>Picture of a page indicator icon whose page is not shown.</summary>
    public Texture2D? UnselectedPage;

    /// <summary>Picture of the page indicator icon of the shown page.</summary>
    public Texture2D? SelectedPage;

    /// <summary>Container of the page indicator icons, one child per page.</summary>
    public Transform? PageSelectionIcons;

    /// <summary>Pages run left to right (else top to bottom).</summary>
    internal bool Horizontal;

    /// <summary>Number of pages (children of the content).</summary>
    private int _pageCount;

    /// <summary>Index of the current page, 0-based; during a glide, the page being glided to.</summary>
    public int CurrentPage;

    /// <summary>Content position that shows page i, one per page.</summary>
    internal readonly List<Vector2> PagePositions = new();

    /// <summary>A glide to <see cref="LerpTo"/> is under way.</summary>
    internal bool Lerp;

    internal Vector2 LerpTo;

    /// <summary>A drag is moving the content.</summary>
    internal bool Dragging;

    /// <summary>Unscaled time of the drag's first movement.</summary>
    internal float TimeStamp;

    /// <summary>Content position at the drag's first movement.</summary>
    internal Vector2 StartPosition;

    /// <summary>One page's width (height); longer drags never count as fast swipes.</summary>
    internal int FastSwipeThresholdMaxLimit;

    /// <summary>The page indicator is usable.</summary>
    internal bool ShowPageSelection;

    private ScrollRect? _scrollRectComponent;
    private UIRect? _container;
    private bool _started;
    private Action<PointerEventData>? _onBeginDrag;
    private Action<PointerEventData>? _onDrag;
    private Action<PointerEventData>? _onEndDrag;

    /// <summary>Number of pages.</summary>
    public int PageCount => _pageCount;

    /// <summary>The content position that shows <paramref name="page"/> (clamped to the pages there are); zero without pages.</summary>
    public Vector2 PagePosition(int page) =>
        PagePositions.Count == 0 ? Vector2.Zero : PagePositions[Math.Clamp(page, 0, PagePositions.Count - 1)];

    /// <summary>Where the content is now.</summary>
    public Vector2 ContentPosition => _container?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>One page's width (height) in interface units; 0 before set-up.</summary>
    public int PageSize => FastSwipeThresholdMaxLimit;

    protected override void Start()
    {
        _scrollRectComponent = GetComponent<ScrollRect>();
        if (_scrollRectComponent == null)
        {
            Log.Error($"{this}: no scroll view on the object; the pages do not snap");
            return;
        }
        _container = _scrollRectComponent.Content;
        UIRect? view = _scrollRectComponent.ViewRect;
        if (_container == null || view == null)
        {
            Log.Error($"{this}: the scroll view has no content or visible area; the pages do not snap");
            return;
        }
        _pageCount = _container.Transform.ChildCount;

        bool h = _scrollRectComponent.Horizontal;
        bool v = _scrollRectComponent.Vertical;
        if (h && !v)
        {
            Horizontal = true;
        }
        else if (v && !h)
        {
            Horizontal = false;
        }
        else
        {
            Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            Horizontal = true;
        }

        Lerp = false;
        SetPagePositions(view);
        _started = true;
        SetPage(StartingPage);
        InitPageSelection();

        if (NextButton != null)
        {
            Button? next = NextButton.GetComponent<Button>();
            if (next != null)
            {
                next.AddListener(NextScreen);
            }
            else
            {
                Log.Warning($"{this}: the next-page object {NextButton.Name} has no button");
            }
        }
        if (PrevButton != null)
        {
            Button? prev = PrevButton.GetComponent<Button>();
            if (prev != null)
            {
                prev.AddListener(PreviousScreen);
            }
            else
            {
                Log.Warning($"{this}: the previous-page object {PrevButton.Name} has no button");
            }
        }

        _onBeginDrag ??= OnBeginDrag;
        _onDrag ??= OnDrag;
        _onEndDrag ??= OnEndDrag;
        _scrollRectComponent.BeginDrag += _onBeginDrag;
        _scrollRectComponent.Dragged += _onDrag;
        _scrollRectComponent.EndDrag += _onEndDrag;
    }

    protected override void OnDestroy()
    {
        if (_scrollRectComponent != null)
        {
            _scrollRectComponent.BeginDrag -= _onBeginDrag;
            _scrollRectComponent.Dragged -= _onDrag;
            _scrollRectComponent.EndDrag -= _onEndDrag;
        }
    }

    /// <summary>
    /// When the visible area has changed size (the window was resized), lays the pages out again at the new
    /// size and puts the content back on the current page.
    /// </summary>
    protected override void LateUpdate()
    {
        UIRect? view = _scrollRectComponent?.ViewRect;
        if (!_started || view == null || _container == null || _pageCount == 0)
        {
            return;
        }
        int size = VisibleSize(view);
        if (size == FastSwipeThresholdMaxLimit || size <= 0)
        {
            return;
        }
        SetPagePositions(view);
        Lerp = false;
        _container.AnchoredPosition = PagePositions[Math.Clamp(CurrentPage, 0, _pageCount - 1)];
        if (_scrollRectComponent != null)
        {
            _scrollRectComponent.Velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// The visible width (height) in the view's own units: what the pages are laid out in, whatever scale an
    /// enclosing element (the banner inset) draws them at.
    /// </summary>
    private int VisibleSize(UIRect view)
    {
        Rect visible = view.WorldRect;
        Vector2 scale = view.WorldScale;
        float k = Horizontal ? scale.X : scale.Y;
        float along = Horizontal ? visible.Width : visible.Height;
        return (int)MathF.Round(k > 0f ? along / k : along);
    }

    private void SetPagePositions(UIRect view)
    {
        int size = VisibleSize(view);
        int containerSize = size * _pageCount;
        int offset = containerSize / 2;
        FastSwipeThresholdMaxLimit = size;

        _container!.SizeDelta = Horizontal ? new Vector2(containerSize, 0f) : new Vector2(0f, containerSize);
        _container.AnchoredPosition = Horizontal ? new Vector2(offset, 0f) : new Vector2(0f, offset);

        PagePositions.Clear();
        for (int i = 0; i < _pageCount; i++)
        {
            int along = i * size - offset + size / 2;
            Vector2 position = Horizontal ? new Vector2(along, 0f) : new Vector2(0f, along);
            UIRect? page = _container.Transform.GetChild(i).GameObject.GetComponent<UIRect>();
            if (page != null)
            {
                page.AnchoredPosition = position;
                // A page anchored at one point along the row is one visible width (height) long.
                if (Horizontal && page.AnchorMin.X == page.AnchorMax.X)
                {
                    page.SizeDelta = page.SizeDelta with { X = size };
                }
                else if (!Horizontal && page.AnchorMin.Y == page.AnchorMax.Y)
                {
                    page.SizeDelta = page.SizeDelta with { Y = size };
                }
            }
            else
            {
                Log.Warning($"{this}: page {i} has no interface rectangle; it is not placed");
            }
            PagePositions.Add(-position);
        }
    }

    private void InitPageSelection()
    {
        ShowPageSelection = UnselectedPage != null && SelectedPage != null;
        if (PageSelectionIcons == null || PageSelectionIcons.ChildCount != _pageCount)
        {
            ShowPageSelection = false;
            Log.Warning("Different count of pages and selection icons - will not show page selection");
            return;
        }
        for (int i = 0; i < PageSelectionIcons.ChildCount; i++)
        {
            if (PageSelectionIcons.GetChild(i).GameObject.GetComponent<Image>() == null)
            {
                Log.Warning("Page selection icon at position " + i + " is missing Image component");
            }
        }
    }

    protected override void Update()
    {
        if (!Lerp || _container == null)
        {
            return;
        }
        float t = MathF.Min(DecelerationRate * Time.UnscaledDeltaTime, 1f);
        if (!float.IsFinite(t) || t < 0f)
        {
            t = 1f;
        }
        Vector2 position = Vector2.Lerp(_container.AnchoredPosition, LerpTo, t);
        _container.AnchoredPosition = position;
        if (Vector2.DistanceSquared(position, LerpTo) < 0.25f)
        {
            _container.AnchoredPosition = LerpTo;
            Lerp = false;
            if (_scrollRectComponent != null)
            {
                _scrollRectComponent.Velocity = Vector2.Zero;
            }
        }
    }

    /// <summary>Puts the content on page <paramref name="aPageIndex"/> at once (clamped to the pages there are).</summary>
    public void SetPage(int aPageIndex)
    {
        if (!Ready())
        {
            return;
        }
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _container!.AnchoredPosition = PagePositions[aPageIndex];
        CurrentPage = aPageIndex;
    }

    /// <summary>Glides to page <paramref name="aPageIndex"/> (clamped); it is the current page at once.</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (!Ready())
        {
            return;
        }
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        LerpTo = PagePositions[aPageIndex];
        Lerp = true;
        CurrentPage = aPageIndex;
    }

    /// <summary>Glides one page on.</summary>
    public void NextScreen() => LerpToPage(CurrentPage + 1);

    /// <summary>Glides one page back.</summary>
    public void PreviousScreen() => LerpToPage(CurrentPage - 1);

    /// <summary>The page whose position is nearest the content's; the lower index wins a tie. 0 without pages.</summary>
    public int GetNearestPage()
    {
        Vector2 current = ContentPosition;
        float best = float.MaxValue;
        int nearest = 0;
        for (int i = 0; i < PagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(PagePositions[i], current);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    private bool Ready()
    {
        if (!_started || _container == null)
        {
            Log.Warning($"{this}: the pages are not set up yet; the page stays");
            return false;
        }
        if (_pageCount == 0)
        {
            Log.Warning($"{this}: the scroll view has no pages");
            return false;
        }
        return true;
    }

    private void OnBeginDrag(PointerEventData e)
    {
        Lerp = false;
        Dragging = false;
    }

    private void OnDrag(PointerEventData e)
    {
        if (!Dragging)
        {
            Dragging = true;
            TimeStamp = Time.UnscaledTime;
            StartPosition = ContentPosition;
        }
    }

    private void OnEndDrag(PointerEventData e)
    {
        Vector2 content = ContentPosition;
        // A swipe towards the start of the row (to the left, or upwards) moves the content that way: d > 0.
        float difference = Horizontal ? StartPosition.X - content.X : StartPosition.Y - content.Y;
        float absolute = MathF.Abs(difference);
        if (Time.UnscaledTime - TimeStamp < FastSwipeThresholdTime
            && absolute > FastSwipeThresholdDistance
            && absolute < FastSwipeThresholdMaxLimit)
        {
            if (difference > 0f)
            {
                NextScreen();
            }
            else
            {
                PreviousScreen();
            }
        }
        else
        {
            LerpToPage(GetNearestPage());
        }
        Dragging = false;
    }
}
