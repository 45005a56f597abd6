using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Longshot.Engine.Core;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JWorld = Jitter2.World;

namespace Longshot.Engine.Physics;

/// <summary>
/// Ties the rigid body of its object to <see cref="ConnectedBody"/>, or to a fixed point of the world when
/// that is null. The joint enters the simulation at the next physics step once both bodies are in it, leaves
/// it while the joint, its object or either body is disabled, and comes back when they return.
/// </summary>
/// <remarks>
/// The pose of the two bodies when the joint is first made is its rest pose: angle limits count from it, and
/// <see cref="ConnectedAnchor"/> is taken from it unless it was set. Kinematic bodies work as anchors; two
/// kinematic bodies leave the joint idle. A joint whose constraint force passes <see cref="BreakForce"/> (or
/// torque <see cref="BreakTorque"/>) in a step breaks: it leaves the simulation, the behaviours of its object
/// that implement <see cref="IJointBreakHandler"/> and the <see cref="Broken"/> event hear of it, and the
/// joint component is destroyed. The two joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </remarks>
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
