using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Game.Ride;

/// <summary>
/// Tilt steering: takes the device's pose as the rest pose when it starts and every frame publishes the
/// tilt from it as a virtual axis of its own (<see cref="AxisMapping.AxisName"/>, while enabled). The stick
/// readers get the tilt alongside the on-screen stick, whichever is pushed further.
/// </summary>
/// <remarks>
/// At rest the reading maps to (0, 0, −1), so the axis reads 0. <see cref="AxisOptions.ForwardAxis"/>
/// publishes five times the calibrated x (5 × sin θ for a tilt θ about the long axis), not clamped;
/// <see cref="AxisOptions.SidewaysAxis"/> publishes −y. While the accelerometer reads exactly zero (no
/// reading) the last value is published again.
/// </remarks>
public class TiltCalibration : Behaviour
{
    /// <summary>The reading of a device lying flat, screen up.</summary>
    public static readonly Vector3 Flat = new(0f, 0f, -1f);

    /// <summary>Turns raw readings into the calibrated frame.</summary>
    public Matrix4x4 CalibrationMatrix = Matrix4x4.Identity;

    /// <summary>The reading taken at calibration.</summary>
    public Vector3 WantedDeadZone = Vector3.Zero;

    /// <summary>The last calibrated reading.</summary>
    public Vector3 InputDir;

    /// <summary>The value last published.</summary>
    public float AxisValue;

    /// <summary>Which axis to feed.</summary>
    public AxisMapping Mapping = new();

    /// <summary>Which tilt to publish.</summary>
    public AxisOptions TiltAroundAxis = AxisOptions.ForwardAxis;

    /// <summary>The registered axis, while enabled.</summary>
    public VirtualAxis? SteerAxis;

    private bool _reportedNoMapping;

    protected override void OnEnable()
    {
        if (Mapping == null)
        {
            if (!_reportedNoMapping)
            {
                _reportedNoMapping = true;
                Log.Warning($"{this}: no axis mapping is set; the tilt is not published");
            }
            return;
        }
        if (Mapping.Type == MappingType.NamedAxis)
        {
            SteerAxis = new VirtualAxis(Mapping.AxisName);
            VirtualInput.RegisterAxis(SteerAxis);
        }
    }

    protected override void OnDisable()
    {
        if (SteerAxis != null)
        {
            VirtualInput.UnregisterAxis(SteerAxis);
            SteerAxis = null;
        }
    }

    protected override void Start() => CalibrateAccelerometer();

    protected override void Update()
    {
        Vector3 reading = Accelerometer.Acceleration;
        InputDir = GetAccelerometer(reading);
        if (reading != Vector3.Zero)
        {
            switch (TiltAroundAxis)
            {
                case AxisOptions.ForwardAxis:
                    AxisValue = InputDir.X * 5f;
                    break;
                case AxisOptions.SidewaysAxis:
                    AxisValue = -InputDir.Y;
                    break;
            }
        }
        if (Mapping != null && Mapping.Type == MappingType.NamedAxis)
        {
            SteerAxis?.Update(AxisValue);
        }
    }

    /// <summary>Takes the current pose of the device as its rest pose.</summary>
    public void CalibrateAccelerometer()
    {
        WantedDeadZone = Accelerometer.Acceleration;
        Quaternion rotate = FromTo(Flat, WantedDeadZone);
        Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(rotate);
        CalibrationMatrix = Matrix4x4.Invert(pose, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
    }

    /// <summary>A raw reading in the calibrated frame (turned as a direction).</summary>
    public Vector3 GetAccelerometer(Vector3 accelerator) => Vector3.TransformNormal(accelerator, CalibrationMatrix);

    /// <summary>The shortest turn that takes direction <paramref name="from"/> to direction <paramref name="to"/>; none when either is zero.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f || !float.IsFinite(to.LengthSquared()))
        {
            return Quaternion.Identity;
        }
        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis square to them.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
