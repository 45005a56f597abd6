/*
 * Builds the vertices and triangles of basic solids and of terrain, and answers height queries on
 * the same terrain grid. A shape method fills a fresh MeshBuilder and returns the mesh it builds,
 * while AddBox adds to the caller's builder, so several boxes can share one mesh. Corner order
 * matters throughout: the builder derives flat normals from it, and counter-clockwise seen from
 * outside is the front. Heightmap and HeightAt must keep the same origin and the same cell
 * diagonal, or queried heights would leave the drawn surface.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Generated meshes for the low-poly look. Shapes are centred on their own origin (the plane and the
/// terrain lie in y = 0 and y = height); texture coordinates run 0 to 1 across each face, v downwards.
/// </summary>
public static class MeshFactory
{
    public static Mesh Box(float width, float height, float depth, Color? color = null) =>
        Box(new Vector3(width, height, depth), color);

    /// <summary>A box of the given full size, six flat faces.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        // The white fallback leaves the builder's colour flag off, so the mesh gets no colour
        // array; another colour is stored on each vertex.
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        AddBox(b, Vector3.Zero, size);
        return b.Build("box");
    }

    /// <summary>Adds an axis-aligned box centred at <paramref name="center"/> to a builder.</summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        // Takes signs, not lengths: with size (2, 4, 6), P(1, -1, 1) is center + (1, -2, 3).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each call lists bottom-left, bottom-right, top-right, top-left as seen from outside that
        // face. Reversing the order would turn both the winding and the derived normal inward.
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));      // +Z
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));  // -Z
        b.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));      // +X
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));  // -X
        b.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));      // +Y
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));  // -Y
    }

    /// <summary>A flat rectangle in y = 0 facing +Y, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        // Zero or negative counts become one cell, which also keeps the divisions below away from
        // zero.
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // Both edges use one formula, so a cell's x1 equals its neighbour's x0 and no gap
                // opens: width 4 in two cells gives edges at -2, 0 and 2.
                float x0 = -width / 2f + width * x / cellsX;
                float x1 = -width / 2f + width * (x + 1) / cellsX;
                float z0 = -depth / 2f + depth * z / cellsZ;
                float z1 = -depth / 2f + depth * (z + 1) / cellsZ;
                float u0 = x / (float)cellsX;
                float u1 = (x + 1) / (float)cellsX;
                float v0 = z / (float)cellsZ;
                float v1 = (z + 1) / (float)cellsZ;
                // The edge at the larger z goes in as the bottom of the quad; that order makes the
                // normal point to +Y.
                b.AddQuad(new Vector3(x0, 0f, z1), new Vector3(x1, 0f, z1), new Vector3(x1, 0f, z0), new Vector3(x0, 0f, z0),
                    new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0));
            }
        }
        return b.Build("plane");
    }

    /// <summary>
    /// A point on a horizontal circle: angle 0 lies on +X and a quarter turn on -Z. The minus sign
    /// makes growing angles run counter-clockwise seen from above, so on a wall the step from a0 to
    /// a1 goes left to right seen from outside. The caps rely on the same direction.
    /// </summary>
    private static Vector3 Ring(float angle, float radius, float y) =>
        new(MathF.Cos(angle) * radius, y, -MathF.Sin(angle) * radius);

    /// <summary>A latitude-longitude sphere; flat faces by default.</summary>
    public static Mesh Sphere(float radius, int segments = 10, int rings = 7, bool flat = true, Color? color = null)
    {
        segments = Math.Max(3, segments);
        // With at least two rings the top and bottom bands are different ones, so each pole gets
        // its own case below.
        rings = Math.Max(2, rings);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        Vector3 P(int r, int s)
        {
            // Row 0 is the top pole and row rings the bottom one; column segments comes round to
            // column 0 again.
            float theta = MathF.PI * r / rings;
            float phi = 2f * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi)) * radius;
        }
        Vector2 Uv(int r, int s) => new(s / (float)segments, r / (float)rings);
        if (flat)
        {
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    Vector3 tl = P(r, s), tr = P(r, s + 1), bl = P(r + 1, s), br = P(r + 1, s + 1);
                    // In the top band tl and tr are both the pole, so one triangle replaces the
                    // quad, whose second half would have no area.
                    if (r == 0)
                    {
                        b.AddTriangle(bl, br, tl, Uv(r + 1, s), Uv(r + 1, s + 1), Uv(r, s));
                    }
                    else if (r == rings - 1)
                    {
                        // Here bl and br meet at the bottom pole, so the other half of the quad is
                        // kept. With 10 segments and 7 rings this makes 10 + 10 + 5 * 20 = 120
                        // triangles.
                        b.AddTriangle(bl, tr, tl, Uv(r + 1, s), Uv(r, s + 1), Uv(r, s));
                    }
                    else
                    {
                        b.AddQuad(bl, br, tr, tl, Uv(r + 1, s), Uv(r + 1, s + 1), Uv(r, s + 1), Uv(r, s));
                    }
                }
            }
            return b.Build("sphere");
        }
        for (int r = 0; r <= rings; r++)
        {
            // Runs one column past the last segment: it repeats the positions of column 0 but has
            // u = 1, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                Vector3 p = P(r, s);
                b.AddVertex(p, Vector3.Normalize(p), Uv(r, s));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Relies on the vertices having been added row by row to an empty builder. With 10
                // segments a row holds 11, so r = 1, s = 2 gives tl 13, tr 14, bl 24, br 25.
                int tl = r * row + s, tr = tl + 1, bl = tl + row, br = bl + 1;
                // The two tests drop the triangles that would collapse at the poles, where tl
                // meets tr or bl meets br.
                if (r != 0)
                {
                    b.AddIndices(bl, tr, tl);
                }
                if (r != rings - 1)
                {
                    b.AddIndices(bl, br, tr);
                }
            }
        }
        return b.Build("sphere");
    }

    /// <summary>An upright cylinder centred on its origin, with caps; faceted sides unless <paramref name="smooth"/>.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, bool smooth = false, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float y0 = -height / 2f, y1 = height / 2f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2f * MathF.PI * s / segments;
            float a1 = 2f * MathF.PI * (s + 1) / segments;
            float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
            if (smooth)
            {
                // Normals point straight out from the axis. Neighbouring segments compute matching
                // normals at their common edge, so the side shades as round although they share no
                // vertices.
                Vector3 n0 = Ring(a0, 1f, 0f), n1 = Ring(a1, 1f, 0f);
                int i = b.AddVertex(Ring(a0, radius, y0), n0, new Vector2(u0, 1f));
                b.AddVertex(Ring(a1, radius, y0), n1, new Vector2(u1, 1f));
                b.AddVertex(Ring(a1, radius, y1), n1, new Vector2(u1, 0f));
                b.AddVertex(Ring(a0, radius, y1), n0, new Vector2(u0, 0f));
                b.AddIndices(i, i + 1, i + 2);
                b.AddIndices(i, i + 2, i + 3);
            }
            else
            {
                b.AddQuad(Ring(a0, radius, y0), Ring(a1, radius, y0), Ring(a1, radius, y1), Ring(a0, radius, y1),
                    new Vector2(u0, 1f), new Vector2(u1, 1f), new Vector2(u1, 0f), new Vector2(u0, 0f));
            }
            // Maps the rim to a circle of radius 0.5 around the texture's middle: angle 0 gives
            // (1, 0.5), a quarter turn (0.5, 0).
            Vector2 c0 = new(0.5f + 0.5f * MathF.Cos(a0), 0.5f - 0.5f * MathF.Sin(a0));
            Vector2 c1 = new(0.5f + 0.5f * MathF.Cos(a1), 0.5f - 0.5f * MathF.Sin(a1));
            b.AddTriangle(new Vector3(0f, y1, 0f), Ring(a0, radius, y1), Ring(a1, radius, y1), new Vector2(0.5f, 0.5f), c0, c1);
            // The bottom cap swaps the rim points, and their coordinates with them, so that it
            // faces down. Both caps stay flat in smooth mode too.
            b.AddTriangle(new Vector3(0f, y0, 0f), Ring(a1, radius, y0), Ring(a0, radius, y0), new Vector2(0.5f, 0.5f), c1, c0);
        }
        return b.Build("cylinder");
    }

    /// <summary>An upright cone centred on its origin: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float y0 = -height / 2f;
        var tip = new Vector3(0f, height / 2f, 0f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2f * MathF.PI * s / segments;
            float a1 = 2f * MathF.PI * (s + 1) / segments;
            float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
            // Each side has its own tip vertex, with its own face normal and a u halfway between
            // its base corners.
            b.AddTriangle(Ring(a0, radius, y0), Ring(a1, radius, y0), tip, new Vector2(u0, 1f), new Vector2(u1, 1f), new Vector2((u0 + u1) / 2f, 0f));
            Vector2 c0 = new(0.5f + 0.5f * MathF.Cos(a0), 0.5f - 0.5f * MathF.Sin(a0));
            Vector2 c1 = new(0.5f + 0.5f * MathF.Cos(a1), 0.5f - 0.5f * MathF.Sin(a1));
            b.AddTriangle(new Vector3(0f, y0, 0f), Ring(a1, radius, y0), Ring(a0, radius, y0), new Vector2(0.5f, 0.5f), c1, c0);
        }
        return b.Build("cone");
    }

    /// <summary>A triangular prism (a gable roof): the triangle spans x and y, extruded along z; centred on its origin.</summary>
    public static Mesh Prism(float width, float height, float depth, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float hx = width / 2f, hy = height / 2f, hz = depth / 2f;
        b.AddTriangle(new Vector3(-hx, -hy, hz), new Vector3(hx, -hy, hz), new Vector3(0f, hy, hz),
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f));
        // The back end starts from +x because left and right swap when seen from behind.
        b.AddTriangle(new Vector3(hx, -hy, -hz), new Vector3(-hx, -hy, -hz), new Vector3(0f, hy, -hz),
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f));
        // The two slopes meet at the ridge x = 0, y = hy; the last quad closes the underside.
        b.AddQuad(new Vector3(hx, -hy, hz), new Vector3(hx, -hy, -hz), new Vector3(0f, hy, -hz), new Vector3(0f, hy, hz));
        b.AddQuad(new Vector3(-hx, -hy, -hz), new Vector3(-hx, -hy, hz), new Vector3(0f, hy, hz), new Vector3(0f, hy, -hz));
        b.AddQuad(new Vector3(-hx, -hy, -hz), new Vector3(hx, -hy, -hz), new Vector3(hx, -hy, hz), new Vector3(-hx, -hy, hz));
        return b.Build("prism");
    }

    /// <summary>
    /// Terrain from a grid of heights: <c>heights[x, z]</c> are samples <paramref name="cellSize"/> apart, the grid
    /// centred on the origin in x and z. Every triangle is flat-shaded. <paramref name="faceColor"/> (optional)
    /// colours each triangle from its centre and normal; <paramref name="uvTiles"/> repeats the texture across the grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Heightmap(float[,] heights, float cellSize, float uvTiles = 1f, Func<Vector3, Vector3, Color>? faceColor = null)
    {
        // Counts cells, not samples: 5 samples make 4 cells.
        int nx = heights.GetLength(0) - 1;
        int nz = heights.GetLength(1) - 1;
        if (nx < 1 || nz < 1)
        {
            throw new ArgumentException("a heightmap needs at least 2 x 2 samples", nameof(heights));
        }
        var b = new MeshBuilder();
        float ox = -nx * cellSize / 2f;
        float oz = -nz * cellSize / 2f;
        Vector3 P(int x, int z) => new(ox + x * cellSize, heights[x, z], oz + z * cellSize);
        Vector2 Uv(int x, int z) => new(x / (float)nx * uvTiles, z / (float)nz * uvTiles);
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                // Corners seen from above: top-left (x, z), top-right (x+1, z), bottom-left (x, z+1), bottom-right (x+1, z+1).
                Vector3 tl = P(x, z), tr = P(x + 1, z), bl = P(x, z + 1), br = P(x + 1, z + 1);
                // Both triangles share the diagonal from bottom-left to top-right. HeightAt picks
                // its triangle by this split, so change them together.
                Tri(b, bl, br, tr, Uv(x, z + 1), Uv(x + 1, z + 1), Uv(x + 1, z), faceColor);
                Tri(b, bl, tr, tl, Uv(x, z + 1), Uv(x + 1, z), Uv(x, z), faceColor);
            }
        }
        return b.Build("terrain");
    }

    /// <summary>
    /// Adds one terrain triangle. The colour must be set before AddTriangle, since vertices take
    /// CurrentColor as they are added; without faceColor it stays white.
    /// </summary>
    private static void Tri(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector2 ua, Vector2 u1, Vector2 u2, Func<Vector3, Vector3, Color>? faceColor)
    {
        if (faceColor != null)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
            b.CurrentColor = faceColor((a + c1 + c2) / 3f, n);
        }
        b.AddTriangle(a, c1, c2, ua, u1, u2);
    }

    /// <summary>The terrain's surface height at (x, z), matching the triangles of <see cref="Heightmap"/>; edges clamp.</summary>
    public static float HeightAt(float[,] heights, float cellSize, float x, float z)
    {
        // Expects a grid that Heightmap accepts, at least 2 x 2 samples.
        int nx = heights.GetLength(0) - 1;
        int nz = heights.GetLength(1) - 1;
        // Undoes Heightmap's centring to get a position in cells: with 4 cells of size 2, x = 3
        // becomes 1.5 + 2 = 3.5. Points outside take the height of the nearest edge.
        float gx = Math.Clamp(x / cellSize + nx / 2f, 0f, nx);
        float gz = Math.Clamp(z / cellSize + nz / 2f, 0f, nz);
        // On the far edge gx equals nx; staying in the last cell with u = 1 keeps ix + 1 inside
        // the array.
        int ix = Math.Min((int)gx, nx - 1);
        int iz = Math.Min((int)gz, nz - 1);
        float u = gx - ix;
        float v = gz - iz;
        float tl = heights[ix, iz], tr = heights[ix + 1, iz], bl = heights[ix, iz + 1], br = heights[ix + 1, iz + 1];
        // The diagonal is the line u + v = 1. On the top-left side the height is measured from tl
        // along both edges: with tl 0, tr 2, bl 4, u = 0.25 and v = 0.5 it is 0.5 + 2 = 2.5.
        if (u + v <= 1f)
        {
            return tl + (tr - tl) * u + (bl - tl) * v;
        }
        // The other triangle is measured back from br: with br 10 as well, u = 0.75 and v = 0.5
        // give 10 - 1.5 - 4 = 4.5. On the diagonal both formulas agree, so the surface has no
        // step.
        return br + (bl - br) * (1f - u) + (tr - br) * (1f - v);
    }
}
