/*
 * Drives the tilt switch on the pause popup through off, on and off again, and reads the steering
 * axis after each change. A fake device replaces the shared accelerometer source for the length of
 * the test, and each new reading or click takes effect with the next frame. Nothing here resumes
 * the ride, so the axis is checked while it is paused.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Ride;

namespace Longshot.Game.Tests.Rider;

/// <summary>The pause popup's tilt switch on a ride: off at first, on steers with the device's tilt, off again gives the stick back.</summary>
public sealed class RideTiltTests : IDisposable
{
    private sealed class Device : IAccelerationSource
    {
        /// <summary>
        /// Starts at the flat pose. The test writes it directly, and whoever samples next gets the
        /// new value.
        /// </summary>
        public Vector3 Reading = TiltCalibration.Flat;

        public string Description => "test device";

        public Vector3 Sample(Runtime runtime) => Reading;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// place before the fake one.
    /// </summary>
    private readonly IAccelerationSource _saved = Accelerometer.Source;
    private readonly Device _device = new();

    public RideTiltTests()
    {
        Accelerometer.Source = _device;
    }

    /// <summary>
    /// xUnit disposes the instance after a failed test too, so the static source is always put
    /// back.
    /// </summary>
    public void Dispose() => Accelerometer.Source = _saved;

    private static IEnumerable<string> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i).GameObject.Name;
        }
    }

    [Fact]
    public void Tilt_steering_is_switched_from_the_pause_popup_and_levels_at_the_pose_it_was_switched_on_in()
    {
        using var r = new RideRun(4);
        TiltCalibration tilt = r.Board.GetComponent<TiltCalibration>()!;
        Assert.False(tilt.Enabled);
        r.Controller.PauseGame();
        r.H.Frame();
        GameObject popup = r.Controller.PopUps[MissionController.PausePopup]!;
        Assert.True(popup.ActiveInHierarchy, "the pause popup is not shown");
        Transform? found = popup.Transform.Find("Card/" + RideMissionScene.TiltButtonName);
        // The message is built even when the check passes, so the popup needs its "Card" child
        // either way.
        Assert.True(found != null, "no tilt switch on the pause popup: " + string.Join(", ", Children(popup.Transform.Find("Card")!)));
        Button toggle = found!.GameObject.GetComponent<Button>()!;
        TiltSteeringToggle state = toggle.GetComponent<TiltSteeringToggle>()!;
        Assert.Equal(TiltSteeringToggle.OffText, state.Label!.Text);

        // Switched on while the device lies 10° off level: that pose reads as level.
        Quaternion rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathUtil.Deg2Rad);
        // Has to be set before the click, since switching on takes the current reading as level.
        _device.Reading = Vector3.Transform(TiltCalibration.Flat, rest);
        Assert.True(toggle.Click());
        r.H.Frame();
        Assert.True(tilt.Enabled);
        Assert.Equal(TiltSteeringToggle.OnText, state.Label.Text);
        Assert.Equal(0f, VirtualInput.GetAxis(BoardStickInput.HorizontalAxis), 3);

        // Tilted 20° further about the same axis: 5 × sin 20° on the steering axis.
        _device.Reading = Vector3.Transform(TiltCalibration.Flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad));
        r.H.Frame();
        // The level pose lies at 10° and the device at 30°, leaving 20°: 5 × 0.342 = 1.71. Only
        // the size is compared, not which way it steers.
        Assert.Equal(5f * MathF.Sin(20f * MathUtil.Deg2Rad), MathF.Abs(VirtualInput.GetAxis(BoardStickInput.HorizontalAxis)), 2);

        // The device is still tilted here, so an axis of zero shows that switching off clears the
        // last tilt value instead of leaving it behind.
        Assert.True(toggle.Click());
        r.H.Frame();
        Assert.False(tilt.Enabled);
        Assert.Equal(0f, VirtualInput.GetAxis(BoardStickInput.HorizontalAxis), 3);
    }
}
