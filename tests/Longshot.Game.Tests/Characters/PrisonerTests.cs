/*
 * Checks prisoners on the navigation mesh in two roles: patrolling between random points and
 * running for an escape gate. Patrol builds a prisoner with its points, which the level's next
 * frame sets going; after that the tests either watch DestPoint change as frames run or call
 * GotoNextPoint directly. The rule under test is that a pick records itself in LastPoint and that
 * the next pick avoids that index. The runners use AgentFollow instead and must go round a wall
 * that was there when the mesh was built.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Game.Characters;

namespace Longshot.Game.Tests.Characters;

public sealed class PrisonerTests
{
    /// <summary>
    /// Needs a live CharacterLevel, whose mesh the agent walks on. The points are filled in before
    /// any frame runs, and callers may still change Points or LastPoint until their first Tick.
    /// </summary>
    private static PrisonerPatrol Patrol(Vector3 at, params Vector3[] points)
    {
        GameObject root = HumanoidRig.Build("prisoner", HumanoidLook.Prisoner, CharacterControllers.Prisoner());
        root.Transform.Position = at;
        root.AddComponent<NavMeshAgent>().Speed = 1.4f;
        PrisonerPatrol patrol = root.AddComponent<PrisonerPatrol>();
        patrol.Points = new Transform?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            patrol.Points[i] = CharacterLevel.Marker("point" + i, points[i]).Transform;
        }
        return patrol;
    }

    /// <summary>
    /// Distance on the ground plane; height is left out.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_patrol_walks_from_point_to_point_without_braking_and_never_picks_the_last_point_again()
    {
        using var level = new CharacterLevel(seed: 3);
        Vector3[] corners = { new(-6f, 0f, 4f), new(6f, 0f, 4f), new(6f, 0f, 12f), new(-6f, 0f, 12f) };
        PrisonerPatrol patrol = Patrol(new Vector3(-6f, 0f, 4f), corners);
        // The prisoner starts on corner 0, so marking it as the last point keeps it out of the
        // first pick.
        patrol.LastPoint = 0;
        level.Tick();
        Assert.False(patrol.Agent!.AutoBraking);

        var visits = new List<int> { patrol.DestPoint };
        for (int i = 0; i < 90 * 50; i++)
        {
            // Destination and position are taken before the frame, because a change during it is
            // judged by where the prisoner stood beforehand.
            int before = patrol.DestPoint;
            Vector3 at = patrol.Transform.Position;
            level.Tick();
            if (patrol.DestPoint != before)
            {
                // It moves on only once it has nearly reached the point it was walking to.
                Assert.True(Flat(at, corners[before]) < 0.6f, $"left for {patrol.DestPoint} {Flat(at, corners[before])} m short of {before}");
                visits.Add(patrol.DestPoint);
            }
            Assert.Equal(patrol.DestPoint, patrol.LastPoint);
        }

        Assert.NotEqual(0, visits[0]);
        Assert.True(visits.Count >= 8, string.Join(",", visits));
        for (int i = 1; i < visits.Count; i++)
        {
            Assert.NotEqual(visits[i - 1], visits[i]);
        }
        // Besides avoiding repeats the patrol must reach out to all four corners, not swing
        // between two of them.
        Assert.Equal(4, visits.Distinct().Count());
        Assert.DoesNotContain(level.Problems, p => p.Contains("prisoner"));
    }

    /// <summary>
    /// With four points and last point 1, the picks are 0, 2 and 3. A last point of -1 or 7 is no
    /// valid index, so it excludes nothing.
    /// </summary>
    [Theory]
    // points, last point -> the picks that may come up
    [InlineData(2, 0, new[] { 1 })]
    [InlineData(2, 1, new[] { 0 })]
    [InlineData(3, 2, new[] { 0, 1 })]
    [InlineData(4, 1, new[] { 0, 2, 3 })]
    [InlineData(3, -1, new[] { 0, 1, 2 })]
    [InlineData(3, 7, new[] { 0, 1, 2 })]
    public void The_next_point_is_any_point_but_the_last_one(int count, int last, int[] allowed)
    {
        using var level = new CharacterLevel();
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = new Vector3(-8f + 4f * i, 0f, 10f);
        }
        PrisonerPatrol patrol = Patrol(new Vector3(0f, 0f, 4f), points);
        level.Tick();

        var picked = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // Set again before each draw, because GotoNextPoint overwrites it with its own pick.
            patrol.LastPoint = last;
            patrol.GotoNextPoint();
            Assert.Equal(patrol.DestPoint, patrol.LastPoint);
            picked.Add(patrol.DestPoint);
        }
        // Sorted because a HashSet has no order. Equality demands that each allowed index came up
        // and no other did; 200 draws make missing one of three very unlikely.
        Assert.Equal(allowed, picked.OrderBy(p => p));
    }

    [Fact]
    public void A_missing_point_is_stepped_over()
    {
        using var level = new CharacterLevel();
        PrisonerPatrol patrol = Patrol(new Vector3(0f, 0f, 4f), new(-4f, 0f, 10f), new(0f, 0f, 10f), new(4f, 0f, 10f));
        patrol.Points[1] = null;
        level.Tick();
        for (int i = 0; i < 100; i++)
        {
            // With point 1 gone and the last point excluded, one choice is left: 2 after 0, and 0
            // after 2.
            patrol.LastPoint = i % 2 == 0 ? 0 : 2;
            patrol.GotoNextPoint();
            Assert.Equal(i % 2 == 0 ? 2 : 0, patrol.DestPoint);
        }
        Assert.Contains(level.Problems, p => p.Contains("patrol point 1 is missing"));
    }

    [Fact]
    public void A_patrol_of_one_point_logs_and_the_prisoner_stays_put()
    {
        using var level = new CharacterLevel();
        PrisonerPatrol patrol = Patrol(new Vector3(0f, 0f, 4f), new Vector3(5f, 0f, 10f));
        level.Wait(3f);
        // Exact equality: with nowhere else to go the prisoner must not move at all, not even to
        // its single point.
        Assert.Equal(new Vector3(0f, 0f, 4f), patrol.Transform.Position);
        Assert.Contains(level.Problems, p => p.Contains("at least two points"));
    }

    [Fact]
    public void Runners_reach_the_escape_point_round_a_wall_on_the_navigation_mesh()
    {
        // The wall is made in the build callback because the constructor builds the mesh right
        // after it; a wall added later would not be in the mesh. It spans x from -6 to 6 at z = 6,
        // across the straight way from the start to the gate.
        using var level = new CharacterLevel(build: () => CharacterLevel.Wall("yard wall", new Vector3(0f, 0f, 6f), new Vector3(12f, 3f, 1f)));
        GameObject gate = CharacterLevel.Marker("gate", new Vector3(0f, 0f, 12f));
        var runners = new List<GameObject>();
        foreach (float x in new[] { -1f, 0f, 1f })
        {
            GameObject root = HumanoidRig.Build("runner", HumanoidLook.Prisoner, CharacterControllers.Runner());
            root.Tag = x == 0f ? "run" : "companion";
            root.Transform.Position = new Vector3(x, 0f, 1f);
            root.AddComponent<NavMeshAgent>();
            root.AddComponent<AgentFollow>().TargetToFollow = gate;
            runners.Add(root);
        }

        double start = level.Time;
        bool arrived = false;
        for (int i = 0; i < 30 * 50 && !arrived; i++)
        {
            level.Tick();
            // Starts true each frame and is cleared by any runner still 1.5 m or more away, so the
            // loop ends only when all three are near the gate in the same frame.
            arrived = true;
            foreach (GameObject r in runners)
            {
                Vector3 p = r.Transform.Position;
                Assert.True(level.Mesh.IsWalkable(p), $"{p} is off the mesh");
                // The wall's half sizes are 6 m and 0.5 m; the limits add 0.4 m, so a runner's
                // centre must also keep clear of its faces.
                Assert.False(MathF.Abs(p.X) < 6.4f && MathF.Abs(p.Z - 6f) < 0.9f, $"{p} is inside the wall");
                arrived &= Flat(p, gate.Transform.Position) < 1.5f;
            }
        }
        Assert.True(arrived, string.Join("; ", runners.Select(r => r.Transform.Position)));
        // Round the wall (6 m to a side, then on): some 17 m at 2 m/s.
        Assert.InRange(level.Time - start, 8.0, 14.0);
    }
}
