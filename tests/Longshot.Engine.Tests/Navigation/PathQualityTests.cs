/*
 * Compares the paths of a NavMesh with an independent search over its cells, on ground strewn with
 * random walls. For a given seed the test builds the level, draws pairs of points and skips those
 * that are not on the mesh. ShortestOverCells then supplies a reference length for each remaining
 * pair, or infinity when the goal cannot be reached. That answer decides whether the path must be
 * Partial or Complete, and a complete path must also stay clear of walls and close to the
 * reference length.
 */
using System.Numerics;
using Longshot.Engine.Navigation;

namespace Longshot.Engine.Tests.Navigation;

public class PathQualityTests
{
    /// <summary>
    /// The shortest way over the cell centres of a flat mesh, found the plain way (Dijkstra over the eight
    /// neighbours, diagonals only between two open side cells), read through the mesh's public queries alone.
    /// </summary>
    private static float ShortestOverCells(NavMesh mesh, Vector3 from, Vector3 to)
    {
        int w = mesh.Width;
        int d = mesh.Depth;
        float cs = mesh.CellSize;
        // The bounds are tested before the mesh is asked, so a cell beyond the edge counts as
        // closed. The probe point is the cell's centre, hence the half added to each index.
        bool Open(int x, int z) => x >= 0 && z >= 0 && x < w && z < d
            && mesh.IsWalkable(mesh.Origin + new Vector3((x + 0.5f) * cs, 0f, (z + 0.5f) * cs));
        // Cells are numbered row by row: with a width of 10, column 3 of row 2 is 23. The point
        // must lie within the grid, as the index is not checked.
        int Cell(Vector3 p) => (int)MathF.Floor((p.Z - mesh.Origin.Z) / cs) * w + (int)MathF.Floor((p.X - mesh.Origin.X) / cs);
        var open = new bool[w * d];
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                open[z * w + x] = Open(x, z);
            }
        }
        var dist = new float[w * d];
        Array.Fill(dist, float.PositiveInfinity);
        int start = Cell(from);
        int goal = Cell(to);
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int c, out float dc))
        {
            // A cell is queued again whenever a shorter way to it turns up. The older entry stays
            // behind with its larger distance and is dropped here.
            if (dc > dist[c])
            {
                continue;
            }
            if (c == goal)
            {
                return dc;
            }
            int cx = c % w;
            int cz = c / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx;
                    int nz = cz + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= w || nz >= d || !open[nz * w + nx])
                    {
                        continue;
                    }
                    // A step from (2,2) to (3,3) needs both (3,2) and (2,3) open, so the reference
                    // way cannot cut a wall's corner.
                    if (dx != 0 && dz != 0 && (!open[cz * w + nx] || !open[nz * w + cx]))
                    {
                        continue;
                    }
                    float step = dx != 0 && dz != 0 ? cs * MathF.Sqrt(2f) : cs;
                    int n = nz * w + nx;
                    if (dc + step < dist[n])
                    {
                        dist[n] = dc + step;
                        queue.Enqueue(n, dist[n]);
                    }
                }
            }
        }
        return float.PositiveInfinity;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void PathsOverRandomWallsAreWalkableAndAsShortAsThePlainSearchFinds(int seed)
    {
        using var game = new Game();
        // Walls and query points draw from the same generator, so one draw more or less changes
        // the later values for that seed.
        var random = new Random(seed);
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground(50f);
            for (int i = 0; i < 30; i++)
            {
                NavKit.Wall("Wall" + i, random.NextSingle() * 44f - 22f, random.NextSingle() * 44f - 22f,
                    new Vector3(1f + random.NextSingle() * 10f, 2f, 0.5f + random.NextSingle() * 2f), random.NextSingle() * 180f);
            }
        });
        var path = new NavPath();
        int compared = 0;
        for (int q = 0; q < 25; q++)
        {
            var a = new Vector3(random.NextSingle() * 46f - 23f, 0f, random.NextSingle() * 46f - 23f);
            var b = new Vector3(random.NextSingle() * 46f - 23f, 0f, random.NextSingle() * 46f - 23f);
            if (!mesh.IsWalkable(a) || !mesh.IsWalkable(b))
            {
                continue;
            }
            float plain = ShortestOverCells(mesh, a, b);
            // The call must return true even when the goal is out of reach; the status tells the
            // two cases apart.
            Assert.True(mesh.CalculatePath(a, b, path));
            if (float.IsPositiveInfinity(plain))
            {
                Assert.Equal(NavPathStatus.Partial, path.Status);
                continue;
            }
            Assert.Equal(NavPathStatus.Complete, path.Status);
            NavKit.AssertOnMesh(mesh, path);
            for (int i = 1; i < path.CornerCount; i++)
            {
                Assert.True(mesh.IsLineWalkable(path.Corners[i - 1], path.Corners[i]), $"segment {i} of the way from {a} to {b} crosses a wall");
            }
            // The ends are points inside their cells, the plain search's length runs centre to centre: half a cell
            // at either end, and the straightened path is never longer than the cells' way by more than a few percent.
            float slack = mesh.CellSize * 1.5f;
            Assert.True(path.Length <= plain * 1.03f + slack, $"from {a} to {b}: {path.Length} m, the plain search {plain} m");
            // No path can be shorter than the straight line on the ground plane; the small
            // allowance absorbs float rounding.
            Assert.True(path.Length >= Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) - 1e-3f);
            compared++;
        }
        // Unreachable pairs are not counted either, so a level that blocks nearly everything
        // cannot pass without real comparisons.
        Assert.True(compared >= 10, $"only {compared} queries had both ends on the mesh");
    }
}
