/*
 * Runs agents frame by frame through small levels and checks how they move, brake, avoid one
 * another and follow the ground. Each test owns a Game, has NavKit.Level load a scene and build
 * its mesh, then sets up the agent and calls SetDestination. A new destination stays pending until
 * a Tick, so path and distance are read only after the game has stepped. Checks that must hold
 * during the walk sit in the tick loop or in the condition given to TickUntil, and those on
 * arrival follow it.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The wall covers x from -5 to 5 and the agent starts at (-2, -6), so a goal with z = 6 near
    /// the middle can only be reached by rounding an end of the wall.
    /// </summary>
    private static NavMesh WalledLevel(Game game, out NavMeshAgent agent)
    {
        // A lambda cannot capture an out parameter, so the agent goes through this local, which is
        // filled once the level has loaded.
        NavMeshAgent? made = null;
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            NavKit.Wall("Wall", 0f, 0f, new Vector3(10f, 2f, 1f));
            made = NavKit.Agent("Walker", new Vector3(-2f, 0f, -6f));
        });
        agent = made!;
        return mesh;
    }

    /// <summary>
    /// Follows one walk from the request to the halt, checking every frame that the agent stays on
    /// the mesh, slows down in time and turns gradually.
    /// </summary>
    [Fact]
    public void AgentWalksAroundTheWallAndStopsWithinTheStoppingDistance()
    {
        using var game = new Game();
        NavMesh mesh = WalledLevel(game, out NavMeshAgent agent);
        agent.StoppingDistance = 0.5f;
        var goal = new Vector3(-1f, 0f, 6f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        // While the path is pending its length is unknown and reads as infinity, so a test for a
        // small remaining distance cannot pass too early.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        game.Tick();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        float last = agent.RemainingDistance;
        // The straight line to the goal is about 12 m and cuts through the wall. Rounding the near
        // end with 0.4 m clearance takes about 14.7 m, so a lower bound of 13 rules out a path
        // through the wall.
        Assert.InRange(last, 13f, 20f);
        Vector3 facing = agent.Transform.Forward;
        Vector3 heading = Vector3.Zero;
        // Speed and remaining distance are added so that the loop ends only when the agent is both
        // at its stopping distance and at rest: 0.5 m left plus no speed gives 0.5. The cap of 900
        // frames ends the loop if it does not settle.
        for (int frame = 0; frame < 60 * 15 && agent.Velocity.Length() + agent.RemainingDistance > 0.5f + 1e-3f; frame++)
        {
            game.Tick();
            Vector3 p = agent.Transform.Position;
            Assert.True(mesh.IsWalkable(p), $"the agent left the walkable cells at {p}");
            Assert.Equal(0f, p.Y, 3);
            float now = agent.RemainingDistance;
            // The distance is measured along the path, so it must shrink even while the agent
            // walks sideways around the wall.
            Assert.True(now <= last + 1e-4f, $"the remaining distance grew from {last} to {now}");
            last = now;
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f);
            // It turns no faster than its angular speed.
            float turned = MathF.Acos(MathF.Min(1f, Vector3.Dot(facing, agent.Transform.Forward))) * MathUtil.Rad2Deg;
            // Rounding can push the dot product of two unit vectors above 1, where Acos gives NaN,
            // hence the Min above. The half degree of slack covers the error of Acos at small
            // angles.
            Assert.True(turned <= agent.AngularSpeed * Game.Frame + 0.5f, $"turned {turned} degrees in a frame");
            facing = agent.Transform.Forward;
            // Only a clear speed gives a usable direction. Close to the halt the velocity tends to
            // zero, and normalising a zero vector would give NaN.
            if (agent.Velocity.Length() > 0.5f)
            {
                heading = Vector3.Normalize(agent.Velocity);
            }
        }
        // By the end it faces the way it was last going (forward is -Z).
        Assert.True(Vector3.Dot(facing, heading) > 0.95f);

        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Arriving does not raise the flag. IsStopped is the caller's switch, not a sign that the
        // agent has come to rest.
        Assert.False(agent.IsStopped);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, goal), 0.45f, 0.55f);
        Vector3 rest = agent.Transform.Position;
        game.Tick(30);
        Approx.Equal(rest, agent.Transform.Position);
    }

    /// <summary>
    /// Both ways of freezing must hold the agent in place, but they differ afterwards: a time scale
    /// of 0 keeps the path, while disabling loses it.
    /// </summary>
    [Theory]
    [InlineData("time scale 0")]
    [InlineData("disabled")]
    public void FrozenOrDisabledAgentStandsStill(string how)
    {
        using var game = new Game();
        WalledLevel(game, out NavMeshAgent agent);
        agent.SetDestination(new Vector3(-1f, 0f, 6f));
        game.Tick(20);
        Vector3 before = agent.Transform.Position;
        // The agent has to be moving here, or standing still afterwards would prove nothing.
        Assert.True(agent.Velocity.Length() > 0.5f);

        if (how == "disabled")
        {
            agent.Enabled = false;
            Assert.False(agent.HasPath);
            // A disabled agent refuses even a destination on open ground.
            Assert.False(agent.SetDestination(new Vector3(5f, 0f, -6f)));
        }
        else
        {
            Time.TimeScale = 0f;
        }
        game.Tick(60);

        Approx.Equal(before, agent.Transform.Position);
        // Both settings are restored in both cases. The scale is reached through the Time type
        // rather than this game, so it has to go back to 1 before the agent can move again.
        Time.TimeScale = 1f;
        agent.Enabled = true;
        game.Tick(5);
        if (how == "disabled")
        {
            // Disabling dropped the path: enabled again, the agent waits for a new destination.
            Approx.Equal(before, agent.Transform.Position);
        }
        else
        {
            // No new destination was given, so this movement comes from the path kept through the
            // freeze.
            Assert.True(Vector3.Distance(before, agent.Transform.Position) > 0.1f);
        }
    }

    /// <summary>
    /// Stopping brakes the agent but keeps its path, so clearing the flag is enough to finish the
    /// walk.
    /// </summary>
    [Fact]
    public void StoppedFlagHaltsTheAgentOnItsPathUntilCleared()
    {
        using var game = new Game();
        WalledLevel(game, out NavMeshAgent agent);
        agent.SetDestination(new Vector3(-1f, 0f, 6f));
        game.Tick(30);

        agent.IsStopped = true;
        // These frames give the agent time to brake, so the position held below is taken at rest.
        game.Tick(60);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Vector3 held = agent.Transform.Position;
        float left = agent.RemainingDistance;
        game.Tick(30);
        Approx.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        game.TickUntil(() => agent.RemainingDistance < 0.01f, 60 * 15);
        // Shows that the halt happened on the way: at the goal the agent would have stood still
        // anyway.
        Assert.True(left > 1f);
    }

    [Fact]
    public void AutoBrakingOffKeepsFullSpeedToTheEnd()
    {
        using var game = new Game();
        NavMeshAgent? agent = null;
        NavKit.Level(game, () =>
        {
            NavKit.Ground();
            agent = NavKit.Agent("Runner", new Vector3(-8f, 0f, 0f), speed: 2f);
        });
        agent!.AutoBraking = false;
        // The high acceleration brings the agent to full speed almost at once, so the speed near
        // the end reflects braking alone.
        agent.Acceleration = 100f;
        agent.SetDestination(new Vector3(8f, 0f, 0f));

        float speedNearEnd = 0f;
        game.TickUntil(() =>
        {
            // Samples the speed in the last 0.2 m, leaving out the final 0.05 m, where the agent
            // is about to arrive. If no frame fell inside this window the speed would stay 0 and
            // the assertion below would fail.
            if (agent.RemainingDistance is > 0.05f and < 0.2f)
            {
                speedNearEnd = agent.Velocity.Length();
            }
            return agent.RemainingDistance < 1e-3f;
        }, 60 * 15);

        Assert.Equal(2f, speedNearEnd, 2);
    }

    /// <summary>
    /// In the first case the paths cross at right angles at the origin, and equal distances and
    /// speeds bring both agents there together. In the second they meet head on, with one starting
    /// 0.1 m to the side.
    /// </summary>
    [Theory]
    [InlineData(-6f, 0f, 6f, 0f, 0f, -6f, 0f, 6f)]
    [InlineData(-6f, 0f, 6f, 0f, 6f, 0.1f, -6f, 0f)]
    public void AgentsCrossingNeverOverlap(float ax, float az, float atx, float atz, float bx, float bz, float btx, float btz)
    {
        using var game = new Game();
        NavMeshAgent? a = null;
        NavMeshAgent? b = null;
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            a = NavKit.Agent("A", new Vector3(ax, 0f, az));
            b = NavKit.Agent("B", new Vector3(bx, 0f, bz));
        });
        a!.Radius = 0.5f;
        b!.Radius = 0.5f;
        a.SetDestination(new Vector3(atx, 0f, atz));
        b.SetDestination(new Vector3(btx, 0f, btz));

        float closest = float.PositiveInfinity;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            game.Tick();
            Vector3 d = a.Transform.Position - b.Transform.Position;
            // The gap is measured between centres on the ground plan. With two radii of 0.5 m the
            // agents touch at 1 m, which is the limit checked below, less 2 cm of tolerance.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            Assert.True(mesh.IsWalkable(a.Transform.Position) && mesh.IsWalkable(b.Transform.Position));
        }

        Assert.True(closest >= 1f - 0.02f, $"the agents came within {closest} m");
        Assert.True(closest < 1.5f, "the agents never met, so the test shows nothing");
        // Keeping apart must not cost the agents their goals: each still has to end within 0.3 m
        // of its own.
        Assert.InRange(Vector3.Distance(a.Transform.Position, new Vector3(atx, 0f, atz)), 0f, 0.3f);
        Assert.InRange(Vector3.Distance(b.Transform.Position, new Vector3(btx, 0f, btz)), 0f, 0.3f);
    }

    [Fact]
    public void AgentFollowsTheTerrainHeight()
    {
        using var game = new Game();
        static float Hill(float x, float z) => 2f * MathF.Exp(-(x * x + z * z) / 40f);
        NavMeshAgent? agent = null;
        TerrainCollider? terrain = null;
        NavKit.Level(game, () =>
        {
            // The terrain is 20 m square with a 2 m hill in the middle. The straight route passes
            // within a few centimetres of the top.
            terrain = NavKit.Terrain(40, 0.5f, Hill);
            // The start height of 0 lies about 0.4 m below the terrain here, so the agent must be
            // lifted onto the surface to pass the height check.
            agent = NavKit.Agent("Climber", new Vector3(-8f, 0f, 0.3f));
        });

        Assert.True(agent!.SetDestination(new Vector3(8f, 0f, -0.4f)));
        float highest = 0f;
        game.TickUntil(() =>
        {
            Vector3 p = agent.Transform.Position;
            Assert.True(MathF.Abs(terrain!.SampleHeight(p) - p.Y) < 0.05f, $"at {p} the ground is at {terrain.SampleHeight(p)}");
            highest = MathF.Max(highest, p.Y);
            return agent.RemainingDistance < 1e-3f && !agent.PathPending;
        }, 60 * 15);

        // The hill is above 1.8 m only within about 2 m of its centre, so reaching that height
        // means the agent went over it.
        Assert.True(highest > 1.8f, $"the agent went round the hill (highest {highest})");
    }

    [Fact]
    public void DestinationsAreRefusedOffTheMeshAndTakenBesideAnObstacle()
    {
        using var game = new Game();
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            NavKit.Wall("Pillar", 6f, 6f, new Vector3(2f, 2f, 2f));
            NavKit.Agent("Walker", new Vector3(-6f, 0f, -6f));
        });
        NavMeshAgent agent = GameObject.Find("Walker")!.GetComponent<NavMeshAgent>()!;

        // The ground ends at x = 15, far from this point. A refusal also leaves nothing pending.
        Assert.False(agent.SetDestination(new Vector3(60f, 0f, 0f)));
        Assert.False(agent.PathPending);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));

        // The goal is the centre of the pillar, so the agent must take a nearby walkable point
        // instead. Destination then reports that point, not the one asked for.
        Assert.True(agent.SetDestination(new Vector3(6f, 1f, 6f)));
        game.Tick();
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(mesh.IsWalkable(agent.Destination));
        Assert.InRange(NavKit.DistanceToBox(agent.Destination, new Vector3(6f, 1f, 6f), new Vector3(2f, 2f, 2f), 0f), 0.4f, 1.2f);

        // Warping drops the current path and puts the agent on the ground below the given point: a
        // height of 5 becomes 0.
        Assert.True(agent.Warp(new Vector3(3f, 5f, -3f)));
        Assert.False(agent.HasPath);
        Approx.Equal(new Vector3(3f, 0f, -3f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void ACopyOfAWalkingAgentHasAPathOfItsOwn()
    {
        using var game = new Game();
        WalledLevel(game, out NavMeshAgent agent);
        agent.SetDestination(new Vector3(-1f, 0f, 6f));
        game.Tick(10);

        // The copy is made in mid-walk. If it shared the path object, its new destination would
        // also redirect the agent it was copied from.
        NavMeshAgent copy = EngineObject.Instantiate(agent);
        Assert.False(copy.HasPath);
        Assert.NotSame(agent.Path, copy.Path);
        game.Tick();
        Assert.True(copy.SetDestination(new Vector3(8f, 0f, -8f)));
        game.TickUntil(() => agent.RemainingDistance < 1e-3f && copy.RemainingDistance < 1e-3f, 60 * 15);

        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(-1f, 0f, 6f)), 0f, 0.05f);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, new Vector3(8f, 0f, -8f)), 0f, 0.05f);
    }

    [Fact]
    public void FollowingAMovingTargetEveryStepAllocatesNothingOnceWarm()
    {
        using var game = new Game();
        var agents = new List<NavMeshAgent>();
        NavKit.Level(game, () =>
        {
            NavKit.Ground();
            NavKit.Wall("Wall", 0f, 0f, new Vector3(10f, 2f, 1f));
            for (int i = 0; i < 4; i++)
            {
                agents.Add(NavKit.Agent("Chaser" + i, new Vector3(-6f + 3f * i, 0f, -8f)));
            }
        });
        var target = new Vector3(0f, 0f, 8f);
        // Giving all four agents a new goal each frame forces constant replanning while the target
        // swings between x = -4 and 4.
        void Chase(int frame)
        {
            target.X = 4f * MathF.Sin(frame * 0.02f);
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].SetDestination(target);
            }
            game.Tick();
        }
        // The warm-up lets buffers grow to their working size before anything is measured.
        for (int frame = 0; frame < 120; frame++)
        {
            Chase(frame);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The frame count runs on, so the target swings from about x = 2.7 to -4, over ground the
        // warm-up did not cover.
        for (int frame = 120; frame < 240; frame++)
        {
            Chase(frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(agents[i].HasPath);
        }
    }

    /// <summary>
    /// Avoidance must take height into account: agents close on the ground plan but on different
    /// levels should ignore each other.
    /// </summary>
    [Fact]
    public void AgentsAFloorApartDoNotKeepApart()
    {
        using var game = new Game();
        NavMeshAgent? above = null;
        NavMeshAgent? below = null;
        NavKit.Level(game, () =>
        {
            NavKit.Ground();
            // A block 3 m high, its top walkable ground: higher than an agent, so those on it and beside it never meet.
            var block = new GameObject("Block") { Tag = "Ground" };
            block.Transform.Position = new Vector3(0f, 1.5f, 2f);
            // The block covers z from 0 to 4, so the agents at z = 0.6 and -0.6 stand on either
            // side of its edge, 1.2 m apart on plan.
            block.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 4f);
            above = NavKit.Agent("Above", new Vector3(0f, 3f, 0.6f));
            below = NavKit.Agent("Below", new Vector3(-8f, 0f, -0.6f));
        });
        above!.Radius = 1f;
        below!.Radius = 1f;
        game.Tick();
        Assert.True(above.Transform.Position.Y > 2.9f && below.Transform.Position.Y < 0.1f, "the agents stand a floor apart");
        // The line is read after the first tick, once the agent has settled, and the goal uses the
        // same z. Any sidestep then shows up as a change in z.
        float lineZ = below.Transform.Position.Z;
        Vector3 stands = above.Transform.Position;

        Assert.True(below.SetDestination(new Vector3(8f, 0f, lineZ)));
        float closest = float.PositiveInfinity;
        game.TickUntil(() =>
        {
            Vector3 d = above.Transform.Position - below.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            Assert.Equal(lineZ, below.Transform.Position.Z, 3);
            return below.RemainingDistance < 1e-3f && !below.PathPending;
        }, 60 * 10);

        // Two radii of 1 m would keep agents on one level 2 m apart, so passing closer than 1.9 m
        // shows that avoidance would have acted there.
        Assert.True(closest < 1.9f, $"the agents passed {closest} m apart across the ground plan, so the test shows nothing");
        Approx.Equal(stands, above.Transform.Position, 1e-4f);
    }
}
