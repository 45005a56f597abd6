using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// Drives a physics body with joystick values: thrust along its heading, steering that pushes it sideways
/// and turns the heading, a drag that follows its speed, and jumps. <see cref="BoardStickInput"/> hands it
/// the stick every physics step through <see cref="Move"/>; a control in the scene asks for jumps through
/// <see cref="SetJump"/>.
/// </summary>
/// <remarks>
/// <para>
/// Everything acts only while the body is grounded: a ray from its position 1 unit straight down meets a
/// collider. In the air the stick changes the drag (while thrusting) and nothing else. The heading
/// <see cref="PlayerYValue"/> is the body's yaw in the engine's sense (counter-clockwise seen from above is
/// positive), so steering to the right lowers it. How quickly it turns depends on the chosen board
/// (<see cref="GameManager.GunNumber"/> 1, 2 or 3); another number leaves the heading as it is.
/// </para>
/// <para>
/// A jump request is taken at most once in <see cref="JumpLockSeconds"/>: it releases a body the swipe
/// tutorial froze, hides the tutorial overlay and arms one jump, which goes off at the first physics step in
/// which the body is grounded (at once on the ground, on landing in the air).
/// </para>
/// </remarks>
public class HoverboardDrive : Behaviour
{
    /// <summary>Seconds after an accepted jump request during which further requests are ignored.</summary>
    public const float JumpLockSeconds = 1.2f;

    /// <summary>Length of the ground ray below the body.</summary>
    public const float GroundRayLength = 1f;

    /// <summary>Forward thrust per unit of stick and of mass.</summary>
    public const float ForwardThrust = 12f;

    /// <summary>Backward thrust per unit of stick and of mass.</summary>
    public const float BackwardThrust = 11f;

    // Heading rates by board: above 1 unit/s the turn grows with f × f × speed / 2 degrees per second,
    // below it is a fixed g × g degrees per second.
    private static readonly float[] MovingTurn = { 5f, 6f, 7f };
    private static readonly float[] StandingTurn = { 8f, 9f, 10f };

    /// <summary>When false the stick does nothing (no thrust, steering or heading); jumps still work.</summary>
    public bool UseTorque = true;

    /// <summary>Largest turning speed of the body in radians per second, given to it at start.</summary>
    public float MaxAngularVelocity = 25f;

    /// <summary>
    /// Share of the full steering (its sideways push and heading turn) that a step applies, 0 to 1: 1 for the
    /// stick, less while a steering key has only just gone down (<see cref="BoardStickInput"/> ramps it).
    /// </summary>
    public float SteerScale = 1f;

    /// <summary>Size of the upward jump impulse.</summary>
    public float JumpPower = 2f;

    /// <summary>The body's heading in degrees (its yaw); player resets set it to the body's current yaw.</summary>
    public float PlayerYValue;

    /// <summary>The mission controller, looked up at start.</summary>
    public MissionController? GameControler;

    /// <summary>One jump is armed.</summary>
    public bool JumpRequested;

    /// <summary>A jump request was accepted less than <see cref="JumpLockSeconds"/> ago.</summary>
    public bool StartJump;

    private Rigidbody? _rigidbody;
    private bool _reportedNoBody;
    private bool _reportedNoController;
    private int _reportedGun;

    /// <summary>The body's rigid body, cached at start.</summary>
    public Rigidbody? Body => _rigidbody;

