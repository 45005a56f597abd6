using System.Numerics;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Cuts a large mesh into parts by area, so that a renderer can leave out the parts outside the view and
/// draw the rest nearest first (the depth test then skips the pixels the near parts hide). Each triangle
/// goes whole to the cell of the ground grid (x, z) that holds its centre; a part keeps only the vertices
/// its triangles use, in their first-use order, and its own bounds.
/// </summary>
public static class MeshParts
{
    /// <summary>
    /// The parts of <paramref name="mesh"/> on a grid of <paramref name="cellSize"/> metres, in order of
    /// their cells (x, then z); the mesh itself when it fits in one cell or the size is not positive.
    /// </summary>
    public static Mesh[] Split(Mesh mesh, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        (Vector3 min, Vector3 max) = mesh.Bounds;
        if (!(cellSize > 0f) || !float.IsFinite(cellSize) || mesh.TriangleCount == 0
            || (max.X - min.X <= cellSize && max.Z - min.Z <= cellSize))
        {
            return new[] { mesh };
        }
        int columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        int rows = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize));
        // Cell of each triangle, then the triangles of each cell in their original order.
        int[] indices = mesh.Indices;
        Vector3[] v = mesh.Vertices;
        int triangles = indices.Length / 3;
        var cellOf = new int[triangles];
        var counts = new int[columns * rows];
        for (int t = 0; t < triangles; t++)
        {
            Vector3 c = (v[indices[t * 3]] + v[indices[t * 3 + 1]] + v[indices[t * 3 + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - min.X) / cellSize), 0, columns - 1);
            int cz = Math.Clamp((int)((c.Z - min.Z) / cellSize), 0, rows - 1);
            int cell = cx * rows + cz;
            cellOf[t] = cell;
            counts[cell]++;
        }
        var parts = new List<Mesh>();
        var map = new int[v.Length];
        Array.Fill(map, -1);
        var used = new List<int>();
        for (int cell = 0; cell < counts.Length; cell++)
        {
            if (counts[cell] == 0)
            {
                continue;
            }
            var partIndices = new int[counts[cell] * 3];
            int k = 0;
            used.Clear();
            for (int t = 0; t < triangles; t++)
            {
                if (cellOf[t] != cell)
                {
                    continue;
                }
                for (int j = 0; j < 3; j++)
                {
                    int src = indices[t * 3 + j];
                    if (map[src] < 0)
                    {
                        map[src] = used.Count;
                        used.Add(src);
                    }
                    partIndices[k++] = map[src];
                }
            }
            parts.Add(Part(mesh, used, partIndices, parts.Count));
            foreach (int src in used)
            {
                map[src] = -1;
            }
        }
        return parts.ToArray();
    }

    private static Mesh Part(Mesh mesh, List<int> used, int[] indices, int number)
    {
        int n = used.Count;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        Color[]? colors = mesh.Colors != null ? new Color[n] : null;
        for (int i = 0; i < n; i++)
        {
            int src = used[i];
            vertices[i] = mesh.Vertices[src];
            normals[i] = mesh.Normals[src];
            uvs[i] = mesh.Uvs[src];
            if (colors != null)
            {
                colors[i] = mesh.Colors![src];
            }
        }
        return new Mesh(mesh.Name + " part " + number, vertices, normals, uvs, indices, colors);
    }
}
