/*
 * Puts simulated fingers on an on-screen stick, a look pad and a button, and reads the outcome
 * through VirtualInput's names. The constructor builds a canvas, BuildControls fills it, and each
 * test then sets touches on In and ticks the game, since the controls take in a touch during a
 * frame. A finger stays down where it was last set until it is set again with false. Screen y
 * grows downwards while the vertical axes count up as positive, so the signs of y flip between
 * input and result.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.Controls;

public class TouchControlTests : IDisposable
{
    private readonly Game _game = new();
    private readonly GameObject _canvas;

    /// <summary>
    /// The _game field is initialised before this body runs, so the canvas is created with a game
    /// already in place.
    /// </summary>
    public TouchControlTests()
    {
        _canvas = new GameObject("controls");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<UIRect>().Stretch();
    }

    public void Dispose() => _game.Dispose();

    private InputState In => _game.Runtime.Input;

    /// <summary>
    /// The anchor picks a point of the parent and the same point of the element. For the stick, (0,
    /// 1) is the bottom left corner: (0, 720) plus the offset (100, -100) puts its own bottom left
    /// corner at (100, 620), and a size of 200 gives 100..300 × 420..620.
    /// </summary>
    private GameObject Element(string name, Vector2 anchor, Vector2 offset, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? _canvas).Transform, false);
        go.AddComponent<UIRect>().Place(anchor, offset, size);
        return go;
    }

    // Screen 1280×720, so screen pixels are reference units.
    // Stick: 100..300 × 420..620, centre (200, 520), radius 100. Pad: 780..1180 × 220..620. Fire: 580..700 × 50..170.
    private (TouchStick stick, UIRect knob, TouchPad pad, TouchButton fire) BuildControls()
    {
        GameObject stickGo = Element("stick", new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(200f, 200f));
        var stick = stickGo.AddComponent<TouchStick>();
        // The knob is a child anchored to the stick's middle, so its AnchoredPosition is its
        // deflection in pixels and zero means centred.
        UIRect knob = Element("knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f), stickGo).GetComponent<UIRect>()!;
        stick.Knob = knob;
        // No axis names are set for the stick or the pad. The tests read the names these have by
        // default: Horizontal and Vertical for the stick, h2 and v2 for the pad.
        var pad = Element("pad", new Vector2(1f, 1f), new Vector2(-100f, -100f), new Vector2(400f, 400f)).AddComponent<TouchPad>();
        GameObject fireGo = Element("fire", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(120f, 120f));
        fireGo.AddComponent<Image>();
        var fire = fireGo.AddComponent<TouchButton>();
        fire.ButtonName = "Attack";
        return (stick, knob, pad, fire);
    }

    private static Vector2 Axes(string h, string v) => new(VirtualInput.GetAxisRaw(h), VirtualInput.GetAxisRaw(v));

    [Fact]
    public void Stick_pad_and_button_work_with_three_fingers_at_once()
    {
        var (stick, knob, pad, fire) = BuildControls();

        // Finger 1 lands 50 pixels right of the centre at x 200, and 50 / 100 gives 0.5. The pad
        // reports movement, not position, so its first touch reads 0.
        In.SetTouch(1, new Vector2(250f, 520f), true);
        In.SetTouch(2, new Vector2(980f, 420f), true);
        _game.Tick();
        Assert.Equal(1, stick.FingerId);
        Assert.Equal(2, pad.FingerId);
        Approx.Equal(new Vector3(0.5f, 0f, 0f), new Vector3(Axes("Horizontal", "Vertical"), 0f));
        Approx.Equal(Vector3.Zero, new Vector3(Axes("h2", "v2"), 0f));

        // A small move that is not yet a drag still moves the stick; the pad turns movement into look.
        In.SetTouch(1, new Vector2(254f, 520f), true);
        // From (980, 420) to (1010, 400) is 30 right and 20 up, read as (30, 20): the pad gives
        // raw pixels, with no scaling to -1..1.
        In.SetTouch(2, new Vector2(1010f, 400f), true);
        In.SetTouch(3, new Vector2(640f, 110f), true);
        _game.Tick();
        Assert.Equal(0.54f, VirtualInput.GetAxisRaw("Horizontal"), 4);
        Approx.Equal(new Vector3(30f, 20f, 0f), new Vector3(Axes("h2", "v2"), 0f));
        Assert.True(VirtualInput.GetButtonDown("Attack"));
        Assert.True(fire.IsHeld);

        // Past the rim the stick stays at full deflection; a still pad reads 0.
        In.SetTouch(1, new Vector2(200f, 300f), true);
        _game.Tick();
        Approx.Equal(new Vector3(0f, 1f, 0f), new Vector3(Axes("Horizontal", "Vertical"), 0f));
        Approx.Equal(new Vector3(0f, -100f, 0f), new Vector3(knob.AnchoredPosition, 0f));
        Approx.Equal(Vector3.Zero, new Vector3(Axes("h2", "v2"), 0f));
        Assert.True(VirtualInput.GetButton("Attack"));
        Assert.False(VirtualInput.GetButtonDown("Attack"));

        // Lifting the stick's finger centres it; the pad's finger keeps looking.
        In.SetTouch(1, new Vector2(200f, 300f), false);
        // The pad measures from the finger's last place, x 1010, so x 1000 gives -10.
        In.SetTouch(2, new Vector2(1000f, 400f), true);
        In.SetTouch(3, new Vector2(640f, 110f), false);
        _game.Tick();
        Approx.Equal(Vector3.Zero, new Vector3(Axes("Horizontal", "Vertical"), 0f));
        Approx.Equal(Vector3.Zero, new Vector3(knob.AnchoredPosition, 0f));
        Assert.Equal(-10f, VirtualInput.GetAxisRaw("h2"), 4);
        Assert.True(VirtualInput.GetButtonUp("Attack"));
        Assert.False(stick.IsHeld);
        Assert.True(pad.IsHeld);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void A_second_finger_on_a_held_stick_is_ignored()
    {
        var (stick, _, _, _) = BuildControls();
        In.SetTouch(4, new Vector2(150f, 520f), true);
        _game.Tick();
        // Finger 5 on its own would push the axis to 1, so a reading of -0.5 shows that finger 4,
        // 50 pixels left of the centre, still steers.
        In.SetTouch(5, new Vector2(300f, 520f), true);
        _game.Tick();
        Assert.Equal(4, stick.FingerId);
        Assert.Equal(-0.5f, VirtualInput.GetAxisRaw("Horizontal"), 4);
        // Lifting the ignored finger must not centre the stick, which would happen if the release
        // were not matched to FingerId.
        In.SetTouch(5, new Vector2(300f, 520f), false);
        _game.Tick();
        Assert.Equal(-0.5f, VirtualInput.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void Hiding_the_controls_lets_go_and_removes_their_names()
    {
        var (_, _, _, fire) = BuildControls();
        In.SetTouch(1, new Vector2(300f, 520f), true);
        In.SetTouch(3, new Vector2(640f, 110f), true);
        _game.Tick();
        Assert.Equal(1f, VirtualInput.GetAxisRaw("Horizontal"), 4);
        // Both fingers are still down here, so the release has to come from hiding the canvas and
        // not from a touch ending.
        _canvas.SetActive(false);
        _game.Tick();
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        Assert.False(VirtualInput.ButtonExists("Attack"));
        Assert.False(fire.IsHeld);
    }

    [Fact]
    public void A_renamed_control_feeds_its_new_name()
    {
        var (stick, _, _, fire) = BuildControls();
        // The names change after the components were added, and the check on Horizontal below
        // makes sure that the old name does not linger beside the new one.
        stick.HorizontalAxisName = "Steer";
        fire.ButtonName = "Reload";
        In.SetTouch(1, new Vector2(300f, 520f), true);
        In.SetTouch(3, new Vector2(640f, 110f), true);
        _game.Tick();
        Assert.Equal(1f, VirtualInput.GetAxisRaw("Steer"), 4);
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        Assert.True(VirtualInput.GetButtonDown("Reload"));
    }

    [Fact]
    public void Held_and_moving_controls_allocate_nothing_per_frame()
    {
        BuildControls();
        new GameObject("bindings").AddComponent<DesktopBindings>();
        In.SetKey(KeyCode.W, true);
        In.SetKey(KeyCode.Mouse1, true);
        In.SetTouch(1, new Vector2(200f, 520f), true);
        In.SetTouch(2, new Vector2(980f, 420f), true);
        // Two frames run before the measurement, so what is allocated only at first use or when a
        // press begins is not counted.
        _game.Tick(2);
        // The counter covers this thread alone, so tests running on other threads cannot disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // The remainders keep the fingers moving inside their controls: the stick's x runs
            // 200..239, the pad's x 980..1009 and its y 420..401, each jumping back at the end of
            // its cycle.
            In.SetTouch(1, new Vector2(200f + (i % 40), 520f), true);
            In.SetTouch(2, new Vector2(980f + (i % 30), 420f - (i % 20)), true);
            In.SetPointerPosition(new Vector2(i, i));
            _game.Tick();
            VirtualInput.GetAxisRaw("Horizontal");
            VirtualInput.GetAxisRaw("h2");
            VirtualInput.GetButton("Attack");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
