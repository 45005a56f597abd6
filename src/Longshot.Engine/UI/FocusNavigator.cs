using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// Moves a focus between the interface's stops with the keyboard (and, through
/// <see cref="NavigationReader"/>, a pad), inside the focus scope opened last (<see cref="FocusScope"/>): Tab
/// and Shift+Tab step through the scope's order and wrap round, an arrow goes to the nearest stop in its
/// direction, Enter presses the focused button as a click does.
/// </summary>
/// <remarks>
/// A scope's paging, panning and zooming go to the scope. The ring (<see cref="RingShown"/>) shows once
/// navigation is used and hides again at the next mouse or touch input; the first navigation press only
/// brings it up. Escape is left to the screens' own back rules.
/// </remarks>
public sealed class FocusNavigator
{
    private readonly List<Opening> _open = new();
    private readonly List<UIEntry> _entries = new();
    private readonly List<GameObject> _stops = new();
    private readonly List<GameObject> _rest = new();
    private readonly ReadingOrder _readingOrder = new();
    private GameObject? _focused;
    private bool _navigating;
    private bool _padKept;

    /// <summary>
    /// Keeps the pad out of the menus in the next frame (its stick and buttons play a mission then); called
    /// every frame for as long as that lasts, so it ends by itself when the caller goes away.
    /// </summary>
    public void KeepPadFromMenus() => _padKept = true;

    /// <summary>Reads the frame's navigation.</summary>
    public NavigationReader Reader { get; } = new();

    /// <summary>The focused element, or null when no scope is open or it has no stops.</summary>
    public GameObject? Focused
    {
        get
        {
            // The start is chosen when first needed, so a screen's own start-up (which level was just opened)
            // has run by then.
            if (_focused == null && ActiveScope is { IsDestroyed: false, IsActiveAndEnabled: true } scope)
            {
                _focused = StartOf(scope);
            }
            return _focused;
        }
    }

    /// <summary>The focus ring is drawn: navigation was used since the last mouse or touch input.</summary>
    public bool RingShown => _navigating && Focused != null;

    /// <summary>The colour of the ring.</summary>
    public Color RingColor { get; set; } = Color.FromHex("#F2C14E");

    /// <summary>The navigation read in this frame.</summary>
    public NavigationFrame LastFrame { get; private set; }

    /// <summary>The scope that has the focus, or null.</summary>
    public FocusScope? ActiveScope => _open.Count > 0 ? _open[^1].Scope : null;

    /// <summary>The frame's navigation, read and applied (called by the runtime after the pointer events).</summary>
    internal void Process(Runtime runtime)
    {
        Reader.ReadsPad = !_padKept;
        _padKept = false;
        FocusScope? top = ActiveScope;
        Reader.StickPans = top is { IsDestroyed: false } && top.Pan != null;
        NavigationFrame frame = Reader.Read(runtime.Input, runtime.Clock.UnscaledDeltaTime);
        LastFrame = frame;
        if (runtime.Input.LastDevice is InputDevice.Mouse or InputDevice.Touch)
        {
            _navigating = false;
        }
        Apply(frame);
    }

    /// <summary>Applies one frame of navigation to the open scope.</summary>
    public void Apply(NavigationFrame frame)
    {
        Prune();
        FocusScope? scope = ActiveScope;
        if (scope == null)
        {
            _focused = null;
            return;
        }
        if (_focused != null && !IsStopOf(_focused, scope))
        {
            _focused = StartOf(scope);
        }
        NavAction a = frame.Actions & ~NavAction.Cancel;
        if (a == NavAction.None && frame.Pan == Vector2.Zero)
        {
            return;
        }
        _focused ??= StartOf(scope);
        if (frame.Pan != Vector2.Zero)
        {
            _navigating = true;
            scope.Pan?.Invoke(frame.Pan);
        }
        if (a == NavAction.None)
        {
            return;
        }
        bool wasShown = RingShown;
        _navigating = true;
        if ((a & NavAction.ZoomIn) != 0)
        {
            scope.Zoom?.Invoke(1);
        }
        if ((a & NavAction.ZoomOut) != 0)
        {
            scope.Zoom?.Invoke(-1);
        }
        if ((a & NavAction.PageLeft) != 0)
        {
            scope.PageLeft?.Invoke();
        }
        if ((a & NavAction.PageRight) != 0)
        {
            scope.PageRight?.Invoke();
        }
        if ((a & NavAction.Submit) != 0)
        {
            Submit();
            return;
        }
        if (!wasShown)
        {
            // The first move only shows where the focus is.
            return;
        }
        if ((a & NavAction.Next) != 0)
        {
            Step(scope, 1);
        }
        else if ((a & NavAction.Previous) != 0)
        {
            Step(scope, -1);
        }
        else if ((a & NavAction.Left) != 0)
        {
            Sideways(scope, NavAction.Left);
        }
        else if ((a & NavAction.Right) != 0)
        {
            Sideways(scope, NavAction.Right);
        }
        else if ((a & NavAction.Up) != 0)
        {
            Move(scope, new Vector2(0f, -1f));
        }
        else if ((a & NavAction.Down) != 0)
        {
            Move(scope, new Vector2(0f, 1f));
        }
    }

