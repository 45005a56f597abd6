using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// A pressable element: runs its listeners when clicked while interactable.
/// Listeners are added with <see cref="AddListener"/>; <see cref="Click"/> presses it from code or the
/// console.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Held down by a pointer right now (drawn darker and 4 % smaller).</summary>
    public bool IsPressed { get; private set; }

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Interactable itself, enabled, on an active object, and no enclosing group locks it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Runs the listeners as a click would; false (and nothing runs) when not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }
        // Listeners may add or remove listeners; run the ones present at the click.
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"{this}: click handler failed: {ex}");
            }
        }
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => IsPressed = IsInteractable();

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => IsPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    protected internal override void OnDisable() => IsPressed = false;
}
