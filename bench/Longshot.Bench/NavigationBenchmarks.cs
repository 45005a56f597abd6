/*
 * Prepares one level and one navigation mesh, then times two uses of it with BenchmarkDotNet.
 * Setup loads a scene whose Build callback makes the ground, walls and agents and bakes the mesh,
 * so the mesh and the agent list exist only after that load. Both benchmarks work on this shared
 * state, and the frame counter runs on between invocations, which keeps the chased point moving.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Scenes;

namespace Longshot.Bench;

/// <summary>
/// Navigation over a 200 m square level with 120 scattered walls at 0.5 m cells: a path query from one corner of the
/// level to the other, and a headless frame of 30 agents that each chase a moving point (their destination set every
/// frame, as a follower does).
/// </summary>
public class NavigationBenchmarks
{
    private const int Agents = 30;

    private Runtime _runtime = null!;
    private NavMesh _mesh = null!;
    /// <summary>
    /// Reused by each query, so the benchmark does not count creating a path object.
    /// </summary>
    private readonly NavPath _path = new();
    private readonly List<NavMeshAgent> _agents = new();
    private Vector3 _from;
    private Vector3 _to;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _runtime = new Runtime();
        _runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("navigation", Build) });
        _runtime.SceneManager.LoadSceneNow(0);
        _mesh = NavMesh.Active ?? throw new InvalidOperationException("the level has no navigation mesh");
        // Snaps the corner to walkable ground within 10 m, since the raw point need not lie on the
        // mesh.
        _mesh.SamplePosition(new Vector3(-95f, 0f, -95f), 10f, out _from);
        _mesh.SamplePosition(new Vector3(95f, 0f, 95f), 10f, out _to);
        _mesh.CalculatePath(_from, _to, _path);
        // One second of game time gets the agents moving before anything is timed.
        for (int i = 0; i < 60; i++)
        {
            AgentFrame();
        }
    }

    private void Build()
    {
        var ground = new GameObject("Ground") { Tag = "Ground" };
        // The box is 1 m thick and centred at -0.5, so its top is at height 0, where the walls and
        // agents stand.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        // The fixed seed gives the same walls on each run. Adding or reordering draws in the loop
        // changes the whole layout.
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            var wall = new GameObject("Wall" + i);
            wall.Transform.Position = new Vector3(random.NextSingle() * 180f - 90f, 1f, random.NextSingle() * 180f - 90f);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f + random.NextSingle() * 8f, 2f, 1f + random.NextSingle() * 2f);
        }
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject("Walker" + i);
            // Six columns and five rows, 3 m apart: agent 7 is in column 1, row 1, at (-37, 0,
            // -37).
            go.Transform.Position = new Vector3(-40f + (i % 6) * 3f, 0f, -40f + (i / 6) * 3f);
            _agents.Add(go.AddComponent<NavMeshAgent>());
        }
        // Comes last because the colliders must exist before the mesh is built from them.
        NavMesh.Build(new NavMeshBuildSettings());
    }

    [Benchmark]
    public int PathAcrossTheLevel()
    {
        _mesh.CalculatePath(_from, _to, _path);
        // Returning a value that depends on the query keeps the work from being optimised away.
        return _path.CornerCount;
    }

    [Benchmark]
    public void FrameWith30ChasingAgents() => AgentFrame();

    private void AgentFrame()
    {
        _frame++;
        // The different rates for x and z make the point wander instead of tracing one circle.
        var target = new Vector3(30f * MathF.Sin(_frame * 0.01f), 0f, 30f * MathF.Cos(_frame * 0.013f));
        for (int i = 0; i < _agents.Count; i++)
        {
            // Each agent gets its own spot in a 1 m grid around the point: agent 7 is offset by
            // (2, 0, 1).
            _agents[i].SetDestination(target + new Vector3(i % 5, 0f, i / 5));
        }
        _runtime.Tick(1f / 60f);
    }
}
