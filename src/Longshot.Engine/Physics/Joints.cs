using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using AngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;
using AngularMotor = Jitter2.Dynamics.Constraints.AngularMotor;
using BallSocket = Jitter2.Dynamics.Constraints.BallSocket;
using EllipticalConeLimit = Jitter2.Dynamics.Constraints.EllipticalConeLimit;
using FixedAngle = Jitter2.Dynamics.Constraints.FixedAngle;
using HingeAngle = Jitter2.Dynamics.Constraints.HingeAngle;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JWorld = Jitter2.World;
using TwistAngle = Jitter2.Dynamics.Constraints.TwistAngle;

namespace Longshot.Engine;

/// <summary>A behaviour that wants to hear when a joint on its object breaks.</summary>
public interface IJointBreakHandler
{
    /// <summary>A joint on this object broke under <paramref name="breakForce"/> (the force or torque that exceeded its limit).</summary>
    void OnJointBreak(float breakForce);
}

/// <summary>Angle limits of a hinge, in degrees from the pose the joint was made in.</summary>
public readonly record struct JointLimits(float Min, float Max);

/// <summary>A hinge motor: it turns the hinge at <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> of torque.</summary>
public readonly record struct JointMotor(float TargetVelocity, float Force);

/// <summary>
/// A hinge spring: a torque of <see cref="Spring"/> per degree away from <see cref="TargetPosition"/> (degrees),
/// less <see cref="Damper"/> per degree per second of the hinge's turning speed.
/// </summary>
public readonly record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>
/// Ties the rigid body of its object to <see cref="ConnectedBody"/>, or to a fixed point of the world when
/// that is null. The joint enters the simulation at the next physics step once both bodies are in it, leaves
/// it while the joint, its object or either body is disabled, and comes back when they return. The pose
/// of the two bodies when the joint is first made is its rest pose: angle limits count from it, and
/// <see cref="ConnectedAnchor"/> is taken from it unless it was set. Kinematic bodies work as anchors; two
/// kinematic bodies leave the joint idle. A joint whose constraint force passes <see cref="BreakForce"/>
/// (or torque <see cref="BreakTorque"/>) in a step breaks: it leaves the simulation, the behaviours of its
/// object that implement <see cref="IJointBreakHandler"/> and the <see cref="Broken"/> event hear of it,
/// and the joint component is destroyed. The two joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connectedBody;
    private Rigidbody? _body;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigure = true;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    private RigidBody? _builtA;
    private RigidBody? _builtB;
    private Vector3 _builtComA;
    private Vector3 _builtComB;
    private bool _dirty;
    private bool _hasRest;
    private bool _broken;
    private bool _warned;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3 _restPosition;
    private (ulong, ulong) _ignored;
    private bool _ignoring;

    internal PhysicsWorld? World;
    internal int Index = -1;

    /// <summary>The rigid body of this joint's object (the joint does nothing without one).</summary>
    public Rigidbody? Body => ResolveBody();

    /// <summary>The other body; null ties the joint to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value))
            {
                return;
            }
            _connectedBody = value;
            _hasRest = false;
            Invalidate();
        }
    }

    /// <summary>The joint's point on this body, in the object's local coordinates.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"{this}: anchor {value} is not finite; kept {_anchor}");
                return;
            }
            _anchor = value;
            Invalidate();
        }
    }

    /// <summary>
    /// The joint's point on the connected body in its local coordinates (world coordinates without one).
    /// While <see cref="AutoConfigureConnectedAnchor"/> holds it is taken from <see cref="Anchor"/> in the rest pose.
    /// </summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"{this}: connected anchor {value} is not finite; kept {_connectedAnchor}");
                return;
            }
            _connectedAnchor = value;
            _autoConfigure = false;
            Invalidate();
        }
    }

    /// <summary>True (the default) to place <see cref="ConnectedAnchor"/> where <see cref="Anchor"/> is in the rest pose.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigure;
        set
        {
            if (_autoConfigure != value)
            {
                _autoConfigure = value;
                Invalidate();
            }
        }
    }

    /// <summary>Largest force (newtons) the joint holds; infinity (the default) never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => SetLimit(ref _breakForce, value, "break force");
    }

    /// <summary>Largest torque (newton-metres) the joint holds; infinity (the default) never breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set => SetLimit(ref _breakTorque, value, "break torque");
    }

    /// <summary>Whether the two joined bodies collide with each other (false by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision != value)
            {
                _enableCollision = value;
                Invalidate();
            }
        }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsConnected => _builtA != null && _builtA.IsValid && _builtB != null && _builtB.IsValid;

    /// <summary>True once the joint has broken.</summary>
    public bool IsBroken => _broken;

    /// <summary>Size of the force the joint applied in the last step, in newtons.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>Size of the torque the joint applied in the last step, in newton-metres.</summary>
    public float CurrentTorque { get; private set; }

    /// <summary>Raised with the joint and the force (or torque) that broke it, before the joint is destroyed.</summary>
    public event Action<Joint, float>? Broken;

    /// <summary>The joint's world position on this body.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>The joint's world position on the connected body (or in the world).</summary>
    public Vector3 WorldConnectedAnchor
    {
        get
        {
            // Until the joint is first made an automatic connected anchor is wherever the anchor is.
            if (_autoConfigure && !_hasRest)
            {
                return WorldAnchor;
            }
            Rigidbody? other = _connectedBody;
            if (other is null)
            {
                return _connectedAnchor;
            }
            return other.IsDestroyed ? WorldAnchor : other.Transform.TransformPoint(_connectedAnchor);
        }
    }

    /// <summary>Rotation of this body's rest orientation in the connected body's frame (world frame without one).</summary>
    private protected Quaternion RestRotation => _restRotation;

    private protected bool HasRest => _hasRest;

    /// <summary>Makes the joint rebuild its constraints at the next step (after a change of its settings).</summary>
    private protected void Invalidate() => _dirty = true;

    private void SetLimit(ref float field, float value, string what)
    {
        if (float.IsNaN(value) || value <= 0f)
        {
            Log.Warning($"{this}: {what} {value} must be positive; kept {field}");
            return;
        }
        field = value;
    }

    private Rigidbody? ResolveBody()
    {
        if (_body is null || _body.IsDestroyed || !ReferenceEquals(_body.GameObject, GameObject))
        {
            _body = IsAttached ? GetComponent<Rigidbody>() : null;
        }
        return _body;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime.Current).AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        World = null;
        Index = -1;
        _body = null;
        _builtA = null;
        _builtB = null;
        _ignoring = false;
        _dirty = false;
        _broken = false;
        Broken = null;
    }

    // ---- Simulation (called by the physics world) ----

    /// <summary>Builds, rebuilds or drops the constraints as the bodies require, and applies spring forces.</summary>
    internal void Prepare(PhysicsWorld world, JWorld native, float dt)
    {
        if (_broken)
        {
            return;
        }
        Rigidbody? body = ResolveBody();
        if (body is null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{this}: the joint needs a rigid body on its object; it does nothing");
            }
            TearDown(world);
            return;
        }
        Rigidbody? other = _connectedBody;
        if (ReferenceEquals(other, body))
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{this}: a joint cannot connect a body to itself; it does nothing");
            }
            TearDown(world);
            return;
        }
        if (!body.InWorld || (other is not null && (other.IsDestroyed || !other.InWorld)))
        {
            TearDown(world);
            return;
        }
        RigidBody a = body.Body!;
        RigidBody b = other?.Body ?? native.NullBody;
        if (_builtA != null && (_dirty || !ReferenceEquals(a, _builtA) || !ReferenceEquals(b, _builtB)
            || body.CenterOfMassLocal != _builtComA || (other is not null && other.CenterOfMassLocal != _builtComB)))
        {
            TearDown(world);
        }
        if (_builtA == null)
        {
            Build(world, native, body, other, a, b);
            if (_builtA == null)
            {
                return;
            }
        }
        ApplyForces(body, other, dt);
    }

    private void Build(PhysicsWorld world, JWorld native, Rigidbody body, Rigidbody? other, RigidBody a, RigidBody b)
    {
        _dirty = false;
        // Poses come from the simulation: dynamic bodies first take up transforms moved since the last step.
        if (!body.IsKinematic)
        {
            world.Teleport(body);
        }
        if (other is not null && !other.IsKinematic)
        {
            world.Teleport(other);
        }
        PoseOf(body, out Vector3 posA, out Quaternion rotA);
        Vector3 posB = Vector3.Zero;
        Quaternion rotB = Quaternion.Identity;
        if (other is not null)
        {
            PoseOf(other, out posB, out rotB);
        }
        Quaternion inverseB = Quaternion.Conjugate(rotB);
        if (!_hasRest)
        {
            _restRotation = Quaternion.Normalize(inverseB * rotA);
            _restPosition = Vector3.Transform(posA - posB, inverseB);
            _hasRest = true;
        }

        // The constraints take their reference frames from the bodies' poses, so this body stands in its
        // rest pose while they are made (a rebuild then keeps the limits where they were).
        Quaternion restRot = Quaternion.Normalize(rotB * _restRotation);
        Vector3 restPos = posB + Vector3.Transform(_restPosition, rotB);
        JVector savedPosition = a.Position;
        JQuaternion savedOrientation = a.Orientation;
        bool moved = restPos != posA || restRot != rotA;
        if (moved)
        {
            a.Position = restPos + Vector3.Transform(body.CenterOfMassLocal, restRot);
            a.Orientation = PhysicsMath.ToJ(restRot);
        }
        Vector3 anchorWorld = restPos + Vector3.Transform(_anchor * body.Transform.LossyScale, restRot);
        Vector3 connectedWorld;
        if (other is not null)
        {
            Vector3 scaleB = other.Transform.LossyScale;
            if (_autoConfigure)
            {
                _connectedAnchor = Divide(Vector3.Transform(anchorWorld - posB, inverseB), scaleB);
            }
            connectedWorld = posB + Vector3.Transform(_connectedAnchor * scaleB, rotB);
        }
        else
        {
            if (_autoConfigure)
            {
                _connectedAnchor = anchorWorld;
            }
            connectedWorld = _connectedAnchor;
        }
        try
        {
            CreateConstraints(native, b, a, anchorWorld, connectedWorld, restRot);
            ResetWarmStart();
            _builtA = a;
            _builtB = b;
            _builtComA = body.CenterOfMassLocal;
            _builtComB = other?.CenterOfMassLocal ?? Vector3.Zero;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{this}: the joint could not be made ({e.Message}); it does nothing");
            RemoveConstraints(native);
        }
        finally
        {
            if (moved)
            {
                a.Position = savedPosition;
                a.Orientation = savedOrientation;
            }
        }
        if (_builtA != null && other is not null && !_enableCollision)
        {
            _ignored = world.IgnorePair(a, b);
            _ignoring = true;
        }
        a.SetActivationState(true);
    }

    /// <summary>Takes the joint out of the simulation (the settings and the rest pose stay).</summary>
    internal void TearDown(PhysicsWorld world)
    {
        if (_ignoring)
        {
            world.UnignorePair(_ignored);
            _ignoring = false;
        }
        if (_builtA == null)
        {
            return;
        }
        RemoveConstraints(world.Native);
        if (_builtA.IsValid)
        {
            _builtA.SetActivationState(true);
        }
        _builtA = null;
        _builtB = null;
        CurrentForce = 0f;
        CurrentTorque = 0f;
    }

    /// <summary>Reads the step's constraint force and torque; true when either passed its limit.</summary>
    internal bool Measure(float substep)
    {
        if (_builtA == null || _broken)
        {
            return false;
        }
        Loads(substep, out float force, out float torque);
        CurrentForce = force;
        CurrentTorque = torque;
        return CurrentForce > _breakForce || CurrentTorque > _breakTorque;
    }

    /// <summary>Breaks the joint: out of the simulation, the break notices, then the component is destroyed.</summary>
    internal void Break(PhysicsWorld world)
    {
        float load = CurrentForce > _breakForce ? CurrentForce : CurrentTorque;
        TearDown(world);
        _broken = true;
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IJointBreakHandler handler and Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    handler.OnJointBreak(load);
                }
                catch (Exception ex)
                {
                    Log.Error($"{components[i]}.OnJointBreak failed: {ex}");
                }
            }
        }
        try
        {
            Broken?.Invoke(this, load);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: a break listener failed: {ex}");
        }
        Destroy(this);
    }

    /// <summary>Creates the constraints between <paramref name="first"/> (the connected body or the world) and <paramref name="second"/> (this body).</summary>
    private protected abstract void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation);

    /// <summary>Clears the impulses the solver would carry over from the step before.</summary>
    private protected abstract void ResetWarmStart();

    /// <summary>Removes whatever constraints exist (safe after the library dropped them with a body).</summary>
    private protected abstract void RemoveConstraints(JWorld native);

    /// <summary>The force and torque the joint applied in the last step (solver impulses over the substep's length).</summary>
    private protected abstract void Loads(float substep, out float force, out float torque);

    /// <summary>Forces a joint applies itself (springs) before the step.</summary>
    private protected virtual void ApplyForces(Rigidbody body, Rigidbody? other, float dt)
    {
    }

    /// <summary>Limits are held stiffer than the library's defaults, so that a limb that hits one does not sink far past it.</summary>
    private protected const float LimitSoftness = 0.0001f;

    private protected const float LimitBias = 0.2f;

    private protected static void Drop<T>(JWorld native, ref T? constraint) where T : JConstraint
    {
        if (constraint != null && constraint.IsValid)
        {
            native.Remove(constraint);
        }
        constraint = null;
    }

    /// <summary>The pose of the body's object as the simulation has it.</summary>
    private protected static void PoseOf(Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        RigidBody body = rb.Body!;
        rotation = PhysicsMath.ToN(body.Orientation);
        position = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMassLocal, rotation);
    }

    private static Vector3 Divide(Vector3 v, Vector3 scale) =>
        new(v.X / NonZero(scale.X), v.Y / NonZero(scale.Y), v.Z / NonZero(scale.Z));

    private static float NonZero(float s) => MathF.Abs(s) < 1e-6f ? 1e-6f : s;

    private protected static Vector3 Direction(Vector3 v, Vector3 fallback)
    {
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : fallback;
    }

    /// <summary>Turns <paramref name="axis"/> into a valid unit axis, or logs and keeps the old one.</summary>
    private protected Vector3 CheckAxis(Vector3 axis, Vector3 current, string what)
    {
        if (!PhysicsMath.IsFinite(axis) || axis.LengthSquared() < 1e-12f)
        {
            Log.Warning($"{this}: {what} {axis} is not a usable direction; kept {current}");
            return current;
        }
        return Vector3.Normalize(axis);
    }

    private protected float CheckAngle(float value, float min, float max, float current, string what)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"{this}: {what} {value} is not finite; kept {current}");
            return current;
        }
        return Math.Clamp(value, min, max);
    }
}