    /// <summary>Puts the focus on <paramref name="element"/> when it is a stop of the open scope; false otherwise.</summary>
    public bool Focus(GameObject? element)
    {
        FocusScope? scope = ActiveScope;
        if (scope == null || !IsStopOf(element, scope))
        {
            return false;
        }
        _focused = element;
        return true;
    }

    /// <summary>The open scope's stops in Tab order, into <paramref name="into"/>.</summary>
    public void CollectStops(List<GameObject> into)
    {
        into.Clear();
        FocusScope? scope = ActiveScope;
        if (scope == null)
        {
            return;
        }
        Collect(scope);
        into.AddRange(_stops);
    }

    internal void Opened(FocusScope scope)
    {
        RemoveOpening(scope);
        int at = _open.Count;
        // A scope inside one already open (a popup shown at the screen's start) stays above it.
        while (at > 0 && _open[at - 1].Scope.Transform.IsChildOf(scope.Transform))
        {
            at--;
        }
        _open.Insert(at, new Opening(scope, at == _open.Count ? _focused : _open[at].ReturnTo));
        if (at == _open.Count - 1)
        {
            _focused = null;
        }
        else
        {
            _open[at + 1] = _open[at + 1] with { ReturnTo = null };
        }
        Reader.Reset();
    }

    internal void Closed(FocusScope scope)
    {
        int i = IndexOf(scope);
        if (i < 0)
        {
            return;
        }
        GameObject? back = _open[i].ReturnTo;
        bool wasTop = i == _open.Count - 1;
        _open.RemoveAt(i);
        if (wasTop)
        {
            _focused = back;
        }
        else
        {
            // The scope above it now returns to where this one would have.
            _open[i] = _open[i] with { ReturnTo = back };
        }
        Reader.Reset();
    }

