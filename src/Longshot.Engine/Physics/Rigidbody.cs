using System.Numerics;
using Jitter2.Dynamics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. A dynamic body is moved by gravity, forces and contacts, and
/// its pose is written to the transform after every physics step; moving the transform from code teleports
/// the body (its velocity is kept).
/// </summary>
/// <remarks>
/// A kinematic body follows its transform (moved by code, tweens or animation) at the velocity that gets it
/// there within one step, so it pushes dynamic bodies but is never pushed; a jump of more than
/// <see cref="KinematicTeleportDistance"/> in one step is taken as a teleport. The colliders of the object
/// and of its descendants that have no nearer rigid body make up the body's shape; the body turns about their
/// centre of mass. Drag works per physics step of length dt as <c>velocity *= 1 / (1 + Drag · dt)</c> (and
/// the same for the angular velocity with <see cref="AngularDrag"/>).
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    /// <summary>A kinematic body whose transform jumps farther than this in one step is moved there at once.</summary>
    public const float KinematicTeleportDistance = 2f;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ---- Bookkeeping of the physics world ----

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal List<Collider> Colliders = new();
    internal int Index = -1;

    /// <summary>Centre of mass in the frame of the object (world scale, object rotation).</summary>
    internal Vector3 CenterOfMassLocal;

    /// <summary>Inertia of the shapes about the centre of mass for a mass of 1.</summary>
    internal Jitter2.LinearMath.JSymmetricMatrix UnitInertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;

    internal Matrix4x4 SyncedPose;
    internal Vector3 BuiltScale;
    internal Vector3 VelocityBeforeStep;
    internal int Depth;

    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;
    internal bool HasPending;

    internal bool InWorld => World != null && Body != null;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{this}: mass {value} must be positive; kept {_mass}");
                return;
            }
            _mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second (0 = none); see the class notes for the formula.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: drag {value} must be zero or more; kept {_drag}");
                return;
            }
            _drag = value;
        }
    }

    /// <summary>Angular drag per second (0.05 unless set).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: angular drag {value} must be zero or more; kept {_angularDrag}");
                return;
            }
            _angularDrag = value;
        }
    }

    /// <summary>Largest turning speed in radians per second (7 unless set).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: maximum angular velocity {value} must be zero or more; kept {_maxAngularVelocity}");
                return;
            }
            _maxAngularVelocity = value;
        }
    }

    /// <summary>A kinematic body is moved by its transform only; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Frozen world axes of movement and rotation (dynamic bodies only).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"{this}: velocity {value} is not finite; ignored");
                return;
            }
            value = MaskLinear(value);
            _velocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Turning speed in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"{this}: angular velocity {value} is not finite; ignored");
                return;
            }
            value = ClampAngular(MaskAngular(value));
            _angularVelocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World position of the object (between steps the simulation and the transform agree).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => MovePosition(value);
    }

    /// <summary>World rotation of the object.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => MoveRotation(value);
    }

    /// <summary>World centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMassLocal, Transform.Rotation);

    /// <summary>True while the simulation has put the body to sleep (at rest, not simulated until woken).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>
    /// Moves the body to <paramref name="position"/>: a kinematic body travels there during the next step
    /// (pushing what is in the way); a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position))
        {
            Log.Warning($"{this}: position {position} is not finite; ignored");
            return;
        }
        Transform.Position = position;
        if (!_isKinematic)
        {
            World?.Teleport(this);
        }
    }

    /// <summary>Turns the body to <paramref name="rotation"/>; kinematic bodies turn during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Warning($"{this}: rotation {rotation} is not a usable rotation; ignored");
            return;
        }
        Transform.Rotation = rotation;
        if (!_isKinematic)
        {
            World?.Teleport(this);
        }
    }

    /// <summary>Adds a force in world axes; it acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force))
        {
            Log.Warning($"{this}: force {force} is not finite; ignored");
            return;
        }
        if (_isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / _mass;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
        HasPending = true;
        Body?.SetActivationState(true);
    }

    /// <summary>Adds a force given in the body's own axes (forward is -Z).</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about a world axis; Force and Impulse use the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque))
        {
            Log.Warning($"{this}: torque {torque} is not finite; ignored");
            return;
        }
        if (_isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            default:
                PendingAngularVelocityChange += torque;
                break;
        }
        HasPending = true;
        Body?.SetActivationState(true);
    }

    /// <summary>Adds a torque about one of the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Puts the body to sleep from the next step on (until something touches or pushes it).</summary>
    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    internal void ClearPending()
    {
        PendingAcceleration = default;
        PendingVelocityChange = default;
        PendingTorque = default;
        PendingAngularAcceleration = default;
        PendingAngularImpulse = default;
        PendingAngularVelocityChange = default;
        HasPending = false;
    }

    internal void RememberVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            v.X = 0f;
        }
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            v.Y = 0f;
        }
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            v.Z = 0f;
        }
        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            w.X = 0f;
        }
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            w.Y = 0f;
        }
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            w.Z = 0f;
        }
        return w;
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        float max = _maxAngularVelocity;
        float sq = w.LengthSquared();
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime.Current).AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        World = null;
        Body = null;
        Colliders = new List<Collider>();
        Index = -1;
        ClearPending();
    }
}
