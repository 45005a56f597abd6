using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Input;

/// <summary>
/// Driving a board with the stick in a real physics world: a 200 m ground box tagged "Ground" whose top is
/// y = 0, and a 2 kg box body resting on it (so forces that scale with the mass show it).
/// </summary>
public sealed class BallControlTests : IDisposable
{
    /// <summary>
    /// Seconds of game time per frame; rates given per second are multiplied by it where a test
    /// checks a single frame.
    /// </summary>
    private const float Dt = Headless.Step;

    private readonly Headless _w = new();
    private readonly int _gun = GameManager.Instance.GunNumber;
    private readonly GameObject _board;
    private readonly HoverboardDrive _ball;
    private readonly Rigidbody _body;

    public BallControlTests()
    {
        var ground = new GameObject("ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        _board = new GameObject("board") { Tag = "Player" };
        _board.Transform.Position = new Vector3(0f, 0.1f, 0f);
        _board.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.2f, 1.5f);
        _body = _board.AddComponent<Rigidbody>();
        _body.Mass = 2f;
        _body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        _ball = _board.AddComponent<HoverboardDrive>();
        _ball.JumpPower = 8f;
        _board.AddComponent<BoardStickInput>();
        GameManager.Instance.GunNumber = 1;
        Stick(0f, 0f);
        _w.Run(0.2);
    }

    public void Dispose()
    {
        GameManager.Instance.GunNumber = _gun;
        _w.Dispose();
    }

    /// <summary>Sets the stick; the frame that reads it runs its physics step with the previous values.</summary>
    private void Stick(float h, float v)
    {
        VirtualInput.SetAxis("Horizontal", h);
        VirtualInput.SetAxis("Vertical", v);
        _w.Frame();
    }

