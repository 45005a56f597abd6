using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Effects;

/// <summary>
/// A vehicle-style camera on a <see cref="Target"/>. It runs after the frame's updates
/// (<see cref="Behaviour.LateUpdate"/>) on game time, so it stands still while the game is frozen (time scale
/// 0) and a paused or finished ride keeps its last view. Damping rates are per second: after 1/rate seconds
/// the camera has closed about 63 % of the way to where its mode wants it.
/// </summary>
/// <remarks>
/// The velocity used for the look-ahead and for the chase heading comes from <see cref="TargetBody"/> when
/// set, otherwise from the target's movement between frames. <see cref="ResetView"/> snaps to the mode's
/// place at once (behind the target for the chase modes). Disabling the component leaves the camera where it
/// is. Nothing is allocated per frame.
/// </remarks>
public class FollowCamera : Behaviour
{
    /// <summary>Below this speed (units per second) the chase heading is the target's own heading, not its travel.</summary>
    public const float TravelHeadingSpeed = 1.5f;

    private FollowCameraMode _mode = FollowCameraMode.Follow;
    private float _distance = 6f;
    private float _height = 2.4f;
    private float _lookHeight = 1.1f;
    private float _positionDamping = 6f;
    private float _rotationDamping = 5f;
    private float _lookAhead = 0.25f;
    private float _maxLookAhead = 4f;
    private float _orbitSpeed = 30f;
    private float _cinematicDistance = 9f;
    private float _cinematicHeight = 2.2f;
    private float _cinematicSweep = 12f;
    private float _cinematicStartAngle = 120f;

    private bool _placed;
    private bool _haveLast;
    private Vector3 _lastTargetPosition;
    private Vector3 _velocity;
    private float _yaw;
    private float _orbitAngle;
    private bool _warnedNoTarget;

    /// <summary>The object followed; without one the camera holds still (logged once).</summary>
    public Transform? Target { get; set; }

    /// <summary>Optional: the target's rigid body, whose velocity is used instead of the measured one.</summary>
    public Rigidbody? TargetBody { get; set; }

