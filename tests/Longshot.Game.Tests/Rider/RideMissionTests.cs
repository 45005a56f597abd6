using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.Characters;
using Longshot.Game.Commands;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Screens;
using Longshot.Game.Tests.Menus;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Rider;

/// <summary>
/// The ride mission scene as the Rider campaign loads it (index 1 of a two-scene list here), on level
/// <c>currentLevel</c>; the shared run-time state it changes is put back afterwards.
/// </summary>
internal sealed class RideRun : IDisposable
{
    private readonly GameManager _gm = GameManager.Instance;
    private readonly (int Gun, int Area, int Rates, Vector3 Respawn, bool Timed, int Kills) _saved;

    /// <summary>A ride of course <paramref name="level"/>; <paramref name="saved"/> writes to the (fresh) save before it loads.</summary>
    public RideRun(int level, int board = 1, int swipeUp = 2, Action? saved = null)
    {
        _saved = (_gm.GunNumber, _gm.AreaNumber, _gm.CountRates, _gm.HoverboardRespawnPosition, _gm.TimerRunning, _gm.KillCount);
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = () => false;
        H = new Headless(SceneDefinition.Simple("menu", static () => { }), RideMissionScene.Definition);
        Preferences.SetInt("currentLevel", level);
        Preferences.SetInt("Level", level);
        Preferences.SetInt("SwipeUp", swipeUp);
        _gm.GunNumber = board;
        _gm.AreaNumber = 1;
        _gm.CountRates = 0;
        _gm.TimerRunning = false;
        saved?.Invoke();
        H.Runtime.SceneManager.LoadSceneNow(1);
        H.Frame();
        Controller = MissionController.Instance!;
        Mission = EngineObject.FindObjectOfType<RideMission>()!;
        if (Mission == null)
        {
            throw new InvalidOperationException("no ride mission: " + string.Join("\n", H.Log.AtLeast(LogLevel.Info)));
        }
    }

    public Headless H { get; }

    public MissionController Controller { get; }

    public RideMission Mission { get; }

    public RiderCourseLayout Course => Mission.Course!;

    public GameObject Board => Mission.Board!;

    public Rigidbody Body => Board.GetComponent<Rigidbody>()!;

    public HoverboardDrive Ball => Board.GetComponent<HoverboardDrive>()!;

    public bool PopupShown(int index) => Controller.PopUps[index]!.ActiveSelf;

    /// <summary>The mission's control named <paramref name="name"/> on the controls canvas.</summary>
    public GameObject Control(string name) => Controller.GameCanvas[0]!.GameObject.Transform.Find(name)!.GameObject;

    public void Dispose()
    {
        H.Dispose();
        (_gm.GunNumber, _gm.AreaNumber, _gm.CountRates, _gm.HoverboardRespawnPosition, _gm.TimerRunning, _) = _saved;
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = null;
        ShooterSettings.Reset();
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }
}

/// <summary>
/// Rides the board along a course's centre line with its own drive (<see cref="HoverboardDrive.Move"/>, full
/// thrust, steering at a point ahead on the road) and its own jump control (<see cref="JumpInput.Jump"/>):
/// a jump at the lip of each kicker before a gap or water and whenever the swipe tutorial holds the board.
/// It creeps up to a cross street, waits while its vehicle crosses, and with a vehicle that keeps crossing
/// it waits further back and goes when the vehicle will be clear of the road the whole time it takes to
/// cross. It waits short of a ferry's channel, boards the ferry as it reaches the near bank, rides it
/// standing and drives off at the far bank.
/// </summary>
internal sealed class Autopilot : Behaviour
{
    /// <summary>Half the strip of road a vehicle's path covers, with the hazard detector's reach.</summary>
    private const float Strip = 2.2f;

    /// <summary>How far beyond a vehicle's nose or tail the board is clear of it (the board's half length and the detector's reach).</summary>
    private const float Clearance = 1.8f;