    /// <summary>Drops scopes that went away without closing (their scene unloaded).</summary>
    private void Prune()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            FocusScope s = _open[i].Scope;
            if (s.IsDestroyed || !s.IsActiveAndEnabled)
            {
                Closed(s);
            }
        }
    }

    private void RemoveOpening(FocusScope scope)
    {
        int i = IndexOf(scope);
        if (i >= 0)
        {
            _open.RemoveAt(i);
        }
    }

    private int IndexOf(FocusScope scope)
    {
        for (int i = 0; i < _open.Count; i++)
        {
            if (ReferenceEquals(_open[i].Scope, scope))
            {
                return i;
            }
        }
        return -1;
    }

    private void Submit()
    {
        GameObject? go = _focused;
        if (go == null)
        {
            return;
        }
        FocusStop? stop = go.GetComponent<FocusStop>();
        if (stop is { Enabled: true, Submit: not null })
        {
            Run(stop.Submit);
            return;
        }
        go.GetComponent<Button>()?.Click();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"focus action failed: {e}");
        }
    }

    private void Step(FocusScope scope, int by)
    {
        Collect(scope);
        if (_stops.Count == 0)
        {
            return;
        }
        int i = _focused == null ? -1 : _stops.IndexOf(_focused);
        i = i < 0 ? 0 : ((i + by) % _stops.Count + _stops.Count) % _stops.Count;
        _focused = _stops[i];
    }

    private void Sideways(FocusScope scope, NavAction direction)
    {
        bool left = direction == NavAction.Left;
        FocusStop? stop = _focused?.GetComponent<FocusStop>();
        Action? own = stop is { Enabled: true } ? (left ? stop.Left : stop.Right) : null;
        if (own != null)
        {
            Run(own);
            return;
        }
        Action? page = left ? scope.PageLeft : scope.PageRight;
        if (page != null)
        {
            Run(page);
            return;
        }
        Move(scope, new Vector2(left ? -1f : 1f, 0f));
    }

    /// <summary>To the nearest stop whose centre lies that way; stops in line with the focused one count as nearer.</summary>
    private void Move(FocusScope scope, Vector2 dir)
    {
        Collect(scope);
        if (_focused == null)
        {
            _focused = StartOf(scope);
            return;
        }
        Rect from = RectOf(_focused);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _stops.Count; i++)
        {
            GameObject c = _stops[i];
            if (ReferenceEquals(c, _focused))
            {
                continue;
            }
            Rect to = RectOf(c);
            Vector2 d = to.Center - from.Center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            // The gap across the direction: none when the two overlap across it.
            float across;
            if (dir.X != 0f)
            {
                across = Gap(from.Y, from.YMax, to.Y, to.YMax);
            }
            else
            {
                across = Gap(from.X, from.XMax, to.X, to.XMax);
            }
            float score = along + 3f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null)
        {
            _focused = best;
        }
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(a0, b0) - MathF.Min(a1, b1));

    private static Rect RectOf(GameObject go) => go.GetComponent<UIRect>()?.WorldRect ?? default;

    private GameObject? StartOf(FocusScope scope)
    {
        GameObject? start = null;
        try
        {
            start = scope.StartChoice();
        }
        catch (Exception e)
        {
            Log.Error($"{scope}: choosing the focus start failed: {e}");
        }
        if (IsStopOf(start, scope))
        {
            return start;
        }
        Collect(scope);
        return _stops.Count > 0 ? _stops[0] : null;
    }

    /// <summary>The scope's stops: listed ones first in their order, then the rest in reading order.</summary>
    private void Collect(FocusScope scope)
    {
        _stops.Clear();
        _rest.Clear();
        CanvasWalker.Collect(Runtime.Current, _entries);
        for (int i = 0; i < _entries.Count; i++)
        {
            UIEntry e = _entries[i];
            if (e.Alpha > 0.01f && IsStopOf(e.GameObject, scope) && !Covered(i) && Array.IndexOf(scope.Order, e.GameObject) < 0)
            {
                _rest.Add(e.GameObject);
            }
        }
        GameObject?[] order = scope.Order;
        for (int i = 0; i < order.Length; i++)
        {
            GameObject? go = order[i];
            if (go != null && IsStopOf(go, scope) && !_stops.Contains(go) && Walked(go, out int at) && !Covered(at))
            {
                _stops.Add(go);
            }
        }
        _rest.Sort(_readingOrder);
        _stops.AddRange(_rest);
    }

    private bool Walked(GameObject go, out int at)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].GameObject, go))
            {
                at = i;
                return _entries[i].Alpha > 0.01f;
            }
        }
        at = -1;
        return false;
    }

    /// <summary>
    /// A button whose centre another element drawn over it would take the press from (a BUY button standing
    /// over RIDE): the pointer cannot reach it there, so neither does the focus. Stops of their own
    /// (<see cref="FocusStop"/>) are not buttons and are never covered.
    /// </summary>
    private bool Covered(int index)
    {
        UIEntry e = _entries[index];
        if (e.GameObject.GetComponent<FocusStop>() is { Enabled: true })
        {
            return false;
        }
        Vector2 c = e.Rect.WorldRect.Center;
        for (int j = _entries.Count - 1; j > index; j--)
        {
            UIEntry over = _entries[j];
            if (!over.BlocksRaycasts || over.GameObject.IsDestroyed || !over.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (over.GameObject.Transform.IsChildOf(e.GameObject.Transform) || !EventSystem.TakesPresses(over.GameObject))
            {
                continue;
            }
            if (over.Rect.WorldRect.Contains(c) && UIClipping.IsVisibleAt(over.GameObject, c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A shown element of <paramref name="scope"/> (its nearest scope) that takes the focus: a
    /// <see cref="FocusStop"/> that is not skipped, or else an interactable button; its centre on the screen
    /// and not cut away by a scroll view or mask.
    /// </summary>
    private static bool IsStopOf(GameObject? go, FocusScope scope)
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return false;
        }
        FocusStop? stop = go.GetComponent<FocusStop>();
        if (stop is { Enabled: true })
        {
            if (stop.Skip)
            {
                return false;
            }
        }
        else if (go.GetComponent<Button>() is not { Enabled: true } button || !button.IsInteractable())
        {
            return false;
        }
        UIRect? rect = go.GetComponent<UIRect>();
        if (rect == null)
        {
            return false;
        }
        Vector2 c = rect.WorldRect.Center;
        Vector2 screen = Screen.ReferenceSize;
        if (c.X < 0f || c.Y < 0f || c.X > screen.X || c.Y > screen.Y || !UIClipping.IsVisibleAt(go, c))
        {
            return false;
        }
        FocusScope? nearest = NearestScope(go);
        if (nearest != null)
        {
            return ReferenceEquals(nearest, scope);
        }
        GameObject?[] include = scope.Include;
        for (int i = 0; i < include.Length; i++)
        {
            if (include[i] is { IsDestroyed: false } root && go.Transform.IsChildOf(root.Transform))
            {
                return true;
            }
        }
        return false;
    }

    private static FocusScope? NearestScope(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            FocusScope? s = t.GameObject.GetComponent<FocusScope>();
            if (s != null && s.Enabled)
            {
                return s;
            }
        }
        return null;
    }

    private readonly record struct Opening(FocusScope Scope, GameObject? ReturnTo);

    /// <summary>Rows top to bottom (an element whose centre is inside the other's height is on its row), each left to right.</summary>
    private sealed class ReadingOrder : IComparer<GameObject>
    {
        public int Compare(GameObject? a, GameObject? b)
        {
            Rect ra = RectOf(a!), rb = RectOf(b!);
            bool sameRow = (ra.Center.Y >= rb.Y && ra.Center.Y <= rb.YMax) || (rb.Center.Y >= ra.Y && rb.Center.Y <= ra.YMax);
            if (!sameRow)
            {
                return ra.Center.Y.CompareTo(rb.Center.Y);
            }
            int x = ra.Center.X.CompareTo(rb.Center.X);
            return x != 0 ? x : ra.Center.Y.CompareTo(rb.Center.Y);
        }
    }
}
