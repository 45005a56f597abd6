using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

/// <summary>Leaving the road of a ride: where a board has left it, and what that ends in on the course's ground or water.</summary>
public sealed class OffCourseTests
{
    private static Vector3 RightOf(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }

    private static Vector3 ForwardOf(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }

    /// <summary>A short bending course on dry ground with one gap and one water channel.</summary>
    private static RiderCourseLayout SmallCourse(Headless h)
    {
        _ = h;
        return RiderCourse.Build(new RiderCourseParameters
        {
            Seed = 5,
            Length = 220f,
            Width = 10f,
            Checkpoints = 2,
            Ramps = 0,
            Gaps = 1,
            WaterStretches = 1,
            CrossingVehicles = 0,
            Area = RiderArea.CityStreets,
            Difficulty = 0.5f,
        }, null);
    }

    public static TheoryData<string, float, float, bool> Points => new()
    {
        // where along the road (a plain stretch, the middle of the water channel or the gap, 1.5 m behind the
        // start), metres beside the centre line (+ right) and above the deck's top -> has the board left the road
        { "plain", 0f, 0.2f, false },
        { "plain", 5.4f, 0.2f, false },
        { "plain", 6.2f, 0.2f, true },
        { "plain", -6.2f, 0.2f, true },
        { "plain", -14f, 0.2f, true },
        { "plain", 0f, -1f, false },
        { "plain", 0f, -2f, true },
        { "water", 0f, -2f, false },
        { "water", 9f, -3f, false },
        { "water", 11f, -3f, true },
        { "gap", 0f, 3f, false },
        { "gap", 0f, -2f, true },
        { "start", 0f, 0.2f, true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_board_has_left_the_road_over_a_kerb_under_the_deck_or_behind_the_start_and_over_water_the_water_decides(string where, float aside, float above, bool left)
    {
        using var h = new Headless();
        RiderCourseLayout course = SmallCourse(h);
        RiderFeature water = course.Features.Single(f => f.Kind == RiderFeatureKind.Water);
        RiderFeature gap = course.Features.Single(f => f.Kind == RiderFeatureKind.Gap);
        // A stretch of plain road well away from both.
        float plain = course.Length - 20f;
        Assert.DoesNotContain(course.Features, f => plain > f.Start - 8f && plain < f.End + 8f);
        // The break of a gap or a channel begins after its kicker.
        float distance = where switch
        {
            "water" => (water.Start + 6f + water.End) * 0.5f,
            "gap" => (gap.Start + 6f + gap.End) * 0.5f,
            "start" => 0f,
            _ => plain,
        };
        RiderRoutePoint p = course.At(distance);
        Vector3 at = p.Position + RightOf(p.Yaw) * aside + new Vector3(0f, above, 0f);
        if (where == "start")
        {
            at -= ForwardOf(p.Yaw) * 1.5f;
        }

        Assert.True(left == course.HasLeft(at), $"{where}, {aside} m aside, {above} m up: expected {(left ? "off" : "on")} the road");
    }

    /// <summary>Throws the board sideways over the right kerb of the start straight, as a hard steer into it would.</summary>
    private static Vector3 ThrowOverTheKerb(RideRun r)
    {
        RiderRoutePoint p = r.Course.At(18f);
        Vector3 right = RightOf(p.Yaw);
        // Up from a kicker's lip, clear of the kerb's top.
        Vector3 from = p.Position + right * (r.Course.Parameters.Width * 0.5f - 1f) + new Vector3(0f, RiderCourse.KerbHeight + 0.8f, 0f);
        r.Board.Transform.Position = from;
        r.Body.Velocity = right * 8f + ForwardOf(p.Yaw) * 6f + new Vector3(0f, 2f, 0f);
        return from;
    }

    [Fact]
    public void Over_the_barrier_on_dry_ground_is_a_crash_at_once_and_the_board_is_back_at_the_last_gate_then_the_second_ends_the_ride()
    {
        using var r = new RideRun(3);
        Assert.Equal(RiderOffCourse.Crash, r.Course.OffCourse);
        r.H.Run(0.5);
        Vector3 respawn = GameManager.Instance.HoverboardRespawnPosition;

        ThrowOverTheKerb(r);
        Assert.True(r.H.RunUntil(() => GameManager.Instance.GameChances == 1, 1.0), "leaving the road was no crash");
        // At once: still up by the deck, nowhere near the ground below.
        Vector3 left = r.Board.Transform.Position;
        Assert.True(left.Y > RiderCourse.LowGround + 4f, $"the crash came only at {left.Y:0.0} m");
        Assert.False(r.Controller.IsLost);

        // It drops where it left the road and does not ride on below, then stands at the last gate.
        r.H.Run(RiderHazardDetector.ResetDelay - 0.2);
        Vector3 below = r.Board.Transform.Position;
        Assert.True(new Vector2(below.X - left.X, below.Z - left.Z).Length() < 1.5f, $"the board went on from {left} to {below}");
        r.H.Run(0.4);
        Assert.True(Vector3.Distance(respawn + Vector3.UnitY, r.Board.Transform.Position) < 0.6f, $"not back at the gate: {r.Board.Transform.Position}");
        Assert.True(r.Ball.UseTorque, "the drive was not given back");
        r.H.Run(1.0);
        Assert.Equal(1, GameManager.Instance.GameChances);
        Assert.False(r.Controller.IsLost);

        ThrowOverTheKerb(r);
        Assert.True(r.H.RunUntil(() => r.Controller.IsLost, 1.0), "the second time did not end the ride");
        Assert.Equal(2, GameManager.Instance.GameChances);
        Assert.True(r.H.RunUntil(() => r.PopupShown(MissionController.FailPopup), RiderHazardDetector.FailDelay + 1.0));
        Assert.Equal(RideFailReason.CrashText, r.Controller.PopUps[MissionController.FailPopup]!.Transform.Find("Card/Reason")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Over_the_barrier_in_the_harbour_is_the_water_s_end()
    {
        using var r = new RideRun(12);
        Assert.Equal(RiderOffCourse.Water, r.Course.OffCourse);
        r.H.Run(0.5);

        ThrowOverTheKerb(r);
        Assert.True(r.H.RunUntil(() => r.Controller.IsLost, 3.0), "the harbour did not end the ride");
        Assert.True(r.H.RunUntil(() => r.PopupShown(MissionController.FailPopup), 6.0));
        // Taken under where it went in, not fallen on through the water.
        Assert.True(r.Board.Transform.Position.Y > RiderCourse.LowGround - WaterHazard.SinkDepth - 2f, $"the board fell on to {r.Board.Transform.Position.Y:0} m");
        Assert.Equal(RideFailReason.WaterText, r.Controller.PopUps[MissionController.FailPopup]!.Transform.Find("Card/Reason")!.GameObject.GetComponent<Label>()!.Text);
    }
}