    /// <summary>Puts the board at rest at <paramref name="height"/> with <paramref name="velocity"/>, where the next ray cast sees it.</summary>
    private void Place(float height, Vector3 velocity)
    {
        _board.Transform.Position = new Vector3(_board.Transform.Position.X, height, _board.Transform.Position.Z);
        CurrentPhysics.SyncTransforms();
        _body.Velocity = velocity;
    }

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(1f, -1f)] // forward is −Z
    [InlineData(-1f, 1f)]
    public void The_stick_thrusts_the_board_along_its_heading_on_the_ground(float v, float direction)
    {
        Stick(0f, v);
        _w.Run(0.5);

        Assert.True(_body.Velocity.Z * direction > 2f, $"velocity {_body.Velocity}");
        // Contacts may turn the body a little; the push follows its own forward.
        Vector3 along = Vector3.Normalize(_body.Velocity with { Y = 0f });
        Vector3 forward = _board.Transform.Forward with { Y = 0f };
        // The dot product is near 1 when the board moves along its heading and near −1 in reverse;
        // multiplying by −direction makes both 1 (1 × 1 and −1 × −1).
        Assert.True(Vector3.Dot(along, Vector3.Normalize(forward)) * -direction > 0.99f, $"velocity {_body.Velocity}, forward {forward}");
    }

    // One step of thrust on a board hovering within reach of the ground (no gravity, no contact, no friction):
    // 12 per unit of stick and of mass forwards, 11 backwards, so the speed gained is 12 or 11 × stick × 0.02.
    [Theory]
    [InlineData(1f, 0.24f)]
    [InlineData(0.5f, 0.12f)]
    [InlineData(-1f, -0.22f)]
    [InlineData(-0.5f, -0.11f)]
    public void One_step_of_thrust_gains_12_forwards_and_11_backwards_per_unit_of_stick(float v, float forwardSpeed)
    {
        _body.UseGravity = false;
        Place(0.5f, Vector3.Zero);
        Stick(0f, v);
        Place(0.5f, Vector3.Zero);
        _w.Frame();

        Vector3 forward = _board.Transform.Forward;
        Assert.Equal(forwardSpeed, Vector3.Dot(_body.Velocity, forward), 3);
        Assert.Equal(0f, Vector3.Cross(_body.Velocity, forward).Length(), 3);
    }

    [Fact]
    public void In_the_air_the_stick_neither_pushes_nor_turns_but_the_heading_is_written_again()
    {
        float heading = _ball.PlayerYValue;
        Stick(1f, 1f);
        Place(5f, Vector3.Zero);
        _board.Transform.EulerAngles = new Vector3(0f, heading + 30f, 0f);
        _w.Frame();

        Assert.Equal(heading, _ball.PlayerYValue);
        Assert.Equal(heading, Yaw(), 3);
        Assert.Equal(0f, Horizontal(_body.Velocity), 4);
        _w.Run(0.3);
        Assert.True(_body.Velocity.Y < -2f);
        Assert.Equal(0f, Horizontal(_body.Velocity), 4);
        Assert.Equal(heading, _ball.PlayerYValue);
    }

    private float Yaw()
    {
        float y = _board.Transform.EulerAngles.Y;
        float h = _ball.PlayerYValue;
        // Compare within one turn.
        return h + (((y - h) % 360f) + 540f) % 360f - 180f;
    }

    // Standing (speed ≤ 1) the heading turns g² degrees per second; moving, f² × speed / 2. Right lowers the yaw.
    [Theory]
    [InlineData(1, 1f, 0f, -64f)]
    [InlineData(2, 1f, 0f, -81f)]
    [InlineData(3, 1f, 0f, -100f)]
    [InlineData(3, -1f, 0f, 100f)]
    [InlineData(1, 1f, 4f, -50f)]
    [InlineData(2, -1f, 4f, 72f)]
    [InlineData(3, 1f, 4f, -98f)]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(4, 1f, 4f, 0f)]
    [InlineData(-3, -1f, 4f, 0f)]
    public void Steering_turns_the_heading_at_the_rate_of_the_chosen_board(int gun, float h, float speed, float degreesPerSecond)
    {
        GameManager.Instance.GunNumber = gun;
        Stick(h, 0f);
        float before = _ball.PlayerYValue;
        _body.Velocity = new Vector3(0f, 0f, -speed);
        _board.Transform.EulerAngles = new Vector3(0f, before + 20f, 0f);
        _w.Frame();

        Assert.Equal(before + degreesPerSecond * Dt, _ball.PlayerYValue, 3);
        // The orientation is written with the heading, turned or not (the step's contacts may turn it a hair after).
        Assert.True(MathF.Abs(Yaw() - _ball.PlayerYValue) < 0.05f, $"yaw {Yaw()}, heading {_ball.PlayerYValue}");
    }

    [Fact]
    public void A_board_number_outside_one_to_three_is_logged_once()
    {
        GameManager.Instance.GunNumber = 7;
        Stick(1f, 0f);
        _w.Run(0.2);

        Assert.Single(_w.Warnings(), l => l.Contains("board 7"));
    }

    // Right pushes sideways only while going forward, left only while reversing; the heading turns either way.
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, -1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(-1f, -1f, -1f)]
    public void The_sideways_push_of_steering_is_not_mirrored(float h, float v, float push)
    {
        Stick(h, v);
        float before = _ball.PlayerYValue;
        _body.Velocity = new Vector3(0f, 0f, 5f * -v);
        _w.Frame();

        // speed × |v| × dt = 0.1 m/s of sideways speed per step, less what friction takes.
        float sideways = _body.Velocity.X;
        if (push == 0f)
        {
            Assert.True(MathF.Abs(sideways) < 0.01f, $"sideways {sideways}");
        }
        else
        {
            Assert.True(sideways * push > 0.05f, $"sideways {sideways}");
        }
        Assert.NotEqual(before, _ball.PlayerYValue);
    }

    /// <summary>
    /// The columns are name, h, v, speed, whether the board is on the ground, and the expected
    /// drag. Thrust sets drag to the speed, capped at 0.5 forward and 1 in reverse, in the air as
    /// well. Steering alone gives a third of the speed, capped at 1, and only on the ground: 2.4 /
    /// 3 = 0.8, while 6 / 3 = 2 becomes 1. Rows expecting 0.123 are those where the step must leave
    /// drag alone.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float> DragCases => new()
    {
        { "forward, slow", 0f, 1f, 0.3f, true, 0.3f },
        { "forward, fast", 0f, 1f, 5f, true, 0.5f },
        { "reverse, slow", 0f, -1f, 0.8f, true, 0.8f },
        { "reverse, fast", 0f, -1f, 5f, true, 1f },
        { "forward in the air", 0f, 1f, 5f, false, 0.5f },
        { "reverse in the air", 0f, -1f, 0.4f, false, 0.4f },
        { "steering on the ground", 1f, 0f, 2.4f, true, 0.8f },
        { "steering fast", -1f, 0f, 6f, true, 1f },
        { "steering slowly", 1f, 0f, 0.9f, true, 0.123f },
        { "steering in the air", 1f, 0f, 2.4f, false, 0.123f },
        { "stick at rest", 0f, 0f, 3f, true, 0.123f },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void Drag_follows_the_speed_only_while_thrusting_or_steering_on_the_ground(string what, float h, float v, float speed, bool grounded, float drag)
    {
        Stick(h, v);
        // No drag rule yields this value for the speeds in the table, so finding it afterwards
        // proves that drag was not written.
        _body.Drag = 0.123f;
        Place(grounded ? 0.1f : 5f, new Vector3(0f, 0f, -speed));
        _w.Frame();

        Assert.True(MathF.Abs(_body.Drag - drag) < 1e-4f, $"{what}: drag {_body.Drag}, expected {drag}");
    }

    /// <summary>Runs <paramref name="seconds"/> and counts the steps in which the board left the ground upwards.</summary>
    private int TakeOffs(double seconds, List<float>? heights = null)
    {
        int count = 0;
        // Starting from the current speed keeps a board that is already rising from being counted
        // as a new take-off.
        float vy = _body.Velocity.Y;
        // Dt is a float, so the quotient may fall just short of a whole number; a bare cast would
        // then lose a step.
        for (int i = 0; i < (int)Math.Round(seconds / Dt); i++)
        {
            float y = _board.Transform.Position.Y;
            _w.Frame();
            // A take-off is the step in which the upward speed crosses 2 m/s, so a long climb
            // counts once. The jump's 8 on 2 kg adds 4 m/s, well past the mark.
            if (_body.Velocity.Y > 2f && vy <= 2f)
            {
                count++;
                heights?.Add(y);
            }
            vy = _body.Velocity.Y;
        }
        return count;
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, true)]
    [InlineData(1.05f, false)]
    [InlineData(1.9f, false)]
    public void The_board_is_grounded_while_the_ground_is_within_1_below_it(float height, bool grounded)
    {
        Place(height, Vector3.Zero);
        Assert.Equal(grounded, _ball.IsGrounded());
    }

    [Fact]
    public void Jump_requests_within_the_lock_out_give_one_jump_and_a_later_one_jumps_again()
    {
        _ball.SetJump();
        Assert.Equal(1, TakeOffs(0.3));
        _ball.SetJump(); // in the air, 0.3 s after the first
        Assert.False(_ball.JumpRequested);
        Assert.Equal(0, TakeOffs(0.7));
        _ball.SetJump(); // on the ground again, 1.0 s after the first
        Assert.Equal(0, TakeOffs(0.6));
        Assert.False(_ball.StartJump);

        _ball.SetJump();
        Assert.Equal(1, TakeOffs(0.3));
    }

    [Fact]
    public void A_jump_asked_for_in_the_air_goes_off_when_the_ground_comes_within_reach()
    {
        Place(4f, Vector3.Zero);
        _w.Frame();
        _ball.SetJump();
        _w.Run(0.2);
        Assert.True(_ball.JumpRequested);
        Assert.True(_board.Transform.Position.Y > 2f);

        // Falling on: the armed jump goes off in the first step whose ray reaches the ground.
        float y = 0f, vy = 0f;
        Assert.True(_w.RunUntil(() =>
        {
            bool armed = _ball.JumpRequested;
            if (armed)
            {
                y = _board.Transform.Position.Y;
                vy = _body.Velocity.Y;
            }
            return !armed;
        }, 1.5));
        // The ray reaches 1 below the body, and a step of the fall covers under 0.2 at these speeds.
        Assert.InRange(y, 0.8f, 1f);
        // This frame is already past the jump step; replay its numbers: the impulse of 8 on 2 kg adds 4 m/s.
        Assert.Equal(vy + 4f - 9.81f * Dt, _body.Velocity.Y, 1);
    }

    [Fact]
    public void Without_torque_the_stick_does_nothing_but_jumps_still_work()
    {
        _ball.UseTorque = false;
        _body.Drag = 0.123f;
        float heading = _ball.PlayerYValue;
        Stick(1f, 1f);
        _w.Run(0.5);

        Assert.Equal(0f, Horizontal(_body.Velocity), 3);
        Assert.Equal(heading, _ball.PlayerYValue);
        Assert.Equal(0.123f, _body.Drag);

        _ball.SetJump();
        Assert.Equal(1, TakeOffs(0.2));
    }

    [Fact]
    public void Start_takes_the_heading_from_the_body_and_gives_it_its_turning_limit()
    {
        var go = new GameObject("turned");
        go.Transform.EulerAngles = new Vector3(0f, 42f, 0f);
        go.AddComponent<SphereCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        HoverboardDrive ball = go.AddComponent<HoverboardDrive>();
        _w.Frame();

        Assert.Equal(42f, ball.PlayerYValue, 3);
        Assert.Equal(25f, rb.MaxAngularVelocity);
    }

    [Fact]
    public void Parts_missing_from_the_board_are_logged_and_nothing_breaks()
    {
        var go = new GameObject("no mover");
        go.AddComponent<BoardStickInput>();
        var bodiless = new GameObject("no body").AddComponent<HoverboardDrive>();
        Stick(1f, 1f);
        _w.Run(0.1);
        bodiless.Move(Vector3.Zero, false, 1f, 1f);

        Assert.Contains(_w.Log.AtLeast(LogLevel.Error), l => l.Contains("no myBallScript"));
        Assert.Single(_w.Log.AtLeast(LogLevel.Error), l => l.Contains("no rigid body"));
    }

    [Fact]
    public void Riding_with_the_stick_tilt_and_a_finger_on_the_screen_allocates_nothing_per_frame()
    {
        Accelerometer.Source = new SimulatedTilt();
        try
        {
            GameObject rig = RiderRig.Build(null, 2);
            rig.Transform.Position = new Vector3(20f, RiderRig.Radius, 0f);
            var tiltObject = new GameObject("tilt");
            tiltObject.AddComponent<TiltCalibration>();
            void Frames(int n, int offset)
            {
                for (int i = 0; i < n; i++)
                {
                    int k = i + offset;
                    VirtualInput.SetAxis("Vertical", k % 90 < 60 ? 1f : -0.5f);
                    VirtualInput.SetAxis("Horizontal", k % 70 < 35 ? 0.6f : -0.6f);
                    _w.Input.SetKey(KeyCode.L, k % 50 < 25);
                    // A finger sliding sideways: followed, never a swipe.
                    _w.Input.SetTouch(2, new Vector2(400f + (k % 40) * 5f, 500f), true);
                    _w.Frame();
                }
            }

            Frames(300, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300, 300);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, rig.GetComponent<JumpInput>()!.Requests);
            Assert.True(Horizontal(rig.GetComponent<Rigidbody>()!.Velocity) > 1f);
            Assert.Equal(0, allocated);
        }
        finally
        {
            Accelerometer.Reset();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_board_rig_carries_its_parts_and_rides(int board)
    {
        GameObject rig = RiderRig.Build(null, board);
        rig.Transform.Position = new Vector3(10f, RiderRig.Radius, 0f);
        CurrentPhysics.SyncTransforms();

        Assert.Equal("Player", rig.Tag);
        Transform water = rig.Transform.Find(RiderRig.WaterDetectName)!;
        Assert.Equal("waterDetect", water.GameObject.Tag);
        Assert.True(water.GetComponent<Collider>()!.IsTrigger);
        foreach (string marker in RiderRig.LimbTargets)
        {
            Assert.NotNull(rig.Transform.Find(marker));
        }
        Assert.NotNull(rig.GetComponent<JumpInput>());
        Assert.NotNull(rig.Transform.Find(RiderRig.MeshName)!.GetComponent<MeshRenderer>()!.Mesh);

        // The chosen board number steers; the rig's body is what the stick drives.
        HoverboardDrive mover = rig.GetComponent<HoverboardDrive>()!;
        Stick(0f, 1f);
        _w.Run(1.0);
        Rigidbody rb = rig.GetComponent<Rigidbody>()!;
        Assert.True(rb.Velocity.Z < -4f, $"velocity {rb.Velocity}");
        Assert.True(mover.IsGrounded());
        Assert.Equal(0f, rig.Transform.EulerAngles.X, 2);
        Assert.Equal(0f, rig.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void The_board_rig_builds_board_one_for_an_unknown_number()
    {
        // An unknown number does not stop the build: it warns and falls back, and the mesh name
        // shows which board was made.
        GameObject rig = RiderRig.Build(null, 9);

        Assert.Contains(_w.Warnings(), l => l.Contains("board 9"));
        Assert.Equal("riderBoard1", rig.Transform.Find(RiderRig.MeshName)!.GetComponent<MeshRenderer>()!.Mesh!.Name);
    }
}
