/*
 * Checks that MeshParts.Split cuts a mesh into cells without losing, repeating or altering a
 * triangle, and hands back the very same mesh when there is nothing to cut. Strip builds the input
 * with a different UV and colour on each vertex, and Triangles turns meshes back into corner
 * values, so parts can be compared with the whole although their indices differ.
 */
using System.Numerics;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Rendering;

public sealed class MeshPartsTests
{
    /// <summary>A row of coloured triangles every <paramref name="step"/> metres along x and z, sharing a vertex with the next one.</summary>
    private static Mesh Strip(int count, float step)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= count; i++)
        {
            vertices.Add(new Vector3(i * step, 0f, i * step * 0.5f));
            vertices.Add(new Vector3(i * step, 2f, i * step * 0.5f));
        }
        for (int i = 0; i < count; i++)
        {
            // Each triangle takes the bottom and top of column i and the bottom of column i + 1.
            // The top vertex of the last column is therefore used by no triangle, and a split has
            // to drop it.
            indices.AddRange(new[] { i * 2, i * 2 + 1, i * 2 + 2 });
        }
        int n = vertices.Count;
        return new Mesh("strip", vertices.ToArray(), Enumerable.Repeat(Vector3.UnitY, n).ToArray(),
            Enumerable.Range(0, n).Select(i => new Vector2(i, 0f)).ToArray(), indices.ToArray(),
            Enumerable.Range(0, n).Select(i => new Color(i / (float)n, 0f, 0f, 1f)).ToArray());
    }

    private static IEnumerable<(Vector3, Vector3, Vector3, Vector2, Color)> Triangles(Mesh m)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            // The UV comes from the first corner and the colour from the third, so attributes
            // copied to the wrong vertex show up as a difference.
            yield return (m.Vertices[a], m.Vertices[b], m.Vertices[c], m.Uvs[a], m.Colors![c]);
        }
    }

    [Fact]
    public void Every_triangle_lands_in_exactly_one_part_whose_bounds_hold_it_and_parts_keep_only_their_vertices()
    {
        Mesh mesh = Strip(60, 2f); // 120 m along x, 60 m along z
        Mesh[] parts = MeshParts.Split(mesh, 24f);

        // A 24 m grid over 120 × 60 m has 5 columns and at most 3 rows, hence no more than 15
        // parts.
        Assert.InRange(parts.Length, 5, 15);
        // First corners lie 2 m apart in x, so sorting by x gives one definite order whatever
        // order the parts come in.
        Assert.Equal(Triangles(mesh).OrderBy(t => t.Item1.X).ToList(), parts.SelectMany(Triangles).OrderBy(t => t.Item1.X).ToList());
        foreach (Mesh part in parts)
        {
            (Vector3 min, Vector3 max) = part.Bounds;
            // Triangles are not cut at cell borders, so a part may overhang its cell; each
            // triangle is 2 m wide, and the limit allows two such widths.
            Assert.True(max.X - min.X <= 24f + 2f * 2f, $"{part.Name} spans {min}..{max}");
            // No vertex the part's triangles do not use.
            Assert.Equal(part.Vertices.Length, part.Indices.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_mesh_within_one_cell_or_an_unusable_size_stays_whole(float cell)
    {
        Mesh mesh = Strip(40, 2f); // 80 × 40 m
        Mesh[] parts = MeshParts.Split(mesh, cell);
        // Assert.Same demands the input instance itself, not an equal copy.
        Assert.Same(mesh, Assert.Single(parts));
    }

    [Fact]
    public void An_empty_mesh_stays_whole()
    {
        var empty = new Mesh("empty", Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>());
        Assert.Same(empty, Assert.Single(MeshParts.Split(empty, 10f)));
    }
}