    public RiderCourseLayout? Course { get; set; }

    public HoverboardDrive? Ball { get; set; }

    public JumpInput? Jump { get; set; }

    /// <summary>Metres along the road the board has come.</summary>
    public float Progress { get; private set; }

    public int Jumps { get; private set; }

    private int _ferry = -1;
    private bool _leaving;
    private int _crossing = -1;
    private readonly Dictionary<VehicleSlide, float> _last = new();

    protected override void FixedUpdate()
    {
        if (Course == null || Ball == null || Ball.Body == null)
        {
            return;
        }
        Vector3 at = Transform.Position;
        Progress = Nearest(at, Progress - 4f, Progress + 12f, out float off);
        if (off > 6f)
        {
            // Put back at a checkpoint: find the road again.
            Progress = Nearest(at, 0f, Course.Length, out _);
            _ferry = -1;
            _leaving = false;
            _crossing = -1;
        }

        Vector3 goal = Course.At(Progress + 7f).Position;
        Vector3 to = goal - at;
        // Local forward is −Z: a yaw y faces (−sin y, 0, −cos y).
        float want = MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg;
        float error = MathUtil.DeltaAngle(Ball.PlayerYValue, want);
        // Any stick to the side turns at the board's full rate: steer only when off by more than a little.
        float h = MathF.Abs(error) < 1.5f ? 0f : -MathF.Sign(error);

        float v = 1f;
        float forward = Vector3.Dot(Ball.Body.Velocity, Dir(Course.At(Progress).Yaw));
        int vehicle = 0;
        int ferry = 0;
        bool kicker = false;
        for (int i = 0; i < Course.Features.Count; i++)
        {
            RiderFeature f = Course.Features[i];
            if (f.Kind is RiderFeatureKind.Gap or RiderFeatureKind.Water && Progress > f.Start + 4.6f && Progress < f.Start + 6.2f)
            {
                kicker = true;
            }
            else if (f.Kind == RiderFeatureKind.Crossing)
            {
                v = MathF.Min(v, Crossing(f, Course.Vehicles[vehicle], vehicle, forward));
                vehicle++;
            }
            else if (f.Kind == RiderFeatureKind.Platform)
            {
                v = MathF.Min(v, Ferry(f, Course.Platforms[ferry], ferry, forward));
                ferry++;
            }
        }

        bool held = Ball.Body.IsKinematic;
        if ((held || kicker) && Jump != null && !Ball.StartJump)
        {
            Jump.Jump();
            Jumps++;
        }
        Ball.Move(Vector3.Zero, false, h, v);
    }

    /// <summary>Stick to bring the board to rest at <paramref name="stop"/> metres along the road.</summary>
    private float Hold(float stop, float forward) => Math.Clamp((stop - Progress) * 0.6f - forward * 0.5f, -1f, 1f);