    protected override void Start()
    {
        JumpRequested = false;
        StartJump = false;
        GameControler = FindController();
        PlayerYValue = Transform.EulerAngles.Y;
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody == null)
        {
            ReportNoBody();
            return;
        }
        _rigidbody.MaxAngularVelocity = MaxAngularVelocity;
    }

    /// <summary>The scene's mission controller: the active one, else the registered one.</summary>
    internal static MissionController? FindController()
    {
        MissionController? inScene = FindObjectOfType<MissionController>();
        if (inScene != null)
        {
            return inScene;
        }
        // The engine's comparison, not ??: a controller left behind by an unloaded scene reads as none.
        MissionController? kept = MissionController.Instance;
        return kept != null ? kept : null;
    }

    /// <summary>
    /// One physics step of driving with the stick: <paramref name="h"/> steers (right positive),
    /// <paramref name="v"/> thrusts (forward positive). The move direction and the jump flag are not used.
    /// </summary>
    public void Move(Vector3 move, bool jump, float h, float v)
    {
        Rigidbody? body = _rigidbody;
        if (body == null)
        {
            ReportNoBody();
            return;
        }
        if (UseTorque)
        {
            Thrust(body, v);
            Steer(body, h, v);
        }
        if (JumpRequested && IsGrounded())
        {
            JumpRequested = false;
            body.AddForce(new Vector3(0f, JumpPower, 0f), ForceMode.Impulse);
        }
    }

    private void Thrust(Rigidbody body, float v)
    {
        if (v > 0f)
        {
            body.Drag = Math.Clamp(Speed(body), 0f, 0.5f);
            if (IsGrounded())
            {
                // Local forward is −Z.
                body.AddRelativeForce(new Vector3(0f, 0f, -MathF.Max(0f, v * ForwardThrust * body.Mass)), ForceMode.Force);
            }
        }
        else if (v < 0f)
        {
            body.Drag = Math.Clamp(Speed(body), 0f, 1f);
            if (IsGrounded())
            {
                body.AddRelativeForce(new Vector3(0f, 0f, MathF.Max(0f, v * -BackwardThrust * body.Mass)), ForceMode.Force);
            }
        }
    }

    private void Steer(Rigidbody body, float h, float v)
    {
        if (h == 0f || float.IsNaN(h))
        {
            return;
        }
        float side = h > 0f ? 1f : -1f;
        float share = float.IsFinite(SteerScale) ? Math.Clamp(SteerScale, 0f, 1f) : 1f;
        if (IsGrounded())
        {
            float speed = Speed(body);
            float dt = Time.DeltaTime;
            if (speed > 1f)
            {
                // Right pushes only while going forward, left only while reversing.
                float push = side > 0f ? MathF.Max(speed * v * body.Mass, 0f) : MathF.Max(-(speed * v * body.Mass), 0f);
                body.AddRelativeForce(new Vector3(side * push * share, 0f, 0f), ForceMode.Force);
                body.Drag = Math.Clamp(Speed(body) / 3f, 0f, 1f);
                if (TurnRate(MovingTurn, out float f))
                {
                    PlayerYValue -= side * share * dt * f * f * Speed(body) * 0.5f;
                }
            }
            else if (TurnRate(StandingTurn, out float g))
            {
                PlayerYValue -= side * share * dt * g * g;
            }
        }
        Vector3 euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(euler.X, PlayerYValue, euler.Z);
    }

    /// <summary>The chosen board's entry of <paramref name="table"/>; false (logged once per number) outside boards 1 to 3.</summary>
    private bool TurnRate(float[] table, out float rate)
    {
        int gun = GameManager.Instance.GunNumber;
        if (gun >= 1 && gun <= table.Length)
        {
            rate = table[gun - 1];
            return true;
        }
        if (gun != _reportedGun)
        {
            _reportedGun = gun;
            Log.Warning($"{this}: board {gun} is not one of the boards 1 to {table.Length}; the heading is not turned");
        }
        rate = 0f;
        return false;
    }

    private static float Speed(Rigidbody body) => body.Velocity.Length();

    /// <summary>A ray from the body's position, <see cref="GroundRayLength"/> straight down, meets a collider.</summary>
    public bool IsGrounded() =>
        CurrentPhysics.Raycast(Transform.Position, -Vector3.UnitY, GroundRayLength, CurrentPhysics.DefaultRaycastLayers);

    /// <summary>
    /// The jump request: unless one was taken in the last <see cref="JumpLockSeconds"/>, releases the player's
    /// body, hides the swipe tutorial and arms one jump.
    /// </summary>
    public void SetJump()
    {
        if (StartJump)
        {
            return;
        }
        MissionController? controller = GameControler ?? FindController();
        Rigidbody? player = null;
        if (controller == null)
        {
            if (!_reportedNoController)
            {
                _reportedNoController = true;
                Log.Warning($"{this}: there is no mission controller; a jump releases this body only");
            }
            player = _rigidbody ?? GetComponent<Rigidbody>();
        }
        else
        {
            player = controller.GamePlayer != null ? controller.GamePlayer.GetComponent<Rigidbody>() : null;
            if (player == null)
            {
                Log.Warning($"{this}: the mission's player has no rigid body to release");
            }
            if (controller.SwipeUpTutorial != null)
            {
                controller.SwipeUpTutorial.SetActive(false);
            }
        }
        if (player != null)
        {
            player.IsKinematic = false;
        }
        JumpRequested = true;
        StartJump = true;
        Invoke(nameof(SetFalseJump), JumpLockSeconds);
    }

    /// <summary>Ends the lock-out of jump requests.</summary>
    public void SetFalseJump() => StartJump = false;

    private void ReportNoBody()
    {
        if (!_reportedNoBody)
        {
            _reportedNoBody = true;
            Log.Error($"{this}: the object has no rigid body; it cannot be driven");
        }
    }
}
