using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.Ride;

/// <summary>
/// The words of the jump tutorial's overlay, in the terms of the device the player used last: "SWIPE UP TO
/// JUMP" for touch, "PRESS SPACE TO JUMP" (the bound key's name) for the keyboard or mouse, "PRESS A TO JUMP"
/// (the pad's jump button) for a gamepad. While
/// the overlay waits, pushing forward without jumping makes it pulse, so the player sees what is asked.
/// </summary>
public sealed class JumpPrompt : Behaviour
{
    public const string TouchText = "↑  SWIPE UP TO JUMP";

    /// <summary>Seconds one pulse lasts.</summary>
    public const float PulseSeconds = 0.6f;

    /// <summary>How much larger the overlay grows at the top of a pulse.</summary>
    public const float PulseGrowth = 0.14f;

    /// <summary>The overlay's label.</summary>
    public Label? Label;

    /// <summary>The key that jumps, as the prompt names it.</summary>
    public KeyCode JumpKey = KeyCode.Space;

    /// <summary>The pad's button that jumps, as the prompt names it after the pad was used.</summary>
    public PadButton JumpButton = PadButton.A;

    private InputDevice _shownFor = (InputDevice)(-1);
    private float _pulse = -1f;
    private bool _forward;

    /// <summary>Pulses started since the overlay was built.</summary>
    public int Pulses { get; private set; }

    /// <summary>The prompt for <paramref name="device"/> with <paramref name="key"/> (or the pad's <paramref name="button"/>) jumping.</summary>
    public static string TextFor(InputDevice device, KeyCode key, PadButton button = PadButton.A) => device switch
    {
        InputDevice.Touch or InputDevice.None => TouchText,
        InputDevice.Gamepad => "PRESS " + PadDefaults.ButtonName(button).ToUpperInvariant() + " TO JUMP",
        _ => "PRESS " + DesktopBindings.KeyName(key).ToUpperInvariant() + " TO JUMP",
    };

    protected override void OnEnable()
    {
        _pulse = -1f;
        _forward = false;
        Transform.LocalScale = Vector3.One;
        Refresh();
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;

    protected override void Update()
    {
        Refresh();
        bool forward = VirtualInput.AxisExists(BoardStickInput.VerticalAxis) && VirtualInput.GetAxis(BoardStickInput.VerticalAxis) > 0.5f;
        if (forward && !_forward)
        {
            _pulse = 0f;
            Pulses++;
        }
        _forward = forward;
        if (_pulse < 0f)
        {
            return;
        }
        _pulse += Time.UnscaledDeltaTime;
        if (_pulse >= PulseSeconds)
        {
            _pulse = -1f;
            Transform.LocalScale = Vector3.One;
            return;
        }
        float grow = 1f + PulseGrowth * MathF.Sin(MathF.PI * _pulse / PulseSeconds);
        Transform.LocalScale = new Vector3(grow, grow, 1f);
    }

    private void Refresh()
    {
        InputDevice device = Runtime.Current.Input.LastDevice;
        if (device == _shownFor || Label == null)
        {
            return;
        }
        _shownFor = device;
        Label.Text = TextFor(device, JumpKey, JumpButton);
    }
}
