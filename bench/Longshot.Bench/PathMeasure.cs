/*
 * Builds a large level, times path queries over it in stages and returns 0 only if each timed
 * query after the warm-up stays under 1 ms and a repeat pass allocates nothing. The stages depend
 * on their order: the load creates the mesh, the first query is timed cold, a warm-up follows, and
 * only then come the corner and random-pair timings. One NavPath object receives the result of
 * each query, so its length has to be read before the next one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Scenes;

namespace Longshot.Bench;

/// <summary>
/// Path queries across a 400 m square level (0.5 m cells, 800x800) with 480 scattered walls, the density of the
/// 200 m benchmark level:
///   paths   corner to corner both ways, and 200 queries between random points at least 250 m apart; the median
///           and the worst of each after two seconds of warm-up (the very first query is shown apart)
/// </summary>
internal static class PathMeasure
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        Log.WriteToConsole = false;
        var runtime = new Runtime();
        runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("paths", Build) });
        // The timed load runs Build, so this figure covers creating the objects as well as baking
        // the mesh.
        long b0 = Stopwatch.GetTimestamp();
        runtime.SceneManager.LoadSceneNow(0);
        double build = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        NavMesh mesh = NavMesh.Active ?? throw new InvalidOperationException("the level has no navigation mesh");
        Console.WriteLine(string.Create(Inv, $"400 m level: {mesh.Width}x{mesh.Depth} cells of {mesh.CellSize} m, {mesh.WalkableCellCount} walkable, {mesh.RegionCount} regions, built in {build:F0} ms"));

        // Moves the start to walkable ground up to 10 m away. Walls are centred within 190 m of
        // the middle and reach less than 4.8 m from their centre, so none covers the raw corner
        // point.
        mesh.SamplePosition(new Vector3(-195f, 0f, -195f), 10f, out Vector3 a);
        mesh.SamplePosition(new Vector3(195f, 0f, 195f), 10f, out Vector3 b);
        var path = new NavPath();
        long f0 = Stopwatch.GetTimestamp();
        mesh.CalculatePath(a, b, path);
        double first = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;

        // Warm up first, as a game does long before its first long walk: the runtime compiles the search fully
        // only after it has run a while.
        long w0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(w0).TotalSeconds < 2)
        {
            mesh.CalculatePath(a, b, path);
        }

        var corner = new double[200];
        float cornerLength = 0f;
        for (int i = 0; i < corner.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Even runs go from a to b and odd runs back, since a search may cost more in one
            // direction. The length kept for the report is that of the last run, from b to a.
            mesh.CalculatePath(i % 2 == 0 ? a : b, i % 2 == 0 ? b : a, path);
            corner[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            cornerLength = path.Length;
        }

        // A fixed seed, so the same pairs are measured each time.
        var random = new Random(3);
        var pairs = new List<(Vector3, Vector3)>();
        // Draws again until 200 pairs pass, outside any timing. The distance test comes first
        // because it is cheap and rejects many draws before the mesh is asked.
        while (pairs.Count < 200)
        {
            var p = new Vector3(random.NextSingle() * 390f - 195f, 0f, random.NextSingle() * 390f - 195f);
            var q = new Vector3(random.NextSingle() * 390f - 195f, 0f, random.NextSingle() * 390f - 195f);
            // Distance is checked on the raw points. Snapping then replaces p and q and can move
            // each by up to 5 m, so a stored pair may be slightly closer than 250 m.
            if (Vector3.Distance(p, q) >= 250f && mesh.SamplePosition(p, 5f, out p) && mesh.SamplePosition(q, 5f, out q))
            {
                pairs.Add((p, q));
            }
        }
        var far = new double[pairs.Count];
        double length = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, path);
            far[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            length += path.Length;
        }
        // A separate pass over the same pairs, after each has been queried once, so buffers that
        // had to grow for the longest path have already done so.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs.Count; i++)
        {
            mesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, path);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double cm = MissionMeasure.Median(corner);
        double fm = MissionMeasure.Median(far);
        // The worst query has to meet the limit too, so a single slow one fails the run even with
        // a good median.
        bool quick = cm < 1.0 && fm < 1.0 && corner.Max() < 1.0 && far.Max() < 1.0;
        Console.WriteLine(string.Create(Inv, $"  first query (the search compiled and its buffers made): {first:F2} ms"));
        Console.WriteLine(string.Create(Inv, $"  corner to corner ({cornerLength:F0} m): median {cm * 1000:F0} us, worst {corner.Max() * 1000:F0} us"));
        Console.WriteLine(string.Create(Inv, $"  {far.Length} random pairs >= 250 m apart (paths {length / far.Length:F0} m on average): median {fm * 1000:F0} us, worst {far.Max() * 1000:F0} us"));
        Console.WriteLine(string.Create(Inv, $"  managed allocation over {pairs.Count} queries: {bytes} B  target < 1 ms {(quick ? "ok" : "MISSED")}, 0 B {(bytes == 0 ? "ok" : "MISSED")}"));
        return quick && bytes == 0 ? 0 : 1;
    }

    /// <summary>
    /// Scene callback that makes the ground and walls and then bakes the mesh from their colliders,
    /// so the bake must stay last. The seed is fixed, and the order of the draws determines the
    /// layout.
    /// </summary>
    private static void Build()
    {
        var ground = new GameObject("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The 1 m thick box centred at -0.5 has its top at height 0. The walls are 2 m high and
        // centred at 1, so they stand on it.
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var random = new Random(7);
        for (int i = 0; i < 480; i++)
        {
            var wall = new GameObject("Wall" + i);
            wall.Transform.Position = new Vector3(random.NextSingle() * 380f - 190f, 1f, random.NextSingle() * 380f - 190f);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f + random.NextSingle() * 8f, 2f, 1f + random.NextSingle() * 2f);
        }
        NavMesh.Build(new NavMeshBuildSettings());
    }
}