/// <summary>Holds two bodies (or a body and the world) rigidly together in their rest pose.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? _socket;
    private FixedAngle? _angle;

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        _socket = native.CreateConstraint<BallSocket>(first, second);
        _socket.Initialize(anchor);
        _socket.Anchor1 = connectedAnchor;
        _angle = native.CreateConstraint<FixedAngle>(first, second);
        _angle.Initialize();
    }

    private protected override void RemoveConstraints(JWorld native)
    {
        Drop(native, ref _socket);
        Drop(native, ref _angle);
    }

    private protected override void ResetWarmStart()
    {
        _socket?.ResetWarmStart();
        _angle?.ResetWarmStart();
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _socket is { IsValid: true } ? ((Vector3)_socket.Impulse).Length() / substep : 0f;
        torque = _angle is { IsValid: true } ? ((Vector3)_angle.Impulse).Length() / substep : 0f;
    }
}

/// <summary>
/// Lets the body turn about one <see cref="Axis"/> (in the object's local axes) through the anchor. The
/// hinge angle counts in degrees from the rest pose, positive turning right-handed about the axis; it can be
/// held within <see cref="Limits"/>, driven by a <see cref="Motor"/> and pulled by a <see cref="Spring"/>.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private JointLimits _limits = new(-45f, 45f);
    private bool _useMotor;
    private JointMotor _motor;
    private bool _useSpring;
    private JointSpring _spring;
    private BallSocket? _socket;
    private HingeAngle? _angle;
    private AngularMotor? _drive;

    /// <summary>The hinge axis in the object's local axes (unit length).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = CheckAxis(value, _axis, "hinge axis");
            Invalidate();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Invalidate();
        }
    }

    /// <summary>Smallest and largest hinge angle in degrees (within -180 … 180; a reversed pair is swapped).</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            float min = CheckAngle(value.Min, -180f, 180f, _limits.Min, "hinge limit");
            float max = CheckAngle(value.Max, -180f, 180f, _limits.Max, "hinge limit");
            _limits = min <= max ? new JointLimits(min, max) : new JointLimits(max, min);
            Invalidate();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Invalidate();
        }
    }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (!float.IsFinite(value.TargetVelocity) || !float.IsFinite(value.Force) || value.Force < 0f)
            {
                Log.Warning($"{this}: motor {value} needs a finite speed and a force of zero or more; kept {_motor}");
                return;
            }
            _motor = value;
            if (_drive is { IsValid: true })
            {
                _drive.TargetVelocity = value.TargetVelocity * (MathF.PI / 180f);
                _drive.MaximumTorque = value.Force;
                _drive.Body2.SetActivationState(true);
            }
        }
    }

    public bool UseSpring
    {
        get => _useSpring;
        set => _useSpring = value;
    }

    public JointSpring Spring
    {
        get => _spring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition)
                || value.Spring < 0f || value.Damper < 0f)
            {
                Log.Warning($"{this}: spring {value} needs finite values and no negative spring or damper; kept {_spring}");
                return;
            }
            _spring = value;
        }
    }

    /// <summary>The hinge angle in degrees from the rest pose (0 before the joint was first made).</summary>
    public float Angle
    {
        get
        {
            Rigidbody? body = Body;
            if (!HasRest || body is null)
            {
                return 0f;
            }
            Rigidbody? other = ConnectedBody;
            Quaternion rotB = other is not null && !other.IsDestroyed ? other.Transform.Rotation : Quaternion.Identity;
            return TwistAbout(rotB, body.Transform.Rotation) * (180f / MathF.PI);
        }
    }

    /// <summary>Turning speed of the hinge in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            Rigidbody? body = Body;
            if (body is null)
            {
                return 0f;
            }
            Rigidbody? other = ConnectedBody;
            Vector3 axis = Vector3.Transform(_axis, body.Transform.Rotation);
            Vector3 w = body.AngularVelocity - (other is not null && !other.IsDestroyed ? other.AngularVelocity : Vector3.Zero);
            return Vector3.Dot(w, axis) * (180f / MathF.PI);
        }
    }

    /// <summary>Angle in radians of this body's turn about the hinge axis away from its rest orientation.</summary>
    private float TwistAbout(Quaternion rotB, Quaternion rotA)
    {
        Quaternion delta = Quaternion.Conjugate(Quaternion.Normalize(rotB * RestRotation)) * rotA;
        float along = delta.X * _axis.X + delta.Y * _axis.Y + delta.Z * _axis.Z;
        float angle = 2f * MathF.Atan2(along, delta.W);
        if (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }
        else if (angle < -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }
        return angle;
    }

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        Vector3 axis = Vector3.Normalize(Vector3.Transform(_axis, rotation));
        _socket = native.CreateConstraint<BallSocket>(first, second);
        _socket.Initialize(anchor);
        _socket.Anchor1 = connectedAnchor;
        _angle = native.CreateConstraint<HingeAngle>(first, second);
        _angle.Initialize(axis, _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full);
        _angle.LimitSoftness = LimitSoftness;
        _angle.LimitBias = LimitBias;
        if (_useMotor)
        {
            _drive = native.CreateConstraint<AngularMotor>(first, second);
            _drive.Initialize(axis);
            _drive.TargetVelocity = _motor.TargetVelocity * (MathF.PI / 180f);
            _drive.MaximumTorque = _motor.Force;
        }
    }

    private protected override void RemoveConstraints(JWorld native)
    {
        Drop(native, ref _socket);
        Drop(native, ref _angle);
        Drop(native, ref _drive);
    }

    private protected override void ResetWarmStart()
    {
        _socket?.ResetWarmStart();
        _angle?.ResetWarmStart();
        _drive?.ResetWarmStart();
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _socket is { IsValid: true } ? ((Vector3)_socket.Impulse).Length() / substep : 0f;
        torque = _angle is { IsValid: true } ? ((Vector3)_angle.Impulse).Length() / substep : 0f;
    }

    private protected override void ApplyForces(Rigidbody body, Rigidbody? other, float dt)
    {
        if (!_useSpring || (_spring.Spring <= 0f && _spring.Damper <= 0f))
        {
            return;
        }
        PoseOf(body, out _, out Quaternion rotA);
        Quaternion rotB = Quaternion.Identity;
        Vector3 wB = Vector3.Zero;
        if (other is not null)
        {
            PoseOf(other, out _, out rotB);
            wB = other.AngularVelocity;
        }
        const float toDegrees = 180f / MathF.PI;
        Vector3 axis = Vector3.Transform(_axis, rotA);
        float angle = TwistAbout(rotB, rotA) * toDegrees;
        float speed = Vector3.Dot(body.AngularVelocity - wB, axis) * toDegrees;
        float torque = _spring.Spring * (_spring.TargetPosition - angle) - _spring.Damper * speed;
        if (MathF.Abs(torque) < 1e-6f)
        {
            return;
        }
        body.AddTorque(axis * torque);
        other?.AddTorque(-axis * torque);
    }
}