    public FollowCameraMode Mode
    {
        get => _mode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Log.Warning($"{this}: {(int)value} is not a camera mode; kept {_mode}");
                return;
            }
            if (value == _mode)
            {
                return;
            }
            _mode = value;
            // A new circling mode starts from where the camera stands, so the change is a glide, not a cut.
            _orbitAngle = CurrentAngleAroundTarget();
        }
    }

    /// <summary>Distance behind the target in the chase, fixed and orbit modes.</summary>
    public float Distance { get => _distance; set => Set(ref _distance, value, 0.1f, "distance"); }

    /// <summary>Height of the camera above the target's origin.</summary>
    public float Height { get => _height; set => SetAny(ref _height, value, "height"); }

    /// <summary>Height above the target's origin of the point looked at.</summary>
    public float LookHeight { get => _lookHeight; set => SetAny(ref _lookHeight, value, "look height"); }

    /// <summary>Rate (per second) at which the position closes on its goal; 0 never moves, large values snap.</summary>
    public float PositionDamping { get => _positionDamping; set => Set(ref _positionDamping, value, 0f, "position damping"); }

    /// <summary>Rate (per second) at which the heading and the view turn to their goal.</summary>
    public float RotationDamping { get => _rotationDamping; set => Set(ref _rotationDamping, value, 0f, "rotation damping"); }

    /// <summary>Seconds of the target's horizontal velocity the look point runs ahead by.</summary>
    public float LookAhead { get => _lookAhead; set => Set(ref _lookAhead, value, 0f, "look-ahead"); }

    /// <summary>Longest look-ahead, in units.</summary>
    public float MaxLookAhead { get => _maxLookAhead; set => Set(ref _maxLookAhead, value, 0f, "longest look-ahead"); }

    /// <summary>Degrees per second of <see cref="FollowCameraMode.Orbit"/> (negative turns the other way).</summary>
    public float OrbitSpeed { get => _orbitSpeed; set => SetAny(ref _orbitSpeed, value, "orbit speed"); }

    public float CinematicDistance { get => _cinematicDistance; set => Set(ref _cinematicDistance, value, 0.1f, "cinematic distance"); }

    public float CinematicHeight { get => _cinematicHeight; set => SetAny(ref _cinematicHeight, value, "cinematic height"); }

    /// <summary>Degrees per second the cinematic view sweeps round the target.</summary>
    public float CinematicSweep { get => _cinematicSweep; set => SetAny(ref _cinematicSweep, value, "cinematic sweep"); }

    /// <summary>Where the cinematic view starts after a reset, in degrees round from straight behind the target.</summary>
    public float CinematicStartAngle { get => _cinematicStartAngle; set => SetAny(ref _cinematicStartAngle, value, "cinematic start angle"); }

    /// <summary>The target's velocity as the camera sees it (units per second).</summary>
    public Vector3 TargetVelocity => _velocity;

    /// <summary>Heading (degrees about the vertical) the chase modes place the camera behind.</summary>
    public float ChaseYaw => _yaw;

    /// <summary>
    /// Puts the camera at once where its mode wants it: behind the target's heading for the chase modes, at
    /// <see cref="CinematicStartAngle"/> round for the cinematic view, behind for the orbit; the measured velocity
    /// starts again from rest.
    /// </summary>
    public void ResetView()
    {
        Transform? target = LiveTarget();
        if (target == null)
        {
            return;
        }
        Vector3 at = target.Position;
        _lastTargetPosition = at;
        _haveLast = true;
        _velocity = TargetBody != null && !TargetBody.IsDestroyed ? TargetBody.Velocity : Vector3.Zero;
        _yaw = HeadingOf(target.Forward, _yaw);
        _orbitAngle = _mode == FollowCameraMode.Cinematic ? _yaw + _cinematicStartAngle : _yaw;
        Place(target, at, 1f, 1f);
        _placed = true;
    }

    protected internal override void LateUpdate()
    {
        Transform? target = LiveTarget();
        if (target == null)
        {
            return;
        }
        float dt = Runtime.Current.Clock.DeltaTime;
        if (!_placed)
        {
            ResetView();
            return;
        }
        if (!(dt > 0f))
        {
            return;
        }
        Vector3 at = target.Position;
        MeasureVelocity(at, dt);

        float move = Blend(_positionDamping, dt);
        float turn = Blend(_rotationDamping, dt);
        switch (_mode)
        {
            case FollowCameraMode.Follow:
                {
                    Vector3 flat = new(_velocity.X, 0f, _velocity.Z);
                    Vector3 heading = flat.Length() > TravelHeadingSpeed ? flat : target.Forward;
                    float goal = HeadingOf(heading, _yaw);
                    _yaw += MathUtil.DeltaAngle(_yaw, goal) * turn;
                    break;
                }
            case FollowCameraMode.FixedBehind:
                _yaw = HeadingOf(target.Forward, _yaw);
                move = 1f;
                turn = 1f;
                break;
            case FollowCameraMode.Orbit:
                _orbitAngle = MathUtil.WrapAngle(_orbitAngle + _orbitSpeed * dt);
                break;
            default:
                _orbitAngle = MathUtil.WrapAngle(_orbitAngle + _cinematicSweep * dt);
                break;
        }
        Place(target, at, move, turn);
    }

    /// <summary>Moves <paramref name="move"/> and turns <paramref name="turn"/> of the way (0 to 1) to the mode's pose.</summary>
    private void Place(Transform target, Vector3 at, float move, float turn)
    {
        float angle;
        float distance;
        float height;
        switch (_mode)
        {
            case FollowCameraMode.Follow:
            case FollowCameraMode.FixedBehind:
                angle = _yaw;
                distance = _distance;
                height = _height;
                break;
            case FollowCameraMode.Orbit:
                angle = _orbitAngle;
                distance = _distance;
                height = _height;
                break;
            default:
                angle = _orbitAngle;
                distance = _cinematicDistance;
                height = _cinematicHeight;
                break;
        }
        float rad = angle * MathUtil.Deg2Rad;
        // Heading a faces (-sin a, 0, -cos a); behind it is the opposite side.
        Vector3 goal = at + new Vector3(MathF.Sin(rad) * distance, height, MathF.Cos(rad) * distance);
        Transform own = Transform;
        Vector3 position = move >= 1f ? goal : Vector3.Lerp(own.Position, goal, move);
        own.Position = position;

        Vector3 look = at + new Vector3(0f, _lookHeight, 0f);
        if (_mode == FollowCameraMode.Follow)
        {
            Vector3 ahead = new Vector3(_velocity.X, 0f, _velocity.Z) * _lookAhead;
            float len = ahead.Length();
            if (len > _maxLookAhead && len > 0f)
            {
                ahead *= _maxLookAhead / len;
            }
            look += ahead;
        }
        Vector3 dir = look - position;
        if (dir.LengthSquared() < 1e-8f)
        {
            return;
        }
        Quaternion want = MathUtil.LookRotation(dir, Vector3.UnitY);
        own.Rotation = turn >= 1f ? want : Quaternion.Slerp(own.Rotation, want, turn);
    }

    private void MeasureVelocity(Vector3 at, float dt)
    {
        if (TargetBody != null && !TargetBody.IsDestroyed)
        {
            _velocity = TargetBody.Velocity;
        }
        else if (_haveLast)
        {
            Vector3 v = (at - _lastTargetPosition) / dt;
            // A teleport (a respawn) is not a speed: it would swing the chase round for a moment.
            _velocity = v.Length() > 200f ? Vector3.Zero : v;
        }
        _lastTargetPosition = at;
        _haveLast = true;
    }

    private Transform? LiveTarget()
    {
        Transform? target = Target;
        if (target == null || target.IsDestroyed)
        {
            if (!_warnedNoTarget)
            {
                _warnedNoTarget = true;
                Log.Warning($"{this}: the follow camera has no target; it holds its view");
            }
            return null;
        }
        _warnedNoTarget = false;
        return target;
    }

    /// <summary>Angle round the target of where the camera stands now (the same measure as the orbit's).</summary>
    private float CurrentAngleAroundTarget()
    {
        Transform? target = Target;
        if (target == null || target.IsDestroyed || !IsAttached)
        {
            return _yaw;
        }
        Vector3 off = Transform.Position - target.Position;
        if (off.X * off.X + off.Z * off.Z < 1e-6f)
        {
            return _yaw;
        }
        return MathF.Atan2(off.X, off.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Yaw in degrees of a horizontal heading (forward is −Z); <paramref name="fallback"/> when it has none.</summary>
    public static float HeadingOf(Vector3 direction, float fallback)
    {
        float x = direction.X;
        float z = direction.Z;
        if (x * x + z * z < 1e-8f)
        {
            return fallback;
        }
        return MathF.Atan2(-x, -z) * MathUtil.Rad2Deg;
    }

    private static float Blend(float rate, float dt) => rate <= 0f ? 0f : 1f - MathF.Exp(-rate * dt);

    private void Set(ref float field, float value, float min, string what)
    {
        if (!float.IsFinite(value) || value < min)
        {
            Log.Warning($"{this}: camera {what} {value} must be a number of at least {min}; kept {field}");
            return;
        }
        field = value;
    }

    private void SetAny(ref float field, float value, string what)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"{this}: camera {what} {value} is not a number; kept {field}");
            return;
        }
        field = value;
    }
}