    private float Crossing(RiderFeature f, VehicleSlide car, int index, float forward)
    {
        float c = (f.Start + f.End) * 0.5f;
        if (Progress < c - 24f || Progress > c + Strip || _crossing == index)
        {
            return 1f;
        }
        float x = car.Transform.LocalPosition.X;
        float dir = _last.TryGetValue(car, out float before) ? MathF.Sign(x - before) : 0f;
        _last[car] = x;
        if (car.PermissionType == VehicleSlide.SlideTrigger.With && !car.HasStarted)
        {
            // Creep up until it sets off.
            return Math.Clamp((3f - forward) * 0.5f, -1f, 1f);
        }
        float edge = Course!.Parameters.Width * 0.5f + 2.6f;
        if (car.Movement != VehicleSlide.SlideRepeat.PingPong)
        {
            // Through once it has reached the far side of the road.
            if (MathF.Sign(x) != MathF.Sign(car.Pos.X) || MathF.Abs(x) < edge)
            {
                return Hold(MathF.Min(Progress, c - Strip - 2f), forward);
            }
            _crossing = index;
            return 1f;
        }
        // A vehicle that keeps crossing: wait back, go when it will be clear for the whole crossing.
        float wait = c - 14f;
        if (Progress < wait - 1.5f || MathF.Abs(forward) > 0.5f || dir == 0f)
        {
            return Hold(wait, forward);
        }
        float enter = TimeToGo(c - Strip - Progress);
        float leave = TimeToGo(c + Strip - Progress);
        float reach = MathF.Abs(car.Pos.X);
        float speed = 2f * reach / MathF.Max(0.05f, car.TimeTaken);
        // Clear when the nearer end of the vehicle is past the board.
        float clear = car.Transform.Find("Body")!.GameObject.GetComponent<BoxCollider>()!.Size.X * 0.5f + Clearance;
        for (float t = enter - 0.2f; t <= leave + 0.25f; t += 0.05f)
        {
            if (MathF.Abs(Bounce(x, dir, reach, speed, t)) < clear)
            {
                return Hold(wait, forward);
            }
        }
        _crossing = index;
        return 1f;
    }

    /// <summary>Seconds to cover <paramref name="metres"/> from rest at full thrust (about 10 m/s², topping out at 12 m/s).</summary>
    private static float TimeToGo(float metres)
    {
        const float a = 10f, top = 12f;
        float accel = top * top / (2f * a);
        return metres <= accel ? MathF.Sqrt(2f * metres / a) : top / a + (metres - accel) / top;
    }

    /// <summary>Where a value moving between −reach and reach at <paramref name="speed"/>, now at <paramref name="x"/> going <paramref name="dir"/>, is <paramref name="t"/> seconds on.</summary>
    private static float Bounce(float x, float dir, float reach, float speed, float t)
    {
        float span = 2f * reach;
        float u = (x + reach) + (dir > 0f ? 1f : -1f) * speed * t;
        u %= 2f * span;
        if (u < 0f)
        {
            u += 2f * span;
        }
        return (u <= span ? u : 2f * span - u) - reach;
    }

    /// <summary>Waits for the ferry at the near bank, boards it as it arrives, rides it standing and drives off at the far bank.</summary>
    private float Ferry(RiderFeature f, VehicleSlide platform, int index, float forward)
    {
        // The platform's middle, in metres along the road (4 m in at the near bank, 12 m at the far one).
        float middle = f.Start - platform.Transform.LocalPosition.Z;
        float dir = _last.TryGetValue(platform, out float before) ? MathF.Sign(middle - before) : 0f;
        _last[platform] = middle;
        float speed = 8f / MathF.Max(0.05f, platform.TimeTaken);
        if (_ferry != index)
        {
            if (Progress < f.Start - 16f || Progress > f.End - 1f)
            {
                return 1f;
            }
            float wait = f.Start - 2.5f;
            // Go so as to reach the bank just as the ferry does.
            float arrive = (middle - (f.Start + 4f)) / speed;
            if (dir < 0f && Progress > wait - 0.6f && MathF.Abs(forward) < 0.6f && arrive < TimeToGo(f.Start + 0.8f - Progress))
            {
                _ferry = index;
                return 1f;
            }
            return Hold(wait, forward);
        }
        if (Progress < f.Start + 0.8f)
        {
            return 1f;
        }
        // Go while the ferry is still coming in, so as to reach its front edge as it meets the far bank.
        if (_leaving || (dir > 0f && middle > f.End - 5.2f))
        {
            // At the far bank: off, and on.
            _leaving = true;
            if (Progress > f.End + 1f)
            {
                _ferry = -1;
                _leaving = false;
            }
            return 1f;
        }
        // Stand towards its front: the way off is short.
        float spot = middle + 2.6f;
        return Math.Clamp((spot - Progress) * 0.8f + (dir * speed - forward) * 0.6f, -1f, 1f);
    }

