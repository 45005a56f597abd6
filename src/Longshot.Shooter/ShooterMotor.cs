using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Shooter;

/// <summary>
/// Moves the rig's body by the player's move vector: walking, running (ends by itself when the player no
/// longer pushes forward), crouching (slower) and jumping (ends on landing). With a dynamic rigid body it
/// sets the body's velocity on each physics step; with a kinematic one (or none) it moves the transform
/// itself, with its own gravity and a ground probe.
/// </summary>
public sealed class ShooterMotor : Behaviour
{
    private ShooterEvents? _events;
    private Rigidbody? _body;
    private float _fallSpeed;
    private float _jumpAge;
    private bool _grounded;

    public float WalkSpeed { get; set; } = 3f;

    public float RunSpeed { get; set; } = 5.5f;

    public float CrouchSpeed { get; set; } = 1.4f;

    public float JumpSpeed { get; set; } = 4.5f;

    /// <summary>Layers the ground probe sees (the rig's own layer should be left out).</summary>
    public int GroundMask { get; set; } = CurrentPhysics.DefaultRaycastLayers;

    /// <summary>Gravity of the kinematic mover, in metres per second squared (downwards).</summary>
    public float Gravity { get; set; } = 9.81f;

    public bool Grounded => _grounded;

    protected override void Awake()
    {
        _events = GetComponent<ShooterEvents>();
        _body = GetComponent<Rigidbody>();
        if (_events == null)
        {
            Log.Error($"{this}: the rig has no ShooterEvents; it does not move");
            return;
        }
        _events.Jump.AddStartCondition(() => _grounded);
        _events.Jump.Started += OnJump;
        _events.Run.AddStartCondition(() => _events.MoveVector.Y > 0.3f && !_events.Crouch.Active && !_events.Zoom.Active);
        _events.Crouch.AddStartCondition(() => _grounded);
    }

    protected override void OnEnable()
    {
        _grounded = Probe(out _);
        _fallSpeed = 0f;
    }

    protected override void FixedUpdate()
    {
        if (_events == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        Vector2 move = _events.Dead.Active ? Vector2.Zero : _events.MoveVector;
        if (_events.Run.Active && move.Y < 0.1f)
        {
            _events.Run.ForceStop();
        }
        float speed = _events.Crouch.Active ? CrouchSpeed : _events.Run.Active ? RunSpeed : WalkSpeed;
        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }
        Vector3 planar = (Transform.Right * move.X + Transform.Forward * move.Y) * speed;
        planar.Y = 0f;

        _grounded = Probe(out float groundY);
        if (_events.Jump.Active)
        {
            _jumpAge += dt;
            if (_jumpAge > 0.15f && _grounded)
            {
                _events.Jump.ForceStop();
            }
        }

        if (_body != null && !_body.IsKinematic)
        {
            Vector3 v = _body.Velocity;
            _body.Velocity = new Vector3(planar.X, v.Y, planar.Z);
            return;
        }

        Vector3 p = Transform.Position + planar * dt;
        if (_grounded && _fallSpeed <= 0f)
        {
            _fallSpeed = 0f;
            p.Y = groundY;
        }
        else
        {
            _fallSpeed -= Gravity * dt;
            p.Y += _fallSpeed * dt;
            if (_fallSpeed < 0f && Probe(out float landY) && p.Y <= landY)
            {
                p.Y = landY;
                _fallSpeed = 0f;
            }
        }
        Transform.Position = p;
    }

    private void OnJump()
    {
        _jumpAge = 0f;
        if (_body != null && !_body.IsKinematic)
        {
            Vector3 v = _body.Velocity;
            _body.Velocity = new Vector3(v.X, JumpSpeed, v.Z);
        }
        else
        {
            _fallSpeed = JumpSpeed;
        }
        _grounded = false;
    }

    /// <summary>Ground within a short distance below the feet (the object's origin).</summary>
    private bool Probe(out float groundY)
    {
        Vector3 feet = Transform.Position;
        if (CurrentPhysics.Raycast(new Ray(feet + new Vector3(0f, 0.4f, 0f), -Vector3.UnitY), out RaycastHit hit, 0.5f, GroundMask, false))
        {
            groundY = hit.Point.Y;
            return true;
        }
        groundY = feet.Y;
        return false;
    }
}
