/*
 * Checks how the DesktopBindings component turns keyboard and mouse state into the named axes and
 * buttons of VirtualInput. Each test writes raw state through In, ticks the game so that the
 * component can pass it on, and only then reads VirtualInput; without the tick the old values
 * would still stand. Keys stay down until they are set to false, which several tests rely on
 * across ticks.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.Controls;

public class DesktopBindingsTests : IDisposable
{
    private readonly Game _game = new();
    private readonly DesktopBindings _bindings;

    public DesktopBindingsTests()
    {
        // The game comes from a field initializer, which runs before this body, so it already
        // exists when the object is created.
        _bindings = new GameObject("bindings").AddComponent<DesktopBindings>();
    }

    public void Dispose() => _game.Dispose();

    private InputState In => _game.Runtime.Input;

    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.S }, 0f, -1f)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.DownArrow }, 1f, -1f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.UpArrow }, -1f, 1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    public void Movement_keys_feed_the_movement_axes(KeyCode[] keys, float horizontal, float vertical)
    {
        // All the keys go down before one tick, so they act together: A and D cancel to 0, while
        // Right and Down give 1 and -1.
        foreach (KeyCode k in keys)
        {
            In.SetKey(k, true);
        }
        _game.Tick();
        Assert.Equal(horizontal, VirtualInput.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, VirtualInput.GetAxisRaw("Vertical"));
        foreach (KeyCode k in keys)
        {
            In.SetKey(k, false);
        }
        _game.Tick();
        Assert.Equal(0f, VirtualInput.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Mouse_movement_looks_only_while_the_right_button_is_held()
    {
        // The first tick settles a starting position, so that the next move is a known 30 across.
        In.SetPointerPosition(new Vector2(100f, 100f));
        _game.Tick();
        In.SetPointerPosition(new Vector2(130f, 80f));
        _game.Tick();
        Assert.Equal(0f, VirtualInput.GetAxisRaw("h2"));

        _bindings.LookSensitivity = 2f;
        In.SetKey(KeyCode.Mouse1, true);
        In.SetPointerPosition(new Vector2(160f, 60f));
        _game.Tick();
        // Only movement since the last tick counts: 160 - 130 = 30, times the sensitivity of 2, is
        // 60. Vertically 60 - 80 = -20 becomes 40, as moving up the screen looks up.
        Assert.Equal(60f, VirtualInput.GetAxisRaw("h2"), 4);
        Assert.Equal(40f, VirtualInput.GetAxisRaw("v2"), 4);
        // The pointer rests during this tick, so the axis drops to 0 although the right button is
        // still held.
        _game.Tick();
        Assert.Equal(0f, VirtualInput.GetAxisRaw("h2"));
    }

    [Theory]
    [InlineData(KeyCode.Space, "Attack")]
    [InlineData(KeyCode.R, "Reload")]
    public void Keys_hold_their_buttons(KeyCode key, string button)
    {
        In.SetKey(key, true);
        _game.Tick();
        Assert.True(VirtualInput.GetButtonDown(button));
        // Down is reported for the first tick only, while the button itself stays held until the
        // key is released.
        _game.Tick();
        Assert.True(VirtualInput.GetButton(button));
        Assert.False(VirtualInput.GetButtonDown(button));
        In.SetKey(key, false);
        _game.Tick();
        Assert.True(VirtualInput.GetButtonUp(button));
        Assert.False(VirtualInput.GetButton(button));

        // A tap inside one frame still gives a down.
        In.TapKey(key);
        _game.Tick();
        Assert.True(VirtualInput.GetButtonDown(button));
    }

    [Fact]
    public void The_left_button_fires_unless_its_press_began_on_an_interface_element()
    {
        var canvas = new GameObject("hud");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var pause = new GameObject("pause");
        pause.Transform.SetParent(canvas.Transform, false);
        // Set 20 in from the top right corner, the element covers 1180 to 1260 across and 20 to
        // 100 down, so (1200, 60) is on it and (640, 360) is not.
        pause.AddComponent<UIRect>().Place(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(80f, 80f));
        pause.AddComponent<Image>();

        // The mouse is finger 0.
        In.SetKey(KeyCode.Mouse0, true);
        In.SetTouch(0, new Vector2(1200f, 60f), true);
        _game.Tick();
        Assert.False(VirtualInput.GetButton("Attack"));
        // The first press must end before the second, since where a press began decides whether it
        // fires.
        In.SetKey(KeyCode.Mouse0, false);
        In.SetTouch(0, new Vector2(1200f, 60f), false);
        _game.Tick();

        In.SetKey(KeyCode.Mouse0, true);
        In.SetTouch(0, new Vector2(640f, 360f), true);
        _game.Tick();
        Assert.True(VirtualInput.GetButtonDown("Attack"));
    }

    [Fact]
    public void Added_keys_hold_buttons_or_click_on_screen_buttons_and_are_listed()
    {
        var buttonGo = new GameObject("crouch");
        var crouch = buttonGo.AddComponent<Button>();
        int clicks = 0;
        crouch.AddListener(() => clicks++);
        _bindings.BindButton(KeyCode.Z, "Zoom", "Zoom");
        _bindings.BindClick(KeyCode.C, crouch, "Crouch");
        _bindings.BindButton(KeyCode.LeftShift, "Run", "Run");

        In.SetKey(KeyCode.Z, true);
        In.SetKey(KeyCode.C, true);
        // C is held for three ticks yet clicks once, because a click follows the press and not the
        // holding.
        _game.Tick(3);
        Assert.True(VirtualInput.GetButton("Zoom"));
        Assert.Equal(1, clicks);
        // Released and tapped again within one frame, the key still counts as a new press.
        In.SetKey(KeyCode.C, false);
        In.TapKey(KeyCode.C);
        _game.Tick();
        Assert.Equal(2, clicks);

        Assert.Contains(("Z", "Zoom"), _bindings.BindingsText);
        Assert.Contains(("C", "Crouch"), _bindings.BindingsText);
        Assert.Contains(("Left Shift", "Run"), _bindings.BindingsText);
        // The added bindings come after the built-in ones, so Reload keeps its place at index 3.
        Assert.Equal(("R", "Reload"), _bindings.BindingsText[3]);

        // Rebinding a key replaces its old meaning.
        _bindings.BindButton(KeyCode.Z, "Jump", "Jump");
        _game.Tick();
        Assert.False(VirtualInput.GetButton("Zoom"));
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.DoesNotContain(("Z", "Zoom"), _bindings.BindingsText);
    }

    [Fact]
    public void Disabled_bindings_feed_nothing()
    {
        In.SetKey(KeyCode.D, true);
        In.SetKey(KeyCode.Space, true);
        _game.Tick();
        _bindings.Enabled = false;
        _game.Tick();
        // Disabling removes the axis and button altogether instead of leaving them at zero.
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        Assert.False(VirtualInput.ButtonExists("Attack"));
        _bindings.Enabled = true;
        _game.Tick();
        Assert.Equal(1f, VirtualInput.GetAxisRaw("Horizontal"));
        // Space was never released, but its button is registered afresh and so reports a new down.
        Assert.True(VirtualInput.GetButtonDown("Attack"));
    }
}
