using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Game.AreaSelection;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The area map's sea leaves out what the island's ground covers, and the island leaves out the seabed the sea
/// covers: the water must still show wherever the ground dips under the water line, in one piece and with its
/// texture as one plane, and all the ground above it must still be drawn.
/// </summary>
public sealed class AreaMapSeaTests : IDisposable
{
    private static readonly SceneDefinition Before = SceneDefinition.Simple("before", static () => { });
    private static readonly SceneDefinition After = SceneDefinition.Simple("after", static () => { });

    private readonly Headless _w;
    private readonly Vector3[] _sea;
    private readonly Vector2[] _seaUv;
    private readonly Vector3[] _island;

    public AreaMapSeaTests()
    {
        _w = new Headless(Before, AreaSelectionScene.Definition, After);
        _w.Runtime.SceneManager.LoadSceneNow(1);
        _w.Frame();
        (_sea, _seaUv) = WorldTriangles("Sea");
        (_island, _) = WorldTriangles("Island");
    }

    public void Dispose() => _w.Dispose();

    private static (Vector3[] Corners, Vector2[] Uvs) WorldTriangles(string name)
    {
        GameObject go = GameObject.Find(name) ?? throw new InvalidOperationException($"no {name}");
        Mesh mesh = go.GetComponent<MeshRenderer>()!.Mesh!;
        Matrix4x4 toWorld = go.Transform.LocalToWorld;
        var corners = new Vector3[mesh.Indices.Length];
        var uvs = new Vector2[mesh.Indices.Length];
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            corners[i] = Vector3.Transform(mesh.Vertices[mesh.Indices[i]], toWorld);
            uvs[i] = mesh.Uvs[mesh.Indices[i]];
        }
        return (corners, uvs);
    }

    /// <summary>The height of the first triangle of <paramref name="tris"/> over (x, z), or null when none is.</summary>
    private static float? HeightAt(Vector3[] tris, float x, float z)
    {
        for (int t = 0; t < tris.Length; t += 3)
        {
            if (Barycentric(tris[t], tris[t + 1], tris[t + 2], x, z) is Vector3 w)
            {
                return w.X * tris[t].Y + w.Y * tris[t + 1].Y + w.Z * tris[t + 2].Y;
            }
        }
        return null;
    }

    private static Vector3? Barycentric(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-9f)
        {
            return null;
        }
        float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        float wc = 1f - wa - wb;
        const float e = -1e-5f;
        return wa >= e && wb >= e && wc >= e ? new Vector3(wa, wb, wc) : null;
    }

    private (Vector2 Min, Vector2 Max) IslandExtent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Vector3 v in _island)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Z));
            max = Vector2.Max(max, new Vector2(v.X, v.Z));
        }
        return (min, max);
    }

    [Fact]
    public void Water_shows_wherever_the_island_is_not_above_it()
    {
        (Vector2 min, Vector2 max) = IslandExtent();
        // Over the island, finer than its cells and off their lines; round it, out to a sea's reach.
        const float step = 0.31f;
        int missed = 0;
        string first = "";
        for (float x = min.X + 0.05f; x < max.X; x += step)
        {
            for (float z = min.Y + 0.05f; z < max.Y; z += step)
            {
                // Where the island's ground is not drawn it lies under the water.
                float ground = HeightAt(_island, x, z) ?? -1f;
                if (ground <= 0f && HeightAt(_sea, x, z) == null)
                {
                    missed++;
                    first = first.Length == 0 ? $"({x:F2} {z:F2}) ground {ground:F2}" : first;
                }
            }
        }
        Assert.True(missed == 0, $"{missed} points under water without sea, the first {first}");
        Vector2 centre = (min + max) / 2f;
        foreach (Vector2 far in new[] { new Vector2(-60f, 0f), new Vector2(60f, 0f), new Vector2(0f, -70f), new Vector2(0f, 60f), new Vector2(-80f, -80f), new Vector2(90f, 85f) })
        {
            Assert.NotNull(HeightAt(_sea, centre.X + far.X, centre.Y + far.Y));
        }
    }

    [Fact]
    public void All_the_ground_above_the_water_is_drawn()
    {
        // Over a box wider than the island, wherever the ground stands clearly above the water line.
        const float step = 0.23f;
        int checkedPoints = 0;
        for (float x = -32f; x < 28f; x += step)
        {
            for (float z = -48f; z < 10f; z += step)
            {
                if (AreaSelectionScene.GroundHeight(x, z) > 0.25f)
                {
                    checkedPoints++;
                    float? drawn = HeightAt(_island, x, z);
                    Assert.True(drawn > 0f, $"ground {AreaSelectionScene.GroundHeight(x, z):F2} at ({x:F2} {z:F2}) drawn at {drawn}");
                }
            }
        }
        Assert.True(checkedPoints > 1000, $"only {checkedPoints} points of land");
    }

    [Fact]
    public void No_drawn_ground_lies_wholly_under_the_water()
    {
        for (int t = 0; t < _island.Length; t += 3)
        {
            Assert.True(_island[t].Y > 0f || _island[t + 1].Y > 0f || _island[t + 2].Y > 0f,
                $"triangle at ({_island[t].X:F2} {_island[t].Z:F2}) is under water");
        }
    }

    [Fact]
    public void Trimming_the_seabed_keeps_every_face_that_reaches_the_water_line_as_it_was()
    {
        // Three cells in a row: wholly under, across the water line, wholly above.
        var heights = new float[4, 2] { { -1f, -1f }, { -0.5f, -0.5f }, { 0.4f, 0.4f }, { 1f, 1f } };
        Mesh full = MeshFactory.Heightmap(heights, 1f, 1f, (centre, _) => new Color(0.1f, MathF.Round(centre.X + 2f, 1), 0.3f));
        Mesh trimmed = AreaSelectionScene.AboveSeabed(full);

        var kept = Faces(trimmed);
        var expected = Faces(full).Where(f => f.Corners.Any(c => c.Position.Y > 0f)).ToList();
        Assert.Equal(4, expected.Count);
        Assert.Equal(expected, kept);
        Assert.True(trimmed.Vertices.Length < full.Vertices.Length);
    }

    private static List<Face> Faces(Mesh m)
    {
        var faces = new List<Face>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var corners = new Corner[3];
            for (int k = 0; k < 3; k++)
            {
                int v = m.Indices[t + k];
                corners[k] = new Corner(m.Vertices[v], m.Normals[v], m.Uvs[v], m.Colors![v]);
            }
            faces.Add(new Face(corners));
        }
        return faces;
    }

    private sealed record Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, Color Color);

    private sealed record Face(Corner[] Corners)
    {
        public bool Equals(Face? other) => other != null && Corners.SequenceEqual(other.Corners);

        public override int GetHashCode() => Corners[0].GetHashCode();
    }

    [Fact]
    public void The_places_stand_on_ground_with_no_sea_under_it()
    {
        foreach (AreaSelectionScene.Place p in AreaSelectionScene.Places)
        {
            Assert.True(HeightAt(_island, p.At.X, p.At.Y) > 0.1f, p.Title);
            Assert.Null(HeightAt(_sea, p.At.X, p.At.Y));
        }
    }

    [Fact]
    public void The_sea_is_one_surface_with_one_texture_plane()
    {
        // No corner of one cell may sit inside another cell's edge: such a T-junction opens a seam of pixels.
        for (int t = 0; t < _sea.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = _sea[t + e], b = _sea[t + (e + 1) % 3];
                foreach (Vector3 v in _sea)
                {
                    Vector3 ab = b - a;
                    float s = Vector3.Dot(v - a, ab) / ab.LengthSquared();
                    if (s > 1e-4f && s < 1f - 1e-4f && Vector3.DistanceSquared(a + ab * s, v) < 1e-8f)
                    {
                        Assert.Fail($"a corner at ({v.X:F2} {v.Z:F2}) lies inside the edge ({a.X:F2} {a.Z:F2})-({b.X:F2} {b.Z:F2})");
                    }
                }
            }
        }
        // The texture coordinates of any two corners differ as their positions do over a 240 m plane.
        Vector3 p0 = _sea[0];
        Vector2 uv0 = _seaUv[0];
        for (int i = 1; i < _sea.Length; i++)
        {
            Vector2 expected = uv0 + new Vector2(_sea[i].X - p0.X, _sea[i].Z - p0.Z) / 240f;
            Assert.True(Vector2.Distance(expected, _seaUv[i]) < 1e-4f, $"corner {i}: uv {_seaUv[i]}, expected {expected}");
            Assert.Equal(0f, _sea[i].Y, 4);
        }
    }
}
