using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Progression;

namespace Longshot.Game.Ride;
/// <summary>
/// The pause popup's switch for tilt steering: turns the board's <see cref="TiltCalibration"/> on (taking
/// the device's pose at that moment as level) and off, and shows which it is.
/// </summary>
public sealed class TiltSteeringToggle : Behaviour
{
    public const string OffText = "TILT STEERING: OFF";
    public const string OnText = "TILT STEERING: ON";

    public Label? Label;

    /// <summary>Whether tilt steering is on.</summary>
    public bool IsOn { get; private set; }

    public void Toggle()
    {
        SaveKeys.PlayButtonSound();
        MissionController? controller = FindObjectOfType<MissionController>();
        GameObject? board = controller != null ? controller.GamePlayer : null;
        TiltCalibration? tilt = board != null ? board.GetComponent<TiltCalibration>() : null;
        if (tilt == null)
        {
            Log.Warning($"{this}: the board has no tilt steering; nothing to switch");
            return;
        }
        IsOn = !IsOn;
        tilt.Enabled = IsOn;
        if (IsOn)
        {
            tilt.CalibrateAccelerometer();
        }
        if (Label != null)
        {
            Label.Text = IsOn ? OnText : OffText;
        }
        Log.Info($"ride: tilt steering {(IsOn ? "on" : "off")} ({Accelerometer.Source.Description})");
    }
}