/// <summary>
/// A ball-and-socket joint for limbs. The body twists about <see cref="Axis"/> (the limb's length, in the
/// object's local axes) between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/> degrees, and that
/// axis swings away from its rest direction by at most <see cref="Swing1Limit"/> degrees when turning about
/// <see cref="SwingAxis"/> and <see cref="Swing2Limit"/> degrees when turning about the axis across both.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private Vector3 _swingAxis = Vector3.UnitX;
    private float _lowTwist = -20f;
    private float _highTwist = 20f;
    private float _swing1 = 40f;
    private float _swing2 = 40f;
    private BallSocket? _socket;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;

    /// <summary>The twist axis in the object's local axes.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = CheckAxis(value, _axis, "twist axis");
            Invalidate();
        }
    }

    /// <summary>The axis of the first swing in the object's local axes (made square to <see cref="Axis"/>).</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set
        {
            _swingAxis = CheckAxis(value, _swingAxis, "swing axis");
            Invalidate();
        }
    }

    /// <summary>Smallest twist in degrees (-180 … 0).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set
        {
            _lowTwist = CheckAngle(value, -180f, 0f, _lowTwist, "low twist limit");
            Invalidate();
        }
    }

    /// <summary>Largest twist in degrees (0 … 180).</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set
        {
            _highTwist = CheckAngle(value, 0f, 180f, _highTwist, "high twist limit");
            Invalidate();
        }
    }

    /// <summary>Largest swing about <see cref="SwingAxis"/> in degrees (1 … 179).</summary>
    public float Swing1Limit
    {
        get => _swing1;
        set
        {
            _swing1 = CheckAngle(value, 1f, 179f, _swing1, "swing limit");
            Invalidate();
        }
    }

    /// <summary>Largest swing about the axis across <see cref="Axis"/> and <see cref="SwingAxis"/> in degrees (1 … 179).</summary>
    public float Swing2Limit
    {
        get => _swing2;
        set
        {
            _swing2 = CheckAngle(value, 1f, 179f, _swing2, "swing limit");
            Invalidate();
        }
    }

    /// <summary>Angle in degrees between the twist axis and its rest direction.</summary>
    public float SwingAngle
    {
        get
        {
            Rigidbody? body = Body;
            if (!HasRest || body is null)
            {
                return 0f;
            }
            Rigidbody? other = ConnectedBody;
            Quaternion rotB = other is not null && !other.IsDestroyed ? other.Transform.Rotation : Quaternion.Identity;
            Vector3 rest = Vector3.Transform(_axis, rotB * RestRotation);
            Vector3 now = Vector3.Transform(_axis, body.Transform.Rotation);
            return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(rest), Vector3.Normalize(now)), -1f, 1f)) * (180f / MathF.PI);
        }
    }

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        Vector3 axis = Vector3.Normalize(Vector3.Transform(_axis, rotation));
        Vector3 swing = Vector3.Transform(_swingAxis, rotation);
        swing -= axis * Vector3.Dot(swing, axis);
        swing = Direction(swing, Perpendicular(axis));
        // Turning about the swing axis tilts the twist axis towards swing × axis.
        Vector3 reference = Vector3.Normalize(Vector3.Cross(swing, axis));
        _socket = native.CreateConstraint<BallSocket>(first, second);
        _socket.Initialize(anchor);
        _socket.Anchor1 = connectedAnchor;
        _twist = native.CreateConstraint<TwistAngle>(first, second);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(_lowTwist, _highTwist));
        _cone = native.CreateConstraint<EllipticalConeLimit>(first, second);
        _cone.Initialize(axis, axis, reference, AngularLimit.FromDegree(0f, _swing1), AngularLimit.FromDegree(0f, _swing2));
        _twist.Softness = LimitSoftness;
        _twist.Bias = LimitBias;
        _cone.Softness = LimitSoftness;
        _cone.Bias = LimitBias;
    }

    private static Vector3 Perpendicular(Vector3 axis)
    {
        Vector3 other = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(axis, other));
    }

    private protected override void RemoveConstraints(JWorld native)
    {
        Drop(native, ref _socket);
        Drop(native, ref _twist);
        Drop(native, ref _cone);
    }

    private protected override void ResetWarmStart()
    {
        _socket?.ResetWarmStart();
        _twist?.ResetWarmStart();
        _cone?.ResetWarmStart();
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _socket is { IsValid: true } ? ((Vector3)_socket.Impulse).Length() / substep : 0f;
        float twist = _twist is { IsValid: true } ? MathF.Abs(_twist.Impulse) : 0f;
        float cone = _cone is { IsValid: true } ? MathF.Abs(_cone.Impulse) : 0f;
        torque = (twist + cone) / substep;
    }
}