    private float Nearest(Vector3 at, float from, float to, out float distance)
    {
        float best = float.MaxValue;
        float d = Progress;
        for (float probe = MathF.Max(0f, from); probe <= to; probe += 0.5f)
        {
            Vector3 p = Course!.At(probe).Position;
            float dist = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
            if (dist < best)
            {
                best = dist;
                d = probe;
            }
        }
        distance = MathF.Sqrt(best);
        return d;
    }

    private static Vector3 Dir(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }
}

public sealed class RideMissionTests
{
    [Fact]
    public void A_gate_passed_flashes_for_a_moment_and_its_green_gate_stays()
    {
        using var r = new RideRun(1);
        Checkpoint gate = r.Course.Checkpoints[0];
        Transform effect = gate.Transform.GetChild(0);
        Transform flash = effect.Find(RiderCourse.GateFlashName)!;
        Assert.NotNull(flash);
        Assert.False(effect.GameObject.ActiveInHierarchy);

        r.Board.Transform.Position = gate.Transform.Position + new Vector3(0f, 0.6f, 0f);
        r.Body.Position = r.Board.Transform.Position;
        Assert.True(r.H.RunUntil(() => effect.GameObject.ActiveInHierarchy, 0.5));
        Assert.True(flash.GameObject.ActiveInHierarchy);

        // Gone after 0.6 s; the green gate it surrounded stays on the road.
        r.H.Run(0.5);
        Assert.True(flash.GameObject.ActiveSelf);
        r.H.Run(0.2);
        Assert.False(flash.GameObject.ActiveSelf);
        Assert.True(effect.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_boards_rollers_roll_the_way_the_stick_pushes(float input)
    {
        using var r = new RideRun(1);
        Transform[] rollers = r.Board.GetComponentsInChildren<Transform>().Where(t => t.GameObject.Name == RiderRig.RollerName).ToArray();
        Assert.Equal(2, rollers.Length);
        Quaternion[] before = rollers.Select(t => t.LocalRotation).ToArray();
        VirtualInput.SetAxis(ShooterInput.VerticalAxis, input);
        try
        {
            // A tenth of a second at 400° a second: 40° of roll.
            r.H.Run(0.1);
        }
        finally
        {
            VirtualInput.SetAxis(ShooterInput.VerticalAxis, 0f);
        }
        for (int i = 0; i < rollers.Length; i++)
        {
            // The drum's top, in the board's frame: forward is −Z, so rolling forward carries it towards −Z.
            Vector3 topBefore = Vector3.Transform(Vector3.UnitY, before[i]);
            Vector3 top = Vector3.Transform(Vector3.UnitY, rollers[i].LocalRotation);
            Assert.Equal(0f, topBefore.Z, 3);
            Assert.Equal(-input * MathF.Sin(40f * MathUtil.Deg2Rad), top.Z, 1);
            Assert.Equal(0f, top.X, 3);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    [InlineData(27)]
    [InlineData(40)]
    public void Each_area_builds_the_played_course_the_board_at_its_start_and_the_ride_controls(int level)
    {
        using var r = new RideRun(level, board: 2);
        RiderLevel data = RiderLevels.All[level - 1];
        MissionController c = r.Controller;

        // The controller found its player, its course and the start marker; the area is the level's own.
        Assert.Same(r.Board, c.GamePlayer);
        Assert.True(r.Board.ActiveSelf);
        Assert.Same(r.Course.PlayerPos, c.PlayerPos);
        Assert.True(Vector3.Distance(r.Course.PlayerPos.Transform.Position, r.Board.Transform.Position) < 0.5f);
        Assert.Equal(data.Area, GameManager.Instance.AreaNumber);
        Assert.Equal((RiderArea)data.Area, r.Course.Parameters.Area);
        Transform levels = c.LevelsParent!.Transform;
        Assert.Equal(RiderLevels.All.Count, levels.ChildCount);
        for (int i = 0; i < levels.ChildCount; i++)
        {
            GameObject other = levels.GetChild(i).GameObject;
            Assert.Equal("Level" + (i + 1), other.Name);
            Assert.Equal(i == level - 1, other.ActiveSelf);
            Assert.True(i == level - 1 || other.Transform.ChildCount == 0, $"level {i + 1} was built in full");
        }
        Assert.Equal(data.Checkpoints.ToString(), c.TargetText!.Text);

        // The rider rig: IK on the board's markers, the hazard detector, the one loaded weapon.
        Assert.NotNull(r.Mission.Rider!.GetComponent<IKControl>());
        Assert.Same(r.Mission.Rider.GetComponent<IKControl>(), r.Board.GetComponentInChildren<RiderHazardDetector>()!.MyIkScript);
        Assert.NotNull(r.Board.Transform.Find(RiderRig.WaterDetectName));
        Assert.Equal(data.Bullets, c.BulletsLeft);
        Assert.Equal(2, r.Board.GetComponent<ShooterWeapons>()!.CurrentSlot);

        // The camera follows the board; the controls are the stick and the jump.
        Assert.Same(r.Board.Transform, c.PlayerCam!.GetComponent<RideFollowCamera>()!.Target);
        Assert.False(c.PlayerCam.GetComponent<ConstantMotion>()!.Enabled);
        Assert.False(r.Control(MissionSceneUi.FireButton).ActiveSelf);
        Assert.False(r.Control("LookPad").ActiveSelf);
        Assert.True(r.Control("MoveStick").ActiveSelf);
        Assert.True(r.Control(MissionSceneUi.JumpButton).ActiveSelf);
        Assert.True(c.GameCanvas[0]!.Enabled);
        Assert.Equal(data.HasTutorial, r.Mission.Tutorial != null);
        Assert.Equal(data.TimeLimit > 0, r.Course.Countdown != null);
        Assert.Equal(data.TimeLimit > 0, c.GameCanvas[1]!.GameObject.Transform.Find(RideMissionScene.TimerPanelName)!.GameObject.ActiveSelf);

        // Past the moment the out-of-bullets test is armed, nothing has ended the ride standing at the start,
        // and the board stands on the road there (its ground ray meets the deck, so the stick drives it).
        r.H.Run(5.0);
        Assert.True(r.Ball.IsGrounded());
        Vector3 behind = r.Course.At(RideMissionScene.StartDistance - 1.5f).Position;
        Assert.True(Vector3.Distance(r.Course.At(RideMissionScene.StartDistance).Position, r.Board.Transform.Position) < 0.5f);
        if (r.Course.Countdown != null)
        {
            Label timer = c.GameCanvas[1]!.GameObject.Transform.Find(RideMissionScene.TimerPanelName + "/TimerText")!.GameObject.GetComponent<Label>()!;
            Assert.Equal(r.Course.Countdown.Shown, timer.Text);
            Assert.NotEqual(TimeHandler.Format(data.TimeLimit / 60, data.TimeLimit % 60), timer.Text);
        }
        Assert.True(CurrentPhysics.Raycast(behind + Vector3.UnitY, -Vector3.UnitY, out RaycastHit deck, 2f) && deck.GameObject!.CompareTag("Ground"), "the start is at the deck's edge");
        Assert.False(c.IsLost || c.IsWon || c.IsTimeOver);
        Assert.Empty(r.H.Warnings());
    }

    /// <summary>Puts the autopilot on the board in place of the stick.</summary>
    private static Autopilot Drive(RideRun r)
    {
        r.Board.GetComponent<BoardStickInput>()!.Enabled = false;
        Autopilot pilot = r.Board.AddComponent<Autopilot>();
        pilot.Course = r.Course;
        pilot.Ball = r.Ball;
        pilot.Jump = r.Mission.Jump;
        return pilot;
    }

    [Fact]
    public void Level_1_ridden_with_the_board_s_own_drive_stops_for_the_swipe_takes_every_gate_and_wins_9_s_after_the_last()
    {
        using var r = new RideRun(1, swipeUp: 1);
        Autopilot pilot = Drive(r);
        MissionController c = r.Controller;

        Assert.True(r.H.RunUntil(() => r.Body.IsKinematic, 10.0), "the tutorial zone never held the board");
        Assert.True(c.SwipeUpTutorial!.ActiveSelf);
        r.H.Frame();
        Assert.False(r.Body.IsKinematic);
        Assert.False(c.SwipeUpTutorial.ActiveSelf);

        double last = 0;
        int seen = 0;
        bool done = r.H.RunUntil(() =>
        {
            if (GameManager.Instance.CheckpointCounter != seen)
            {
                seen = GameManager.Instance.CheckpointCounter;
                last = r.H.Time;
            }
            return c.IsWon || c.IsLost;
        }, 120.0);
        Assert.True(done && c.IsWon, $"no win: {seen} gates, {pilot.Progress:0} of {r.Course.Length:0} m, board at {r.Board.Transform.Position}, chances used {GameManager.Instance.GameChances}");
        Assert.Equal(r.Course.Checkpoints.Count, GameManager.Instance.CheckpointCounter);
        Assert.Equal("0", c.TargetText!.Text);
        Assert.Equal(0, GameManager.Instance.GameChances);
        Assert.Equal(FollowCameraMode.Cinematic, c.PlayerCam!.GetComponent<RideFollowCamera>()!.Mode);

        Assert.True(r.H.RunUntil(() => r.PopupShown(MissionController.WinPopup), 10.0));
        Assert.InRange(r.H.Time - last, Checkpoint.WinDelay - Headless.OneFrame, Checkpoint.WinDelay + Headless.OneFrame);
        Assert.Equal(2, Preferences.GetInt("Level"));
        Assert.Empty(r.H.Warnings());
    }

    /// <summary>
    /// Every course is ridden to the finish with the board's own drive and jump: kickers, gaps, water, cross
    /// streets with traffic crossing once or shuttling, ferries, and the countdown of the timed courses. The
    /// game's second chances are allowed; a course the autopilot only gets through by luck shows up as a
    /// failure on another machine, whose floating-point results differ in the last bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_course_is_ridden_to_the_finish_with_the_board_s_own_drive_and_jump(int level)
    {
        using var r = new RideRun(level);
        Autopilot pilot = Drive(r);
        MissionController c = r.Controller;
        bool done = r.H.RunUntil(() => c.IsWon || c.IsLost || c.IsTimeOver, 150.0);
        Assert.True(done && c.IsWon,
            $"level {level}: no win (lost {c.IsLost}, time over {c.IsTimeOver}): {GameManager.Instance.CheckpointCounter} gates, {pilot.Progress:0} of {r.Course.Length:0} m, board at {r.Board.Transform.Position}");
        Assert.Equal(r.Course.Checkpoints.Count, GameManager.Instance.CheckpointCounter);
        if (r.Course.Features.Any(f => f.Kind is RiderFeatureKind.Gap or RiderFeatureKind.Water))
        {
            Assert.True(pilot.Jumps > 0);
        }
    }

    public static IEnumerable<object[]> AllLevels()
    {
        for (int i = 1; i <= RiderLevels.LevelsPerArea * RiderLevels.AreaCount; i++)
        {
            yield return new object[] { i };
        }
    }

    /// <summary>
    /// Every course of the level data builds in the mission and is finished along its centre line (the
    /// board put on each point of the route in turn, the traffic off the road): every gate counts and the
    /// win follows. A timed course leaves time for the ride at 7 m/s, well under the board's top speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_course_is_finished_along_its_route_and_won(int level)
    {
        using var r = new RideRun(level);
        RiderLevel data = RiderLevels.All[level - 1];
        MissionController c = r.Controller;
        Assert.Equal(data.Checkpoints, r.Course.Checkpoints.Count);
        for (int i = 1; i < r.Course.Route.Count; i++)
        {
            Assert.True(Vector3.Distance(r.Course.Route[i - 1].Position, r.Course.Route[i].Position) < RiderCourse.RouteStep + 0.01f, $"level {level}: the route breaks at {r.Course.Route[i].Distance} m");
        }
        if (data.TimeLimit > 0)
        {
            Assert.True(data.TimeLimit >= r.Course.Length / 7f, $"level {level}: {data.TimeLimit} s for {r.Course.Length:0} m");
        }

        // The traffic is taken off the road: the board is put down on it, not ridden, so it cannot wait.
        foreach (VehicleSlide car in r.Course.Vehicles)
        {
            car.GameObject.SetActive(false);
        }
        foreach (RiderRoutePoint p in r.Course.Route)
        {
            r.Board.Transform.Position = p.Position + new Vector3(0f, 0.6f, 0f);
            r.Body.Velocity = Vector3.Zero;
            r.H.Frame();
        }
        Assert.Equal(r.Course.Checkpoints.Count, GameManager.Instance.CheckpointCounter);
        Assert.True(c.IsWon, $"level {level}: not won (lost {c.IsLost}, chances used {GameManager.Instance.GameChances})");
        r.H.Run(Checkpoint.WinDelay + 0.1);
        Assert.True(r.PopupShown(level % 10 == 0 ? MissionController.GroupWinPopup : MissionController.WinPopup));
        Assert.Empty(r.H.Warnings());
    }

    [Fact]
    public void Water_ends_the_ride_and_the_failure_popup_names_the_water()
    {
        using var r = new RideRun(11);
        RiderFeature channel = r.Course.Features.First(f => f.Kind == RiderFeatureKind.Water);
        Vector3 over = r.Course.At((channel.Start + 6f + channel.End) * 0.5f).Position;
        r.H.Run(0.5);
        r.Board.Transform.Position = over + new Vector3(0f, -1f, 0f);
        r.Body.Velocity = new Vector3(0f, -3f, 0f);
        Assert.True(r.H.RunUntil(() => r.Controller.IsLost, 3.0));
        Assert.False(r.Controller.GameCanvas[0]!.Enabled);
        Assert.True(r.H.RunUntil(() => r.PopupShown(MissionController.FailPopup), 6.0));
        Assert.Equal(RideFailReason.WaterText, r.Controller.PopUps[MissionController.FailPopup]!.Transform.Find("Card/Reason")!.GameObject.GetComponent<Label>()!.Text);
        Assert.False(r.Controller.IsWon);
    }

    [Fact]
    public void Space_F_and_the_on_screen_button_jump_and_the_crash_respawn_starts_at_the_course_s_own_start()
    {
        GameManager.Instance.HoverboardRespawnPosition = new Vector3(40f, 3f, -250f);
        using var r = new RideRun(3);
        JumpInput jump = r.Mission.Jump!;
        r.H.Run(0.5);
        Assert.Equal(r.Course.PlayerPos.Transform.Position, GameManager.Instance.HoverboardRespawnPosition);

        int before = jump.Requests;
        r.H.Input.TapKey(KeyCode.Space);
        r.H.Frame();
        Assert.Equal(before + 1, jump.Requests);
        r.H.Run(HoverboardDrive.JumpLockSeconds + 0.1);
        r.H.Input.TapKey(KeyCode.F);
        r.H.Frame();
        Assert.Equal(before + 2, jump.Requests);
        r.H.Run(HoverboardDrive.JumpLockSeconds + 0.1);
        Assert.True(r.Mission.JumpButton!.Click());
        Assert.Equal(before + 3, jump.Requests);

        // An upward swipe in the open middle of the screen (nothing there takes the finger).
        r.H.Run(HoverboardDrive.JumpLockSeconds + 0.1);
        r.H.Input.SetTouch(0, new Vector2(640f, 520f), down: true);
        r.H.Frame();
        r.H.Input.SetTouch(0, new Vector2(645f, 380f), down: true);
        r.H.Frame();
        r.H.Input.SetTouch(0, new Vector2(645f, 380f), down: false);
        r.H.Frame();
        Assert.Equal(before + 4, jump.Requests);
    }

    [Fact]
    public void Broken_course_data_leaves_a_scene_that_says_so_and_leads_back_to_the_menu()
    {
        RiderLevels.Replace("{ \"levels\": [ { \"level\": 1, \"area\": 3 } ] }");
        try
        {
            using var r0 = new Headless(SceneDefinition.Simple("menu", static () => { }), RideMissionScene.Definition);
            MissionController.Instance = null;
            r0.Runtime.SceneManager.LoadSceneNow(1);
            r0.Frame();
            Assert.Null(MissionController.Instance);
            Label title = EngineObject.FindObjectsOfType<Label>().First(l => l.Name == "StoryTitle");
            Assert.Equal("THE COURSES ARE CLOSED", title.Text);
            Assert.Contains(r0.Warnings(), l => l.Contains("level 1") && l.Contains("'area'"));
            Button back = EngineObject.FindObjectsOfType<Button>().First(b => b.Name == MissionSceneUi.StoryButton);
            Assert.True(back.Click());
            r0.Frame();
            Assert.Equal(0, r0.Runtime.SceneManager.ActiveIndex);
        }
        finally
        {
            RiderLevels.Replace(null);
            MissionController.Instance = null;
        }
    }

    [Fact]
    public void The_music_the_menus_brought_plays_on_and_the_ride_brings_no_second_carrier()
    {
        using var r = new RideRun(1);
        GameObject music = GameObject.Find("bgSound")!;
        Assert.NotNull(music.GetComponent<BgSoundController>());
        Assert.Same(r.Controller.BgMainSound, music.GetComponent<AudioSource>()!.Clip);
        r.H.Runtime.SceneManager.LoadSceneNow(1);
        r.H.Frame();
        Assert.Single(EngineObject.FindObjectsOfType<BgSoundController>());
        Assert.Same(music, GameObject.Find("bgSound"));
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(r.H.Warnings());
    }
}

public sealed class RideWarpTests
{
    [Fact]
    public void Warp_puts_the_board_at_rest_on_the_road_further_on_facing_along_it_and_refuses_bad_input()
    {
        using var r = new RideRun(21);
        using var console = new Longshot.Engine.Commands.DevConsole(r.H.Runtime) { Output = static _ => { } };
        MissionCommands.Register(console);
        string Run(string line) => console.Execute(line).LineText ?? "(waits)";

        r.H.Run(1.0);
        Assert.StartsWith("warped to 120 m at (", Run("warp 120"));
        RiderRoutePoint at = r.Course.At(120f);
        Assert.True(Vector3.Distance(at.Position, r.Board.Transform.Position) < 0.7f);
        Assert.Equal(Vector3.Zero, r.Body.Velocity);
        Assert.Equal(at.Yaw, r.Ball.PlayerYValue, 3);
        r.H.Run(0.5);
        Assert.False(r.Controller.IsLost);
        Assert.True(Vector3.Distance(at.Position, r.Board.Transform.Position) < 3f, "the board did not stay on the road");

        Assert.StartsWith($"warped to {r.Course.Length:0.#} m", Run("warp 100000"));
        Assert.StartsWith("error: usage", Run("warp"));
        Assert.StartsWith("error: usage", Run("warp far"));
        Assert.StartsWith("error: usage", Run("warp NaN"));
    }

    [Fact]
    public void Warp_outside_a_ride_is_refused()
    {
        using var m = new Mission.RealMission(1);
        Assert.Equal("error: no ride is running (load a Rider course first)", m.Run("warp 10"));
    }
}
