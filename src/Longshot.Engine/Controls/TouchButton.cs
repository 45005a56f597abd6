/*
 * Turns the set of fingers on an on-screen control into the state of one virtual button: the first
 * finger down presses it, the last one gone releases it. Fingers enter through the pointer-down
 * handler and leave through pointer-up or the input poll, which both end in Lift. Enabling
 * registers the button and the poll source with the current virtual input; disabling or renaming
 * drops held fingers first, so the old button is released before it is removed.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Engine.Controls;

/// <summary>
/// An on-screen button that holds a named virtual button while at least one finger presses it.
/// Its image, if any, is drawn darker while held.
/// </summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IVirtualInputSource
{
    private const float HeldShade = 0.75f;

    private readonly List<int> _fingers = new();
    private string _buttonName = string.Empty;
    /// <summary>
    /// Null while disabled or while the name is empty; with an empty name, fingers and shading are
    /// still tracked.
    /// </summary>
    private VirtualButton? _button;
    private VirtualInputState? _state;
    private Image? _shaded;
    private Color _colorBeforePress;
    private bool _warnedNoName;

    /// <summary>The virtual button this control holds ("Attack", "Reload", ...).</summary>
    public string ButtonName
    {
        get => _buttonName;
        set
        {
            _buttonName = value ?? string.Empty;
            if (_state != null)
            {
                // Must run before Unregister, which clears the button to release. A finger still
                // down is forgotten, so it must press again to hold the new name.
                ReleaseAll();
                Unregister();
                Register();
            }
        }
    }

    public bool IsHeld => _fingers.Count > 0;

    protected internal override void OnEnable()
    {
        _state = VirtualInputState.Current;
        Register();
        _state.AddSource(this);
    }

    protected internal override void OnDisable()
    {
        ReleaseAll();
        Unregister();
        _state?.RemoveSource(this);
        _state = null;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (_fingers.Contains(e.PointerId))
        {
            return;
        }
        _fingers.Add(e.PointerId);
        if (_button == null && !_warnedNoName)
        {
            _warnedNoName = true;
            Log.Warning($"TouchButton on {Name} has no button name; pressing it does nothing");
        }
        if (_fingers.Count == 1)
        {
            Shade(true);
            _button?.Pressed();
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Lift(e.PointerId);

    /// <summary>Lets go of fingers that vanished without an end report.</summary>
    void IVirtualInputSource.PollInput(Runtime runtime)
    {
        InputState input = runtime.Input;
        // Runs backwards because Lift removes the entry at f, which shifts only the entries
        // already checked.
        for (int f = _fingers.Count - 1; f >= 0; f--)
        {
            if (!TouchFingers.TryFind(input, _fingers[f], out Touch t) || TouchFingers.IsLifted(t))
            {
                Lift(_fingers[f]);
            }
        }
    }

    private void Lift(int finger)
    {
        // With fingers 3 and 5 down, lifting 3 leaves one and returns here; lifting 5 then
        // releases. An unknown finger, such as one already dropped by ReleaseAll, changes nothing.
        if (!_fingers.Remove(finger) || _fingers.Count > 0)
        {
            return;
        }
        Shade(false);
        _button?.Released();
    }

    private void ReleaseAll()
    {
        if (_fingers.Count == 0)
        {
            return;
        }
        _fingers.Clear();
        Shade(false);
        _button?.Released();
    }

    private void Shade(bool held)
    {
        if (held)
        {
            // The image is remembered so that release restores the one that was darkened, with its
            // exact earlier colour.
            _shaded = GetComponent<Image>();
            if (_shaded != null)
            {
                _colorBeforePress = _shaded.Color;
                _shaded.Color = _colorBeforePress * HeldShade;
            }
        }
        else if (_shaded != null)
        {
            _shaded.Color = _colorBeforePress;
            _shaded = null;
        }
    }

    private void Register()
    {
        if (_state == null || _buttonName.Length == 0)
        {
            return;
        }
        _button = new VirtualButton(_buttonName);
        _state.Register(_button);
    }

    private void Unregister()
    {
        _button?.Remove();
        _button = null;
    }
}
