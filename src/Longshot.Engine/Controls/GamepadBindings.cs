using Longshot.Engine.Core;
using Longshot.Engine.Input;

namespace Longshot.Engine.Controls;

/// <summary>
/// Feeds the virtual input names from the gamepad that plays, so that controls built for touch play with a
/// pad too: the left stick (beyond a small dead zone, the rest scaled back to the full range) → "Horizontal"
/// and "Vertical"; with <see cref="Jumps"/>, the jump button (A) → "Jump". Works while enabled; a pad
/// pulled out reads as at rest.
/// </summary>
public sealed class GamepadBindings : Behaviour, IVirtualInputSource
{
    /// <summary>Stick deflections up to this are no input (a stick's drift).</summary>
    public const float DeadZone = 0.15f;

    private VirtualInputState? _state;
    private VirtualAxis? _horizontal;
    private VirtualAxis? _vertical;
    private VirtualButton? _jump;
    private bool _jumps;

    /// <summary>The pad's button that holds "Jump" with <see cref="Jumps"/> (the player's; A out of the box).</summary>
    public PadButton JumpButton { get; set; } = PadDefaults.ButtonFor(PadDefaults.Jump);

    /// <summary>The jump button holds the virtual button "Jump" (rides).</summary>
    public bool Jumps
    {
        get => _jumps;
        set
        {
            if (_jumps == value)
            {
                return;
            }
            _jumps = value;
            if (_state == null)
            {
                return;
            }
            if (value)
            {
                _jump = new VirtualButton(DesktopBindings.JumpButton);
                _state.Register(_jump);
            }
            else
            {
                _jump?.Released();
                _jump?.Remove();
                _jump = null;
            }
        }
    }

    /// <summary>The left stick with the dead zone taken out: zero inside it, growing from zero at its edge to the stick's full length.</summary>
    public static System.Numerics.Vector2 Shaped(System.Numerics.Vector2 stick)
    {
        float m = MathF.Min(stick.Length(), 1f);
        if (!(m > DeadZone))
        {
            return System.Numerics.Vector2.Zero;
        }
        return stick / stick.Length() * ((m - DeadZone) / (1f - DeadZone));
    }

    protected internal override void OnEnable()
    {
        _state = VirtualInputState.Current;
        _horizontal = new VirtualAxis(DesktopBindings.HorizontalAxis);
        _vertical = new VirtualAxis(DesktopBindings.VerticalAxis);
        _state.Register(_horizontal);
        _state.Register(_vertical);
        if (_jumps)
        {
            _jump = new VirtualButton(DesktopBindings.JumpButton);
            _state.Register(_jump);
        }
        _state.AddSource(this);
    }

    protected internal override void OnDisable()
    {
        _horizontal?.Remove();
        _vertical?.Remove();
        _jump?.Released();
        _jump?.Remove();
        _horizontal = _vertical = null;
        _jump = null;
        _state?.RemoveSource(this);
        _state = null;
    }

    void IVirtualInputSource.PollInput(Runtime runtime)
    {
        InputState input = runtime.Input;
        System.Numerics.Vector2 move = Shaped(input.GetPadStick(PadStick.Left));
        _horizontal?.Update(move.X);
        _vertical?.Update(move.Y);
        if (_jump != null)
        {
            PadButton button = JumpButton;
            if (input.GetPadButton(button) || input.PadButtonPressed(button))
            {
                _jump.Pressed();
            }
            if (!input.GetPadButton(button))
            {
                _jump.Released();
            }
        }
    }
}