/// <summary>
/// Pulls the anchor and the connected anchor together like a spring while their distance is outside
/// <see cref="MinDistance"/> … <see cref="MaxDistance"/>: a force of <see cref="Spring"/> per unit beyond the
/// range plus <see cref="Damper"/> per unit per second of the anchors' speed apart. Within the range it is slack.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _spring = 10f;
    private float _damper = 0.2f;
    private float _minDistance;
    private float _maxDistance;
    private float _load;

    public float Spring
    {
        get => _spring;
        set => SetNonNegative(ref _spring, value, "spring");
    }

    public float Damper
    {
        get => _damper;
        set => SetNonNegative(ref _damper, value, "damper");
    }

    public float MinDistance
    {
        get => _minDistance;
        set
        {
            SetNonNegative(ref _minDistance, value, "minimum distance");
            if (_maxDistance < _minDistance)
            {
                _maxDistance = _minDistance;
            }
        }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            SetNonNegative(ref _maxDistance, value, "maximum distance");
            if (_minDistance > _maxDistance)
            {
                _minDistance = _maxDistance;
            }
        }
    }

    /// <summary>Distance between the two anchors now.</summary>
    public float Distance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    private void SetNonNegative(ref float field, float value, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning($"{this}: {what} {value} must be zero or more; kept {field}");
            return;
        }
        field = value;
    }

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        // A spring is a force applied before each step; it needs no constraint of the solver.
    }

    private protected override void RemoveConstraints(JWorld native) => _load = 0f;

    private protected override void ResetWarmStart()
    {
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _load;
        torque = 0f;
    }

    private protected override void ApplyForces(Rigidbody body, Rigidbody? other, float dt)
    {
        _load = 0f;
        PoseOf(body, out Vector3 posA, out Quaternion rotA);
        Vector3 pA = posA + Vector3.Transform(Anchor * body.Transform.LossyScale, rotA);
        Vector3 pB;
        Vector3 vB = Vector3.Zero;
        if (other is not null)
        {
            PoseOf(other, out Vector3 posB, out Quaternion rotB);
            pB = posB + Vector3.Transform(ConnectedAnchor * other.Transform.LossyScale, rotB);
            vB = other.Velocity + Vector3.Cross(other.AngularVelocity, pB - (Vector3)other.Body!.Position);
        }
        else
        {
            pB = ConnectedAnchor;
        }
        Vector3 comA = (Vector3)body.Body!.Position;
        Vector3 vA = body.Velocity + Vector3.Cross(body.AngularVelocity, pA - comA);
        Vector3 offset = pB - pA;
        float distance = offset.Length();
        float stretch = distance > _maxDistance ? distance - _maxDistance : distance < _minDistance ? distance - _minDistance : 0f;
        if (stretch == 0f || distance < 1e-6f)
        {
            return;
        }
        Vector3 dir = offset / distance;
        float magnitude = _spring * stretch + _damper * Vector3.Dot(vB - vA, dir);
        if (MathF.Abs(magnitude) < 1e-6f)
        {
            return;
        }
        Vector3 force = dir * magnitude;
        _load = MathF.Abs(magnitude);
        body.AddForce(force);
        body.AddTorque(Vector3.Cross(pA - comA, force));
        if (other is not null)
        {
            other.AddForce(-force);
            other.AddTorque(Vector3.Cross(pB - (Vector3)other.Body!.Position, -force));
        }
    }
}

