/*
 * Process turns the frame's touches into calls on pointer handlers, with one Press record per
 * finger carrying the state between frames. Begin hit-tests the touch against the element list
 * from CanvasWalker, resolves the handlers and stores the record; Move and End look it up by
 * finger id and do nothing for a finger without one. The element list is shared, so it has to be
 * collected before the private HitTest runs. Exceptions from handlers are caught and logged, so a
 * failing handler does not stop the frame's remaining touches.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;

namespace Longshot.Engine.UI;

/// <summary>
/// Routes touches to interface elements: a press goes to the topmost element under the finger that
/// takes presses, and up its parents to the first pointer handler; moving beyond a small threshold starts a
/// drag on the nearest drag handler; lifting the finger over the pressed element clicks it unless a drag
/// was handed to another element.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Movement in reference units before a press turns into a drag.</summary>
    public const float DragThreshold = 10f;

    /// <summary>
    /// Elements in drawing order, refilled by each Collect call and read backwards by the private
    /// HitTest.
    /// </summary>
    private readonly List<UIEntry> _entries = new();
    /// <summary>
    /// Open presses by finger id, from Begin until End. A press that hit nothing is stored too,
    /// with a null Hit.
    /// </summary>
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<int> _ended = new();

    /// <summary>True when the last press began over an element that took it (the look pad ignores those).</summary>
    public bool IsPointerOverElement(int fingerId) => _presses.TryGetValue(fingerId, out Press? p) && p.Hit != null;

    internal void Process(Runtime runtime)
    {
        InputState input = runtime.Input;
        int count = input.TouchCount;
        if (count == 0 && _presses.Count == 0)
        {
            return;
        }
        // The tree is walked at most once per call, and only when a touch begins or ends, because
        // Move needs no hit test.
        bool collected = false;
        for (int i = 0; i < count; i++)
        {
            Touch t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (!collected)
                    {
                        CanvasWalker.Collect(runtime, _entries);
                        collected = true;
                    }
                    Begin(t);
                    break;
                case TouchPhase.Moved:
                    Move(t);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!collected)
                    {
                        CanvasWalker.Collect(runtime, _entries);
                        collected = true;
                    }
                    End(t);
                    break;
            }
        }
    }

    /// <summary>The topmost element under a screen point that takes presses, or null.</summary>
    public GameObject? HitTest(Runtime runtime, Vector2 screen)
    {
        CanvasWalker.Collect(runtime, _entries);
        return HitTest(screen);
    }

    private GameObject? HitTest(Vector2 screen)
    {
        Vector2 p = Screen.ToReference(screen);
        // Later entries are drawn on top, so searching from the end finds the topmost match first.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            UIEntry e = _entries[i];
            // Handlers run for an earlier touch of the same frame may have destroyed or
            // deactivated elements since the list was collected, so both are checked again here.
            if (!e.BlocksRaycasts || e.GameObject.IsDestroyed || !e.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (!TakesPresses(e.GameObject))
            {
                continue;
            }
            if (e.Rect.WorldRect.Contains(p) && UIClipping.IsVisibleAt(e.GameObject, p))
            {
                return e.GameObject;
            }
        }
        return null;
    }

    /// <summary>An enabled raycast-target image, or an enabled press or drag handler, makes an element take presses.</summary>
    internal static bool TakesPresses(GameObject go)
    {
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Image { Enabled: true, RaycastTarget: true, IsDestroyed: false })
            {
                return true;
            }
            // The "or" belongs to the type pattern, so the enabled check applies to press and drag
            // handlers alike. A handler for clicks only does not count: its element needs a
            // raycast-target image to be hit.
            if (c is IPointerDownHandler or IDragHandler && c is Behaviour { IsActiveAndEnabled: true, IsDestroyed: false })
            {
                return true;
            }
        }
        return false;
    }

    private void Begin(Touch t)
    {
        GameObject? hit = HitTest(t.Position);
        var press = new Press
        {
            Hit = hit,
            Data = new PointerEventData { PointerId = t.FingerId, Position = t.Position, PressPosition = t.Position, PressTarget = hit },
        };
        _presses[t.FingerId] = press;
        if (hit == null)
        {
            return;
        }
        // Each kind is searched separately, so the four may sit on different ancestors, such as a
        // click on a button and a drag on the scroll view around it. They are resolved before
        // OnPointerDown runs and kept even if the finger leaves the element.
        press.DownHandler = FindHandler<IPointerDownHandler>(hit);
        press.ClickHandler = FindHandler<IPointerClickHandler>(hit);
        press.UpHandler = FindHandler<IPointerUpHandler>(hit);
        press.DragHandler = FindHandler<IDragHandler>(hit);
        try
        {
            press.DownHandler?.OnPointerDown(press.Data);
        }
        catch (Exception e)
        {
            Log.Error($"pointer handler failed: {e}");
        }
    }

    private void Move(Touch t)
    {
        if (!_presses.TryGetValue(t.FingerId, out Press? press))
        {
            return;
        }
        // Delta is the step since this finger's last event, in the touch's own units. It is
        // updated below the drag threshold too, so at a scale of 1, two moves of 6 start the drag
        // on the second with a Delta of 6, not 12.
        press.Data.Delta = t.Position - press.Data.Position;
        press.Data.Position = t.Position;
        if (press.DragHandler == null)
        {
            return;
        }
        if (!press.Data.Dragging)
        {
            // Measured in reference units from the press position, so the threshold does not
            // depend on window size; a distance of exactly 10 already starts the drag.
            float moved = Vector2.Distance(Screen.ToReference(t.Position), Screen.ToReference(press.Data.PressPosition));
            if (moved < DragThreshold)
            {
                return;
            }
            // Set before OnBeginDrag, so the drag goes on even if that call throws.
            press.Data.Dragging = true;
            try
            {
                (press.DragHandler as Component)?.GetComponent<IBeginDragHandler>()?.OnBeginDrag(press.Data);
            }
            catch (Exception e)
            {
                Log.Error($"drag handler failed: {e}");
            }
            // A component that handles both drag and click keeps its click after dragging.
            // UpHandler is left alone either way, so a pressed button is still released.
            if (!ReferenceEquals(press.DragHandler, press.ClickHandler))
            {
                // The drag belongs to another element (a scroll view behind a button): no click.
                press.ClickHandler = null;
            }
        }
        SafeDrag(press);
    }

    private static void SafeDrag(Press press)
    {
        try
        {
            // Move returns early without a drag handler, so it is not null here.
            press.DragHandler!.OnDrag(press.Data);
        }
        catch (Exception e)
        {
            Log.Error($"drag handler failed: {e}");
        }
    }

    private void End(Touch t)
    {
        // Removed before any handler runs, so the press is closed even if one throws.
        if (!_presses.Remove(t.FingerId, out Press? press))
        {
            return;
        }
        press.Data.Delta = t.Position - press.Data.Position;
        press.Data.Position = t.Position;
        try
        {
            // The order is up, end of drag, click, so a Button has cleared IsPressed before its
            // listeners run. An exception skips the calls after it.
            press.UpHandler?.OnPointerUp(press.Data);
            if (press.Data.Dragging)
            {
                (press.DragHandler as Component)?.GetComponent<IEndDragHandler>()?.OnEndDrag(press.Data);
            }
            if (press.ClickHandler != null && press.Hit != null)
            {
                GameObject? over = HitTest(t.Position);
                var handlerObject = (press.ClickHandler as Component)?.GameObject;
                // The release may land on a different element than the press, as long as it
                // belongs to the click handler's object: pressing a button's label and lifting
                // over its icon still clicks.
                if (over != null && handlerObject != null && over.Transform.IsChildOf(handlerObject.Transform))
                {
                    press.ClickHandler.OnPointerClick(press.Data);
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"pointer handler failed: {e}");
        }
    }

    /// <summary>
    /// Climbs from the element to the root and returns the first active, enabled match, in
    /// component order within an object; null when there is none.
    /// </summary>
    private static T? FindHandler<T>(GameObject go) where T : class
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T handler && comps[i] is Behaviour { IsActiveAndEnabled: true })
                {
                    return handler;
                }
            }
        }
        return null;
    }

    private sealed class Press
    {
        public GameObject? Hit;
        /// <summary>
        /// One instance serves all events of the press and is changed in place, so a handler that
        /// keeps it sees later values.
        /// </summary>
        public PointerEventData Data = null!;
        public IPointerDownHandler? DownHandler;
        public IPointerUpHandler? UpHandler;
        public IPointerClickHandler? ClickHandler;
        public IDragHandler? DragHandler;
    }
}
