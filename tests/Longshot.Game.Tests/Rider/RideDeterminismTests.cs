/*
 * Rides one course twice under the autopilot and compares text digests of where things ended up.
 * Each ride reseeds the random numbers, builds its own run, steps it for a set time and lists
 * positions, gate count and progress. The digests are compared as whole strings, so the order in
 * which objects are found counts as well as their positions.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Ride;

namespace Longshot.Game.Tests.Rider;

/// <summary>The same ride with the same input ends in the same place: the physics and the course are repeatable.</summary>
public sealed class RideDeterminismTests
{
    /// <summary>Rides <paramref name="level"/> with the autopilot for <paramref name="seconds"/> and digests every body's position.</summary>
    private static string Ride(int level, double seconds)
    {
        // Seeded before the run is built, so random draws made while the scene loads repeat too.
        Rand.Seed(1234);
        using var r = new RideRun(level);
        // With the stick reader off, only the autopilot steers.
        r.Board.GetComponent<BoardStickInput>()!.Enabled = false;
        Autopilot pilot = r.Board.AddComponent<Autopilot>();
        pilot.Course = r.Course;
        pilot.Ball = r.Ball;
        pilot.Jump = r.Mission.Jump;
        r.H.Run(seconds);
        var parts = new List<string>();
        foreach (Rigidbody body in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            Vector3 p = body.Transform.Position;
            // Four decimals hide differences that round away; a larger drift changes the text.
            parts.Add(FormattableString.Invariant($"{body.GameObject.Name}:{p.X:F4},{p.Y:F4},{p.Z:F4}"));
        }
        foreach (VehicleSlide car in EngineObject.FindObjectsOfType<VehicleSlide>())
        {
            Vector3 p = car.Transform.Position;
            parts.Add(FormattableString.Invariant($"{car.GameObject.Name}:{p.X:F4},{p.Y:F4},{p.Z:F4}"));
        }
        parts.Add(FormattableString.Invariant($"gates {GameManager.Instance.CheckpointCounter} progress {pilot.Progress:F3}"));
        return string.Join("\n", parts);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(39)]
    public void A_ride_replayed_with_the_same_seed_and_input_ends_with_every_body_in_the_same_place(int level)
    {
        string first = Ride(level, 12.0);
        string second = Ride(level, 12.0);

        Assert.Equal(first, second);
    }
}
