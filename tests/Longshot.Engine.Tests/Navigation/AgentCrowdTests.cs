/*
 * Checks that the crowd's grid lookup is a pure shortcut: it may leave out agents that are too far
 * away to matter, but walking must come out the same as when all agents are tested. Crossing
 * builds a dense, repeatable crowd and Run ticks it, disturbs it at fixed frames and calls back
 * after each tick. Two tests compare the lookup with a plain search over the agents. Two more run
 * the same scene with and without Exhaustive and compare positions exactly, and the last measures
 * allocation. Several tests end by asserting that the scene was crowded enough to mean something.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Engine.Tests.Navigation;

public class AgentCrowdTests
{
    /// <summary>Slides its object along X every frame: agents under it are carried without moving themselves.</summary>
    private sealed class Slider : Behaviour
    {
        protected internal override void Update() => Transform.Position += new Vector3(0.02f, 0f, 0f);
    }

    /// <summary>
    /// Two streams of agents of mixed sizes and speeds crossing through a gap in a wall, a few of them carried by a
    /// sliding parent; during the run some are warped, set down elsewhere by other code, disabled and enabled again,
    /// and one grows (see <see cref="Run"/>).
    /// </summary>
    private static List<NavMeshAgent> Crossing(Game game, bool everyAgent = false)
    {
        var agents = new List<NavMeshAgent>();
        // The fixed seed gives the same sizes, speeds and places each time, which the comparison
        // of two separate runs depends on.
        var random = new Random(11);
        NavKit.Level(game, () =>
        {
            NavKit.Ground(40f);
            NavKit.Wall("Left", -10f, 0f, new Vector3(17f, 2f, 1f));
            // With x as the centre and 17 as the width, the walls end at -1.5 and 1.5, which
            // leaves a gap 3 m wide for 140 agents.
            NavKit.Wall("Right", 10f, 0f, new Vector3(17f, 2f, 1f));
            var cart = new GameObject("Cart");
            cart.AddComponent<Slider>();
            for (int i = 0; i < 140; i++)
            {
                bool north = i % 2 == 0;
                float x = -9f + (i / 2 % 10) * 2f + random.NextSingle() * 0.4f;
                // Ten columns 2 m apart, with a new row 1.3 m further back for every 20 agents.
                // Leaving out the random shift, agent 47 is odd, in column 3 and row 2: x = -9 + 6
                // = -3 and z = 6 + 2.6 = 8.6.
                float z = (north ? -6f : 6f) - (i / 20) * 1.3f * (north ? 1f : -1f);
                NavMeshAgent a = NavKit.Agent("Walker" + i, new Vector3(x, 0f, z), 2f + random.NextSingle() * 2f);
                a.Radius = 0.3f + random.NextSingle() * 0.3f;
                // Picks agents 0, 23, 46 and so on up to 138, seven in all, for the sliding cart.
                if (i % 23 == 0)
                {
                    a.Transform.SetParent(cart.Transform, true);
                }
                agents.Add(a);
            }
        });
        if (everyAgent)
        {
            // Switched on before the first tick of the run, so no frame after that is walked with
            // the grid.
            NavMeshAgent.CrowdOf(game.Runtime).Exhaustive = true;
        }
        for (int i = 0; i < agents.Count; i++)
        {
            Vector3 p = agents[i].Transform.Position;
            // Mirrors the start through the middle of the gap: from (-3, 8.6) the agent heads for
            // (1.5, -8.6). Both streams therefore meet between the walls.
            agents[i].SetDestination(new Vector3(-p.X * 0.5f, 0f, -p.Z));
        }
        return agents;
    }

    /// <summary>Ticks the crossing, disturbing it on the way; <paramref name="frame"/> is called after every tick with the frame number.</summary>
    private static void Run(Game game, List<NavMeshAgent> agents, int frames, Action<int> frame, float frameLength = 0f)
    {
        for (int f = 0; f < frames; f++)
        {
            // Zero means the game's own frame length.
            if (frameLength > 0f)
            {
                game.Tick(1, frameLength);
            }
            else
            {
                game.Tick();
            }
            if (f == 60)
            {
                for (int i = 3; i < agents.Count; i += 31)
                {
                    // The product is taken before the remainder: agent 34 gives 17 % 7 = 3, so x
                    // is 3. The warped agents land in a line just beyond the wall.
                    agents[i].Warp(new Vector3(0.5f * i % 7f, 0f, 1.2f));
                }
                // Writes the position directly instead of calling Warp, so the lookup has to cope
                // with an agent that jumps without its own method being used.
                agents[40].Transform.Position = new Vector3(0.3f, 0f, -1.5f);
            }
            if (f == 90)
            {
                // Agents 5, 22, 39 and so on up to 124, eight in all; the same step is used at
                // frame 150, so exactly these come back.
                for (int i = 5; i < agents.Count; i += 17)
                {
                    agents[i].Enabled = false;
                }
            }
            if (f == 150)
            {
                for (int i = 5; i < agents.Count; i += 17)
                {
                    // Enabling them again makes the enabling order differ from the order in the
                    // agents list, which the order checks in the tests rely on to be meaningful.
                    agents[i].Enabled = true;
                    agents[i].SetDestination(new Vector3(0f, 0f, i % 2 == 0 ? 8f : -8f));
                }
                // Twice the largest radius that Crossing hands out, so a reach based on the sizes
                // at the start would be too short from here on.
                agents[8].Radius = 1.2f;
            }
            // Called after the disturbances, so at frames 60, 90 and 150 the callback sees agents
            // that were moved or switched since the tick. Lookups made there must already take
            // that into account.
            frame(f);
        }
    }

    /// <summary>
    /// Height is left out, as the agents are compared by their distance on the ground.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void NearGivesEveryAgentWithinReachInEnablingOrder()
    {
        using var game = new Game();
        List<NavMeshAgent> agents = Crossing(game);
        int checkedQueries = 0;
        int grid = 0;
        Run(game, agents, 240, f =>
        {
            if (f % 3 != 0)
            {
                return;
            }
            AgentCrowd crowd = NavMeshAgent.CrowdOf(game.Runtime);
            // The order every agent is tested in without the grid; it holds exactly the enabled agents.
            var order = new List<NavMeshAgent>(crowd.Agents);
            // Both sides are sorted by name, so this compares which agents are in the crowd and
            // says nothing about their order.
            Assert.Equal(agents.Where(a => a.IsActiveAndEnabled).OrderBy(a => a.Name), order.OrderBy(a => a.Name));
            foreach (float reach in new[] { 0.6f, 2.4f, 7f })
            {
                for (int i = 0; i < order.Count; i++)
                {
                    Vector3 centre = order[i].Transform.Position;
                    ReadOnlySpan<int> near = crowd.Near(centre, reach);
                    // A result shorter than the whole crowd shows that the grid left somebody out;
                    // the last assertion needs this in more than half the queries.
                    if (near.Length < order.Count)
                    {
                        grid++;
                    }
                    var found = new HashSet<NavMeshAgent>();
                    int last = -1;
                    foreach (int index in near)
                    {
                        NavMeshAgent a = crowd.Agents[index];
                        // Near gives indexes into crowd.Agents. Requiring a strictly rising place
                        // also rejects an agent given twice, and one missing from the list has
                        // place -1 and fails too.
                        int at = order.IndexOf(a);
                        Assert.True(at > last, $"frame {f}: {a.Name} is given out of enabling order (or is not enabled)");
                        last = at;
                        found.Add(a);
                    }
                    foreach (NavMeshAgent a in order)
                    {
                        // The check goes one way: Near may give agents beyond the reach, but
                        // leaving out one within it fails. The agent at the centre has distance 0
                        // and must be given as well.
                        if (Flat(a.Transform.Position, centre) <= reach)
                        {
                            Assert.True(found.Contains(a), $"frame {f}: {a.Name} lies within {reach} m of {order[i].Name} but was not given");
                        }
                    }
                    checkedQueries++;
                }
            }
        });

        Assert.True(grid > checkedQueries / 2, $"only {grid} of {checkedQueries} queries narrowed the crowd");
    }

    [Fact]
    public void NearAlongGivesEveryAgentInTheCircleOrTheStripAheadInEnablingOrder()
    {
        using var game = new Game();
        List<NavMeshAgent> agents = Crossing(game);
        int checkedQueries = 0;
        int narrowed = 0;
        int inStripOnly = 0;
        // Headings along the axes and between them, on both sides; strips short and long, narrow and wide.
        Vector3[] headings = Enumerable.Range(0, 12)
            .Select(k => new Vector3(MathF.Cos(k * MathF.PI / 6f + 0.1f), 0f, MathF.Sin(k * MathF.PI / 6f + 0.1f)))
            .ToArray();
        (float Radius, float Length, float HalfWidth)[] shapes = { (0.9f, 2.6f, 0.8f), (0.5f, 5f, 0.3f), (1.2f, 0.4f, 1.2f) };
        Run(game, agents, 150, f =>
        {
            if (f % 10 != 0)
            {
                return;
            }
            AgentCrowd crowd = NavMeshAgent.CrowdOf(game.Runtime);
            var order = new List<NavMeshAgent>(crowd.Agents);
            for (int i = 0; i < order.Count; i += 3)
            {
                Vector3 centre = order[i].Transform.Position;
                // The frame number shifts the choice, so the same agent is tried with different
                // headings as the run goes on. The headings have length 1, so the dot products
                // below are in metres.
                Vector3 heading = headings[(i + f) % headings.Length];
                var (radius, length, halfWidth) = shapes[i % shapes.Length];
                ReadOnlySpan<int> near = crowd.Near(centre, radius, heading, length, halfWidth);
                narrowed += near.Length < order.Count ? 1 : 0;
                var found = new HashSet<NavMeshAgent>();
                int last = -1;
                foreach (int index in near)
                {
                    // Strictly rising indexes mean enabling order and no agent twice.
                    Assert.True(index > last, $"frame {f}: index {index} is given out of order");
                    last = index;
                    found.Add(crowd.Agents[index]);
                }
                foreach (NavMeshAgent a in order)
                {
                    Vector3 p = a.Transform.Position;
                    var rel = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
                    float along = Vector3.Dot(rel, heading);
                    // The second vector is the heading turned a quarter turn. With heading (1, 0,
                    // 0), an agent at (2, 0, 0.5) from the centre is 2 along and 0.5 across: in a
                    // strip 2.6 long and 0.8 to each side, but outside a circle of 0.9.
                    float across = Vector3.Dot(rel, new Vector3(-heading.Z, 0f, heading.X));
                    bool inCircle = rel.Length() <= radius;
                    bool inStrip = along >= 0f && along <= length && MathF.Abs(across) <= halfWidth;
                    // Counts agents that the circle alone would have missed, which are the ones
                    // that put the strip to the test.
                    inStripOnly += inStrip && !inCircle ? 1 : 0;
                    if (inCircle || inStrip)
                    {
                        Assert.True(found.Contains(a), $"frame {f}: {a.Name} lies {along} m along and {across} m across from {order[i].Name} but was not given");
                    }
                }
                checkedQueries++;
            }
        });

        Assert.True(narrowed > checkedQueries / 2, $"only {narrowed} of {checkedQueries} queries narrowed the crowd");
        // Asks for more than one such agent per query on average.
        Assert.True(inStripOnly > checkedQueries, $"only {inStripOnly} agents lay in a strip beyond its circle, so the strip was hardly tested");
    }

    /// <summary>In longer frames the agents step further aside in one frame, out past where they first looked.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void TheCrowdWalksBitForBitAsWhenEveryAgentIsTested(float frameLength)
    {
        const int frames = 420;
        var runs = new List<Vector3[]>[2];
        float closest = float.PositiveInfinity;
        // Run 0 uses the grid and run 1 tests every agent. Each gets a new game and a new crowd,
        // so nothing but that switch differs.
        for (int run = 0; run < 2; run++)
        {
            using var game = new Game();
            var trace = new List<Vector3[]>();
            List<NavMeshAgent> agents = Crossing(game, everyAgent: run == 1);
            Run(game, agents, frames, f =>
            {
                var at = new Vector3[agents.Count];
                for (int i = 0; i < agents.Count; i++)
                {
                    at[i] = agents[i].Transform.Position;
                }
                trace.Add(at);
                if (run == 0 && f % 10 == 0)
                {
                    for (int i = 0; i < at.Length; i++)
                    {
                        for (int k = i + 1; k < at.Length; k++)
                        {
                            // The gap between the two edges, negative when agents overlap.
                            // Sampling every tenth frame of one run is enough, as it just has to
                            // show that they met.
                            closest = MathF.Min(closest, Flat(at[i], at[k]) - agents[i].Radius - agents[k].Radius);
                        }
                    }
                }
            }, frameLength);
            runs[run] = trace;
        }

        Assert.True(closest < 0.05f, $"the agents never came near each other (closest gap {closest} m), so the test shows nothing");
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < runs[0][f].Length; i++)
            {
                // Compared with == and no tolerance. A single neighbour missed or taken in another
                // order can change a sum in its last bit, and such a difference grows over the
                // frames.
                Assert.True(runs[0][f][i] == runs[1][f][i], $"frame {f}: agent {i} is at {runs[0][f][i]} with the grid but at {runs[1][f][i]} testing every agent");
            }
        }
    }

    [Fact]
    public void AWalkerThrownFarAsideInLongFramesMeetsTheSameAgentsWhereItLands()
    {
        // A fast walker in long frames, with a close file of small agents straight ahead: its steps aside add up
        // to metres, so it ends its move among agents out of reach of where it started.
        const int frames = 8;
        var runs = new Vector3[2][][];
        float thrown = 0f;
        for (int run = 0; run < 2; run++)
        {
            using var game = new Game();
            NavMeshAgent runner = null!;
            var agents = new List<NavMeshAgent>();
            NavKit.Level(game, () =>
            {
                NavKit.Ground(40f);
                runner = NavKit.Agent("Runner", new Vector3(0f, 0f, -12f), 4f);
                agents.Add(runner);
                // Twenty rows of 23 standers, from z = -9 to -3.3, lie between the runner at -12
                // and its goal at 12. The middle file stands 5 cm beside the runner's line.
                for (int z = 0; z < 20; z++)
                {
                    for (int x = -11; x <= 11; x++)
                    {
                        NavMeshAgent a = NavKit.Agent($"Stander{x}_{z}", new Vector3(x == 0 ? 0.05f : x * 1.1f, 0f, -9f + z * 0.3f));
                        a.Radius = 0.1f;
                        agents.Add(a);
                    }
                }
            });
            if (run == 1)
            {
                NavMeshAgent.CrowdOf(game.Runtime).Exhaustive = true;
            }
            // At 100 m/s² the speed of 4 is reached in 0.04 s, well inside one of the long frames
            // below.
            runner.Acceleration = 100f;
            runner.SetDestination(new Vector3(0f, 0f, 12f));
            game.Tick();
            runs[run] = new Vector3[frames][];
            for (int f = 0; f < frames; f++)
            {
                Vector3 before = runner.Transform.Position;
                // Walking at 4 m/s covers about 1.33 m in a third of a second, so a much larger
                // move recorded below comes from stepping aside.
                game.Tick(1, 1f / 3f);
                thrown = MathF.Max(thrown, Flat(runner.Transform.Position, before));
                runs[run][f] = agents.Select(a => a.Transform.Position).ToArray();
            }
        }

        // Beyond the first look's reach, which spans the look-ahead (4 m at this speed) and the gap (0.8 m).
        Assert.True(thrown > 6f, $"the runner moved at most {thrown} m in a frame, so the test shows nothing");
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < runs[0][f].Length; i++)
            {
                // The standers are compared along with the runner, since where it lands affects
                // how they give way.
                Assert.True(runs[0][f][i] == runs[1][f][i], $"frame {f}: agent {i} is at {runs[0][f][i]} with the grid but at {runs[1][f][i]} testing every agent");
            }
        }
    }

    [Fact]
    public void AWalkingCrowdAllocatesNothingOnceWarm()
    {
        using var game = new Game();
        List<NavMeshAgent> agents = Crossing(game);
        long before = 0;
        long after = 0;
        int walking = 0;
        Run(game, agents, 320, f =>
        {
            // After the disabling and enabling, the agents still walk and crowd through the gap.
            if (f == 200)
            {
                // By frame 200 the last disturbance, at 150, is 50 frames back, so buffers have
                // had time to grow. The counter covers this thread alone.
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            if (f == 319)
            {
                // Read before the loop that follows, so the span holds the 119 ticks from 201 to
                // 319. The callback itself just compares numbers in between and adds nothing.
                after = GC.GetAllocatedBytesForCurrentThread();
                foreach (NavMeshAgent a in agents)
                {
                    walking += a.Velocity.LengthSquared() > 0.01f ? 1 : 0;
                }
            }
        });

        // Exactly zero, because even one small allocation per frame would add up during play.
        Assert.Equal(0, after - before);
        // A standing crowd could pass without doing any work, so more than 46 of the 140 agents
        // must still move faster than 0.1 m/s.
        Assert.True(walking > agents.Count / 3, $"only {walking} agents were still walking");
    }
}
