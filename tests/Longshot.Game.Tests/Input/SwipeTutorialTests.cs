/*
 * Exercises the swipe-up tutorial and the jump input against simulated physics, touches and keys.
 * The constructor places a drivable board on the ground, puts a mission controller holding the
 * board and the overlay in the static Instance, and adds the jump control. The tutorial tests add
 * a trigger, push the stick axis and watch the board become kinematic when it is frozen. The jump
 * tests play a swipe, key or button and read the request counter and the board's jump flags.
 * Dispose puts the earlier controller back, since Instance outlives the test.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Screens;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Input;

/// <summary>
/// The swipe-up tutorial and the jump control in a real physics world: a board driven by the stick along
/// −Z towards a tutorial trigger 4 m ahead, and a mission controller (not started) that knows the board and
/// the hidden overlay.
/// </summary>
public sealed class SwipeTutorialTests : IDisposable
{
    private readonly Headless _w = new();
    /// <summary>
    /// Read before the constructor replaces it, so that Dispose can restore the same value. Field
    /// initialisers run in textual order, so the headless world already exists at this point.
    /// </summary>
    private readonly MissionController? _instance = MissionController.Instance;
    private readonly MissionController _controller;
    private readonly GameObject _board;
    private readonly Rigidbody _body;
    private readonly HoverboardDrive _ball;
    private readonly GameObject _overlay;
    private readonly JumpInput _jump;

    public SwipeTutorialTests()
    {
        var ground = new GameObject("ground") { Tag = "Ground" };
        // The box is 1 high and centred at -0.5, so its top is y = 0. A board of height 0.2 placed
        // at y = 0.1 just rests on it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);

        _board = Board("board", "Player", 0f);
        _body = _board.GetComponent<Rigidbody>()!;
        _ball = _board.AddComponent<HoverboardDrive>();
        _ball.JumpPower = 8f;
        _board.AddComponent<BoardStickInput>();

        _overlay = new GameObject("SwipeUpOverlay");
        _overlay.SetActive(false);

        // The controller's fields are all the tutorial uses; its object stays inactive so the mission never runs.
        var holder = new GameObject("controller");
        holder.SetActive(false);
        _controller = holder.AddComponent<MissionController>();
        _controller.GamePlayer = _board;
        _controller.SwipeUpTutorial = _overlay;
        // The static Instance is how code without a reference finds the mission, so it has to be
        // set before frames run.
        MissionController.Instance = _controller;

        _jump = new GameObject("jump control").AddComponent<JumpInput>();
        // Starts with a neutral stick, so the board stands still until DriveIn pushes the vertical
        // axis.
        VirtualInput.SetAxis("Horizontal", 0f);
        VirtualInput.SetAxis("Vertical", 0f);
    }

    public void Dispose()
    {
        MissionController.Instance = _instance;
        _w.Dispose();
    }

    private static GameObject Board(string name, string tag, float x)
    {
        var board = new GameObject(name) { Tag = tag };
        board.Transform.Position = new Vector3(x, 0.1f, 0f);
        board.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.2f, 1.5f);
        Rigidbody body = board.AddComponent<Rigidbody>();
        // Tipping about x and z is blocked, which keeps the board level, while turning about y
        // stays free.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        return board;
    }

    /// <summary>
    /// The volume spans z from -3.5 to -4.5 and x from -4 to 4. The board is 1.5 long, so its nose
    /// reaches the volume when its centre is at about z = -2.75.
    /// </summary>
    private JumpTutorial Trigger()
    {
        var trigger = new GameObject("tutorialTrigger");
        trigger.Transform.Position = new Vector3(0f, 0.5f, -4f);
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 2f, 1f);
        box.IsTrigger = true;
        return trigger.AddComponent<JumpTutorial>();
    }

    /// <summary>Thrusts the board forward until it is frozen or <paramref name="seconds"/> have passed; true when frozen.</summary>
    private bool DriveIn(double seconds = 2.0)
    {
        VirtualInput.SetAxis("Vertical", 1f);
        return _w.RunUntil(() => _body.IsKinematic, seconds);
    }

    [Theory]
    [InlineData(null, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    public void The_player_entering_the_trigger_is_frozen_under_the_overlay_while_SwipeUp_is_1(int? saved, int after, bool shown)
    {
        // Null leaves the preference unset, which is a different start from a stored 0. Both must
        // become 1 once the tutorial has started, while 2 is kept and turns the tutorial off.
        if (saved.HasValue)
        {
            Preferences.SetInt("SwipeUp", saved.Value);
        }
        Trigger();
        _w.Frame();
        Assert.Equal(after, Preferences.GetInt("SwipeUp"));

        bool frozen = DriveIn();

        Assert.Equal(shown, frozen);
        Assert.Equal(shown, _overlay.ActiveSelf);
        if (!shown)
        {
            // It went straight through.
            Assert.True(_board.Transform.Position.Z < -5f, $"board at {_board.Transform.Position}");
        }
    }

    [Fact]
    public void Something_else_entering_the_trigger_changes_nothing()
    {
        Preferences.SetInt("SwipeUp", 1);
        Trigger();
        // At x = 3 the crate is still within the trigger's width, so it really passes through and
        // only its tag differs from the player's.
        GameObject crate = Board("crate", "Untagged", 3f);
        Rigidbody crateBody = crate.GetComponent<Rigidbody>()!;
        crateBody.Velocity = new Vector3(0f, 0f, -12f);
        _w.Run(1.0);

        Assert.True(crate.Transform.Position.Z < -4f, $"crate at {crate.Transform.Position}");
        Assert.False(crateBody.IsKinematic);
        Assert.False(_body.IsKinematic);
        Assert.False(_overlay.ActiveSelf);
    }

    [Fact]
    public void The_jump_request_releases_the_board_hides_the_overlay_and_jumps_and_the_next_pass_freezes_again()
    {
        Trigger();
        Assert.True(DriveIn());
        VirtualInput.SetAxis("Vertical", 0f);
        // Half a second with the stick released shows that the freeze does not wear off by itself;
        // it takes a jump request to end it.
        _w.Run(0.5);
        Assert.True(_body.IsKinematic);

        _ball.SetJump();
        // These checks come before the next frame: the request itself must free the body at once,
        // or the jump in the following frame would act on a kinematic board.
        Assert.False(_body.IsKinematic);
        Assert.False(_overlay.ActiveSelf);
        Assert.True(_ball.JumpRequested);
        _w.Frame();
        Assert.True(_body.Velocity.Y > 2f, $"velocity {_body.Velocity}");

        // Out of the volume and back: frozen again.
        _w.Run(1.0);
        // Putting the board back at the start takes it out of the volume, so driving in counts as
        // a new entry. Clearing the velocity removes what is left of the jump.
        _board.Transform.Position = new Vector3(0f, 0.1f, 0f);
        _body.Velocity = Vector3.Zero;
        Assert.True(DriveIn());
        Assert.True(_overlay.ActiveSelf);
    }

    // ---- The jump control ----

    /// <summary>A finger from <paramref name="from"/> moved by <paramref name="by"/> (screen pixels, y down) over <paramref name="frames"/> frames, then lifted.</summary>
    private void Swipe(Vector2 from, Vector2 by, int frames)
    {
        // The finger lands in its own frame, moves in equal steps and lifts at the end point. The
        // number of frames sets the duration, so the same distance can be played quickly or
        // slowly.
        _w.Input.SetTouch(3, from, true);
        _w.Frame();
        for (int i = 1; i <= frames; i++)
        {
            _w.Input.SetTouch(3, from + by * (i / (float)frames), true);
            _w.Frame();
        }
        _w.Input.SetTouch(3, from + by, false);
        _w.Frame();
        // A lifted finger is still reported in the frame of its release, so one more frame clears
        // it before the next swipe reuses the same id.
        _w.Frame();
    }

    private static readonly Vector2 Middle = new(640f, 500f);

    [Theory]
    [InlineData(0f, -150f, 5, 1)] // quick and upwards
    [InlineData(-60f, -150f, 5, 1)] // a little slanted
    [InlineData(0f, -50f, 5, 0)] // too short
    [InlineData(0f, -150f, 70, 0)] // too slow: 70 units take 0.65 s
    [InlineData(150f, -80f, 5, 0)] // sideways
    [InlineData(0f, 150f, 5, 0)] // downwards
    public void An_upward_swipe_asks_for_one_jump(float dx, float dy, int frames, int requests)
    {
        // The slow row covers the same 150 px as the first and differs only in time. The sideways
        // row does rise by 80 px, but moves 150 px across, so direction counts as well as height.
        Swipe(Middle, new Vector2(dx, dy), frames);

        Assert.Equal(requests, _jump.Requests);
        Assert.Equal(requests == 1, _ball.StartJump);
    }

    [Fact]
    public void A_swipe_that_begins_on_a_control_makes_no_jump_unless_the_control_is_the_swipe_area()
    {
        GameObject canvas = SceneKit.Canvas("controls", 10);
        GameObject stick = SceneKit.Ui("StickArea", canvas.Transform);
        // The control covers y from 400 to 600 around the start point. The swipe ends at y = 350,
        // outside it, so what decides is where the finger landed.
        SceneKit.Centre(stick, Vector2.Zero, Middle, new Vector2(200f, 200f));
        stick.AddComponent<Image>();
        _w.Frame();

        Swipe(Middle, new Vector2(0f, -150f), 5);
        Assert.Equal(0, _jump.Requests);

        // The area is set to the canvas while the finger lands on its child, so a control below
        // the swipe area is accepted too. The count goes from 0 to 1 because the first swipe added
        // nothing.
        _jump.SwipeArea = canvas;
        Swipe(Middle, new Vector2(0f, -150f), 5);
        Assert.Equal(1, _jump.Requests);
    }

    [Fact]
    public void Space_jumps_through_the_desktop_bindings_and_no_longer_fires()
    {
        DesktopBindings keys = new GameObject("keys").AddComponent<DesktopBindings>();
        keys.FireKeyJumps = true;
        _w.Input.SetKey(KeyCode.Space, true);
        _w.Frame();

        Assert.Equal(1, _jump.Requests);
        // Either may hold after one frame: the request is still waiting, or a physics step has
        // already turned it into upward speed.
        Assert.True(_ball.JumpRequested || _body.Velocity.Y > 2f);
        Assert.False(VirtualInput.GetButton("Attack"));
        Assert.Contains(("Space", "Jump"), keys.BindingsText);

        // Held, it asks once.
        _w.Run(0.2);
        Assert.Equal(1, _jump.Requests);

        // Switched back, Space fires again and the jump button is gone.
        keys.FireKeyJumps = false;
        _w.Frame();
        Assert.True(VirtualInput.GetButton("Attack"));
        Assert.False(VirtualInput.ButtonExists("Jump"));
        Assert.DoesNotContain(("Space", "Jump"), keys.BindingsText);
    }

    [Fact]
    public void The_on_screen_jump_button_asks_for_a_jump()
    {
        GameObject canvas = SceneKit.Canvas("controls", 10);
        GameObject button = SceneKit.Ui("JumpButton", canvas.Transform);
        SceneKit.Centre(button, Vector2.Zero, new Vector2(1100f, 600f), new Vector2(120f, 120f));
        button.AddComponent<Image>();
        button.AddComponent<TouchButton>().ButtonName = "Jump";
        _w.Frame();

        // The finger lands on a control and does not move, so this request can come only from the
        // button. A count of exactly 1 shows that holding and releasing do not add another.
        _w.Input.SetTouch(1, new Vector2(1100f, 600f), true);
        _w.Frame();
        _w.Input.SetTouch(1, new Vector2(1100f, 600f), false);
        _w.Frame();

        Assert.Equal(1, _jump.Requests);
        Assert.True(_ball.StartJump);
    }

    [Fact]
    public void No_jump_is_asked_for_while_the_mission_is_paused()
    {
        // The swipe is the one accepted in the first row of the swipe test, so the pause alone is
        // what stops it.
        _controller.PauseGame();
        Swipe(Middle, new Vector2(0f, -150f), 5);

        Assert.Equal(0, _jump.Requests);
        Assert.False(_ball.StartJump);
    }
}