/// <summary>The joints of a physics world: made, kept and checked around the solver's step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _breaking = new();
    private readonly Dictionary<(ulong, ulong), int> _ignoredPairs = new();
    private readonly List<Jitter2.Dynamics.Arbiter> _arbiterScratch = new();

    /// <summary>Enabled joints on active objects.</summary>
    public int JointCount => _joints.Count;

    internal JWorld Native => _world;

    internal void AddJoint(Joint joint)
    {
        if (joint.World != null)
        {
            return;
        }
        joint.World = this;
        joint.Index = _joints.Count;
        _joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        if (!ReferenceEquals(joint.World, this) || joint.Index < 0)
        {
            return;
        }
        joint.TearDown(this);
        int last = _joints.Count - 1;
        Joint moved = _joints[last];
        _joints[joint.Index] = moved;
        moved.Index = joint.Index;
        _joints.RemoveAt(last);
        joint.Index = -1;
        joint.World = null;
    }

    private void PrepareJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].Prepare(this, _world, dt);
        }
    }

    private void CheckJoints(float dt)
    {
        float substep = dt / _world.SubstepCount;
        for (int i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Measure(substep))
            {
                _breaking.Add(_joints[i]);
            }
        }
        for (int i = 0; i < _breaking.Count; i++)
        {
            _breaking[i].Break(this);
        }
        _breaking.Clear();
    }

    /// <summary>Keeps the two bodies' shapes out of each other's contacts (counted per joint) and drops their current contacts.</summary>
    internal (ulong, ulong) IgnorePair(RigidBody a, RigidBody b)
    {
        (ulong, ulong) key = PairKey(a.RigidBodyId, b.RigidBodyId);
        _ignoredPairs.TryGetValue(key, out int count);
        _ignoredPairs[key] = count + 1;
        foreach (Jitter2.Dynamics.Arbiter arbiter in a.Contacts)
        {
            if (ReferenceEquals(arbiter.Body1, b) || ReferenceEquals(arbiter.Body2, b))
            {
                _arbiterScratch.Add(arbiter);
            }
        }
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            _world.Remove(_arbiterScratch[i]);
        }
        _arbiterScratch.Clear();
        return key;
    }

    internal void UnignorePair((ulong, ulong) key)
    {
        if (!_ignoredPairs.TryGetValue(key, out int count))
        {
            return;
        }
        if (count <= 1)
        {
            _ignoredPairs.Remove(key);
        }
        else
        {
            _ignoredPairs[key] = count - 1;
        }
    }

    private static (ulong, ulong) PairKey(ulong x, ulong y) => x < y ? (x, y) : (y, x);

    /// <summary>Whether two shapes belong to bodies joined without collision.</summary>
    private static bool JoinedApart(Dictionary<(ulong, ulong), int> pairs, Jitter2.Collision.IDynamicTreeProxy x, Jitter2.Collision.IDynamicTreeProxy y)
    {
        if (pairs.Count == 0 || x is not Jitter2.Collision.Shapes.RigidBodyShape sx || y is not Jitter2.Collision.Shapes.RigidBodyShape sy)
        {
            return false;
        }
        RigidBody? bx = sx.RigidBody;
        RigidBody? by = sy.RigidBody;
        return bx != null && by != null && pairs.ContainsKey(PairKey(bx.RigidBodyId, by.RigidBodyId));
    }
}
