using System.Numerics;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Collects triangles into a <see cref="Mesh"/>. Flat triangles get their own three vertices and the
/// face normal (the low-poly look); shared vertices with explicit normals give smooth surfaces.
/// Front faces wind counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        return AddVertex(position, normal, uv, CurrentColor);
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        if (color != Color.White)
        {
            _hasColors = true;
        }
        return _positions.Count - 1;
    }

    public void AddIndices(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat triangle: three fresh vertices sharing the face normal.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        int i = AddVertex(a, n, uvA);
        AddVertex(b, n, uvB);
        AddVertex(c, n, uvC);
        AddIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad given counter-clockwise from its front: bottom-left, bottom-right, top-right, top-left.</summary>
    public void AddQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl)
    {
        AddQuad(bl, br, tr, tl, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f));
    }

    public void AddQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Vector2 uvTl)
    {
        Vector3 n = Vector3.Cross(br - bl, tr - bl);
        if (n.LengthSquared() < 1e-18f)
        {
            n = Vector3.Cross(tr - bl, tl - bl);
        }
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        int i = AddVertex(bl, n, uvBl);
        AddVertex(br, n, uvBr);
        AddVertex(tr, n, uvTr);
        AddVertex(tl, n, uvTl);
        AddIndices(i, i + 1, i + 2);
        AddIndices(i, i + 2, i + 3);
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>, its vertices tinted by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        Color t = tint ?? CurrentColor;
        Matrix4x4.Invert(transform, out Matrix4x4 inv);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = transform.GetDeterminant() < 0f;
        int baseIndex = _positions.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            Color c = mesh.Colors != null ? mesh.Colors[i] * t : t;
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), n, mesh.Uvs[i], c);
        }
        int[] idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            if (flip)
            {
                AddIndices(baseIndex + idx[i], baseIndex + idx[i + 2], baseIndex + idx[i + 1]);
            }
            else
            {
                AddIndices(baseIndex + idx[i], baseIndex + idx[i + 1], baseIndex + idx[i + 2]);
            }
        }
    }

    /// <summary>Paints every vertex added so far from <paramref name="start"/> on.</summary>
    public void Tint(int start, Color color)
    {
        for (int i = start; i < _colors.Count; i++)
        {
            _colors[i] = _colors[i] * color;
        }
        if (color != Color.White)
        {
            _hasColors = true;
        }
    }

    public Mesh Build(string name)
    {
        return new Mesh(
            name,
            _positions.ToArray(),
            _normals.ToArray(),
            _uvs.ToArray(),
            _indices.ToArray(),
            _hasColors ? _colors.ToArray() : null);
    }
}
