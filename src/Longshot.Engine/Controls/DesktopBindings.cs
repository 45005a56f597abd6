using System.Numerics;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Engine.Controls;

/// <summary>
/// Feeds the virtual input names from the keyboard and mouse, so that controls built for touch play with a
/// desktop too. Works while enabled; <see cref="BindingsText"/> lists the keys for a help panel.
/// </summary>
/// <remarks>
/// The keys are <see cref="Keys"/>; the defaults named here: W A S D or the arrows → "Horizontal"/"Vertical";
/// mouse movement while the right button is held → "h2"/"v2" (not while the cursor is captured, when the
/// mouse
/// looks without a button); the left button (unless its press began on an interface element) or Space →
/// "Attack"; R → "Reload". With a <see cref="TapFirePad"/>, a left click on that look pad fires too, while a
/// left drag on it turns the view. More keys can hold further virtual buttons (<see cref="BindButton"/>) or
/// click on-screen buttons (<see cref="BindClick"/>). With <see cref="FireKeyJumps"/> the fire key holds
/// "Jump"
/// instead of "Attack".
/// </remarks>
public sealed class DesktopBindings : Behaviour, IVirtualInputSource
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string LookHorizontalAxis = "h2";
    public const string LookVerticalAxis = "v2";
    public const string AttackButton = "Attack";
    public const string ReloadButton = "Reload";
    public const string JumpButton = "Jump";

    /// <summary>The virtual button a key bound with <see cref="BindButton"/> holds to steady a swaying scope.</summary>
    public const string HoldBreathButton = "HoldBreath";

    private readonly List<Binding> _bindings = new();
    private readonly List<(string Key, string Action)> _text = new();
    private VirtualInputState? _state;
    private VirtualAxis? _horizontal;
    private VirtualAxis? _vertical;
    private VirtualAxis? _lookHorizontal;
    private VirtualAxis? _lookVertical;
    private VirtualButton? _attack;
    private VirtualButton? _reload;
    private VirtualButton? _jump;
    private bool _spaceJumps;
    private DesktopKeys _keys = DesktopKeys.Default;
    private bool _mouseLook;
    private TouchPad? _tapFirePad;
    private bool _tapping;
    private Vector2 _tapStart;

    public DesktopBindings() => RebuildText();

    /// <summary>The keys of the fixed meanings; the help follows them.</summary>
    public DesktopKeys Keys
    {
        get => _keys;
        set
        {
            if (_keys == value)
            {
                return;
            }
            _attack?.Released();
            _reload?.Released();
            _jump?.Released();
            _keys = value;
            RebuildText();
        }
    }

    /// <summary>Look axis units per reference unit of mouse movement.</summary>
    public float LookSensitivity { get; set; } = 1f;

    /// <summary>
    /// A look pad whose left clicks fire. A left press the pad takes that lets go before moving
    /// <see cref="EventSystem.DragThreshold"/> reference units is a click: "Attack" is held for the frame of the
    /// release, one press of the fire button. A press that moves farther is a drag and only turns the view
    /// (the pad's own "h2"/"v2"). Null: a press on an interface element never fires.
    /// </summary>
    public TouchPad? TapFirePad
    {
        get => _tapFirePad;
        set
        {
            _tapFirePad = value;
            _tapping = false;
            RebuildText();
        }
    }

    /// <summary>
    /// The fire key (Space by default) holds the virtual button "Jump" instead of "Attack" (rides, where there
    /// is nothing to fire); the left mouse button still holds "Attack".
    /// </summary>
    public bool FireKeyJumps
    {
        get => _spaceJumps;
        set
        {
            if (_spaceJumps == value)
            {
                return;
            }
            _spaceJumps = value;
            if (_state != null)
            {
                _attack?.Released();
                _jump?.Released();
                _jump?.Remove();
                _jump = value ? NewButton(JumpButton) : null;
            }
            RebuildText();
        }
    }

    /// <summary>
    /// The help lists the look of a captured cursor (the mouse looks, the right button scopes, the wheel
    /// zooms) in place of the drag; the bindings themselves stay as they are.
    /// </summary>
    public bool MouseLook
    {
        get => _mouseLook;
        set
        {
            _mouseLook = value;
            RebuildText();
        }
    }

    /// <summary>(key, action) lines for a help panel: the fixed bindings first, then the added ones in order.</summary>
    public IReadOnlyList<(string Key, string Action)> BindingsText => _text;

    /// <summary>Holds the virtual button <paramref name="buttonName"/> while <paramref name="key"/> is held; replaces an earlier binding of the key.</summary>
    public void BindButton(KeyCode key, string buttonName, string action)
    {
        if (string.IsNullOrEmpty(buttonName))
        {
            Log.Warning($"DesktopBindings: key {key} bound to a button without a name; ignored");
            return;
        }
        Add(new Binding { Key = key, ButtonName = buttonName, Action = action ?? buttonName });
    }

    /// <summary>Clicks <paramref name="button"/> when <paramref name="key"/> goes down; replaces an earlier binding of the key.</summary>
    public void BindClick(KeyCode key, Button button, string action)
    {
        if (button is null)
        {
            Log.Warning($"DesktopBindings: key {key} bound to a missing on-screen button; ignored");
            return;
        }
        Add(new Binding { Key = key, Click = button, Action = action ?? button.Name });
    }

    /// <summary>Removes the binding of a key added with <see cref="BindButton"/> or <see cref="BindClick"/>.</summary>
    public void Unbind(KeyCode key)
    {
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            if (_bindings[i].Key == key)
            {
                _bindings[i].Virtual?.Released();
                _bindings[i].Virtual?.Remove();
                _bindings.RemoveAt(i);
            }
        }
        RebuildText();
    }

    protected internal override void OnEnable()
    {
        _state = VirtualInputState.Current;
        _horizontal = NewAxis(HorizontalAxis);
        _vertical = NewAxis(VerticalAxis);
        _lookHorizontal = NewAxis(LookHorizontalAxis);
        _lookVertical = NewAxis(LookVerticalAxis);
        _attack = NewButton(AttackButton);
        _reload = NewButton(ReloadButton);
        _jump = _spaceJumps ? NewButton(JumpButton) : null;
        for (int i = 0; i < _bindings.Count; i++)
        {
            // Fresh records: a copy of this component must not share them with its template.
            Binding b = _bindings[i];
            _bindings[i] = new Binding { Key = b.Key, ButtonName = b.ButtonName, Click = b.Click, Action = b.Action };
            Connect(_bindings[i]);
        }
        _state.AddSource(this);
    }

    protected internal override void OnDisable()
    {
        _horizontal?.Remove();
        _vertical?.Remove();
        _lookHorizontal?.Remove();
        _lookVertical?.Remove();
        _attack?.Released();
        _attack?.Remove();
        _reload?.Released();
        _reload?.Remove();
        _jump?.Released();
        _jump?.Remove();
        _horizontal = _vertical = _lookHorizontal = _lookVertical = null;
        _attack = _reload = _jump = null;
        _tapping = false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            _bindings[i].Virtual?.Released();
            _bindings[i].Virtual?.Remove();
            _bindings[i].Virtual = null;
        }
        _state?.RemoveSource(this);
        _state = null;
    }

    void IVirtualInputSource.PollInput(Runtime runtime)
    {
        InputState input = runtime.Input;
        DesktopKeys keys = _keys;
        float right = input.GetKey(keys.Right) || input.GetKey(KeyCode.RightArrow) ? 1f : 0f;
        float left = input.GetKey(keys.Left) || input.GetKey(KeyCode.LeftArrow) ? 1f : 0f;
        float up = input.GetKey(keys.Forward) || input.GetKey(KeyCode.UpArrow) ? 1f : 0f;
        float down = input.GetKey(keys.Back) || input.GetKey(KeyCode.DownArrow) ? 1f : 0f;
        _horizontal?.Update(right - left);
        _vertical?.Update(up - down);

        Vector2 look = Vector2.Zero;
        // A captured cursor turns the view by itself (the rig reads the mouse motion); the right button scopes.
        if (input.GetMouseButton(1) && !input.CursorCaptured)
        {
            float k = float.IsFinite(LookSensitivity) ? LookSensitivity : 0f;
            look = Screen.ToReference(input.MouseDelta) * k;
        }
        _lookHorizontal?.Update(look.X);
        _lookVertical?.Update(-look.Y);

        // The mouse is finger 0: a left press that began on an interface element belongs to that element.
        bool mouseFree = !runtime.Events.IsPointerOverElement(0);
        bool tapped = TrackTap(input);
        bool spaceFires = !_spaceJumps;
        Hold(
            _attack,
            (spaceFires && input.GetKey(keys.Fire)) || (input.GetMouseButton(0) && mouseFree) || tapped,
            (spaceFires && input.GetKeyDown(keys.Fire)) || (input.GetMouseButtonDown(0) && mouseFree) || tapped);
        Hold(_jump, input.GetKey(keys.Fire), input.GetKeyDown(keys.Fire));
        Hold(_reload, input.GetKey(keys.Reload), input.GetKeyDown(keys.Reload));

        int count = _bindings.Count;
        for (int i = 0; i < count && i < _bindings.Count; i++)
        {
            Binding b = _bindings[i];
            if (b.Virtual != null)
            {
                Hold(b.Virtual, input.GetKey(b.Key), input.GetKeyDown(b.Key));
            }
            else if (b.Click is not null && input.GetKeyDown(b.Key))
            {
                if (b.Click.IsDestroyed)
                {
                    if (!b.WarnedGone)
                    {
                        b.WarnedGone = true;
                        Log.Warning($"DesktopBindings: the on-screen button for {b.Key} is gone");
                    }
                    continue;
                }
                b.Click.Click();
            }
        }
    }

    /// <summary>
    /// Follows a left press on <see cref="TapFirePad"/>; true in the frame a press lets go as a click (it never
    /// moved the drag threshold away from where it began).
    /// </summary>
    private bool TrackTap(InputState input)
    {
        TouchPad? pad = _tapFirePad;
        if (pad is null || pad.IsDestroyed || !pad.IsActiveAndEnabled)
        {
            _tapping = false;
            return false;
        }
        if (input.GetMouseButtonDown(0))
        {
            // The mouse is finger 0; the pad took the finger in its press handler, which ran before this poll.
            _tapping = pad.IsHeld && pad.FingerId == MouseFinger;
            _tapStart = MouseFingerPosition(input);
        }
        if (!_tapping)
        {
            return false;
        }
        if (Vector2.Distance(MouseFingerPosition(input), _tapStart) >= EventSystem.DragThreshold)
        {
            // A drag: the pad turns the view, and letting go does not fire.
            _tapping = false;
            return false;
        }
        if (input.GetMouseButton(0))
        {
            return false;
        }
        _tapping = false;
        return true;
    }

    private const int MouseFinger = 0;

    /// <summary>Where the mouse's finger is, in reference units (the pointer when there is no such touch).</summary>
    private static Vector2 MouseFingerPosition(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            if (t.FingerId == MouseFinger)
            {
                return Screen.ToReference(t.Position);
            }
        }
        return Screen.ToReference(input.MousePosition);
    }

    /// <summary>Held keys hold the button; a key pressed and released within one frame still gives a down and an up.</summary>
    private static void Hold(VirtualButton? button, bool held, bool wentDown)
    {
        if (button == null)
        {
            return;
        }
        if (held || (wentDown && !button.GetButton))
        {
            button.Pressed();
        }
        if (!held)
        {
            button.Released();
        }
    }

    private void Add(Binding binding)
    {
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            if (_bindings[i].Key == binding.Key)
            {
                _bindings[i].Virtual?.Released();
                _bindings[i].Virtual?.Remove();
                _bindings.RemoveAt(i);
            }
        }
        _bindings.Add(binding);
        if (_state != null)
        {
            Connect(binding);
        }
        RebuildText();
    }

    private void Connect(Binding binding)
    {
        if (binding.ButtonName != null)
        {
            binding.Virtual = NewButton(binding.ButtonName);
        }
    }

    private VirtualAxis NewAxis(string name)
    {
        var axis = new VirtualAxis(name);
        _state!.Register(axis);
        return axis;
    }

    private VirtualButton NewButton(string name)
    {
        var button = new VirtualButton(name);
        _state!.Register(button);
        return button;
    }

    private void RebuildText()
    {
        int fixedLines = AddFixedLines(_text, _tapFirePad is not null, _spaceJumps, _mouseLook, _keys);
        for (int i = 0; i < _bindings.Count; i++)
        {
            AddLine(_text, fixedLines, _bindings[i].Key, _bindings[i].Action);
        }
    }

    /// <summary>
    /// The lines <see cref="BindingsText"/> shows for bindings set up this way, without a component: the fixed
    /// bindings (the look as with a <see cref="TapFirePad"/> when <paramref name="tapFirePad"/>), then
    /// <paramref name="added"/> in order, as <see cref="BindButton"/> or <see cref="BindClick"/> would list them.
    /// </summary>
    public static List<(string Key, string Action)> DescribeBindings(bool tapFirePad, IReadOnlyList<(KeyCode Key, string Action)> added) =>
        DescribeBindings(tapFirePad, spaceJumps: false, added);

    /// <summary>As <see cref="DescribeBindings(bool, IReadOnlyList{ValueTuple{KeyCode, string}})"/>, with Space jumping when <paramref name="spaceJumps"/>.</summary>
    public static List<(string Key, string Action)> DescribeBindings(bool tapFirePad, bool spaceJumps, IReadOnlyList<(KeyCode Key, string Action)> added) =>
        DescribeBindings(tapFirePad, spaceJumps, mouseLook: false, added);

    /// <summary>As above, with the captured cursor's look when <paramref name="mouseLook"/> (see <see cref="MouseLook"/>).</summary>
    public static List<(string Key, string Action)> DescribeBindings(bool tapFirePad, bool spaceJumps, bool mouseLook, IReadOnlyList<(KeyCode Key, string Action)> added) =>
        DescribeBindings(tapFirePad, spaceJumps, mouseLook, DesktopKeys.Default, added);

    /// <summary>As above, with the fixed meanings on <paramref name="keys"/> (see <see cref="Keys"/>).</summary>
    public static List<(string Key, string Action)> DescribeBindings(bool tapFirePad, bool spaceJumps, bool mouseLook, DesktopKeys keys, IReadOnlyList<(KeyCode Key, string Action)> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        var lines = new List<(string Key, string Action)>();
        int fixedLines = AddFixedLines(lines, tapFirePad, spaceJumps, mouseLook, keys);
        for (int i = 0; i < added.Count; i++)
        {
            AddLine(lines, fixedLines, added[i].Key, added[i].Action ?? string.Empty);
        }
        return lines;
    }

    /// <summary>Replaces <paramref name="text"/> with the fixed bindings; returns their number.</summary>
    private static int AddFixedLines(List<(string Key, string Action)> text, bool tapFirePad, bool spaceJumps, bool mouseLook, DesktopKeys keys)
    {
        text.Clear();
        text.Add((KeyName(keys.Forward) + " " + KeyName(keys.Left) + " " + KeyName(keys.Back) + " " + KeyName(keys.Right) + " / Arrows", "Move"));
        string space = spaceJumps ? string.Empty : " / " + KeyName(keys.Fire);
        if (mouseLook && !spaceJumps)
        {
            text.Add(("Mouse", "Look"));
            text.Add(("Left mouse" + space, "Fire"));
            text.Add((KeyName(keys.Scope) + " / wheel", "Scope, zoom"));
        }
        else if (tapFirePad)
        {
            // Either button drags the view; a left click that does not drag fires.
            text.Add(("Mouse drag", "Look"));
            text.Add(("Left click" + space, "Fire"));
        }
        else
        {
            text.Add(("Right mouse + move", "Look"));
            text.Add(("Left mouse" + space, "Fire"));
        }
        if (spaceJumps)
        {
            text.Add((KeyName(keys.Fire), "Jump"));
        }
        text.Add((KeyName(keys.Reload), "Reload"));
        return text.Count;
    }

    private static void AddLine(List<(string Key, string Action)> text, int fixedLines, KeyCode key, string action)
    {
        (string Key, string Action) line = (KeyName(key), action);
        // A key bound to an on-screen button that does what its fixed meaning says is listed once.
        if (text.IndexOf(line, 0, fixedLines) < 0)
        {
            text.Add(line);
        }
    }

    /// <summary>A key's name as a player reads it ("Left Shift", "1", "Up").</summary>
    public static string KeyName(KeyCode key)
    {
        switch (key)
        {
            case >= KeyCode.Alpha0 and <= KeyCode.Alpha9:
                return ((char)('0' + (key - KeyCode.Alpha0))).ToString();
            case KeyCode.Mouse0:
                return "Left mouse";
            case KeyCode.Mouse1:
                return "Right mouse";
            case KeyCode.Mouse2:
                return "Middle mouse";
            case KeyCode.UpArrow:
                return "Up";
            case KeyCode.DownArrow:
                return "Down";
            case KeyCode.LeftArrow:
                return "Left";
            case KeyCode.RightArrow:
                return "Right";
            case KeyCode.Return:
                return "Enter";
            case KeyCode.BackQuote:
                return "`";
            case KeyCode.Minus:
                return "-";
            case KeyCode.Equals:
                return "=";
            case KeyCode.Comma:
                return ",";
            case KeyCode.Period:
                return ".";
            case KeyCode.Slash:
                return "/";
        }
        string raw = key.ToString();
        var sb = new StringBuilder(raw.Length + 4);
        for (int i = 0; i < raw.Length; i++)
        {
            if (i > 0 && char.IsUpper(raw[i]) && char.IsLower(raw[i - 1]))
            {
                sb.Append(' ');
            }
            sb.Append(raw[i]);
        }
        return sb.ToString();
    }

    private sealed class Binding
    {
        public KeyCode Key;
        public string? ButtonName;
        public Button? Click;
        public string Action = string.Empty;
        public VirtualButton? Virtual;
        public bool WarnedGone;
    }
}
