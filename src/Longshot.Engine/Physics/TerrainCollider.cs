using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// Ground made from a grid of heights: <c>heights[z, x]</c> is the height of the grid point at (x ·
/// <see cref="CellSize"/>, height, z · <see cref="CellSize"/>) in the object's own frame, so the grid starts
/// at the object's origin and runs along +X and +Z. Each cell is two triangles facing up; bodies and rays
/// meet the top side only.
/// </summary>
/// <remarks>
/// A terrain is always static ground: a rigid body above it in the hierarchy does not take it over. Rays are
/// cast against the grid cell by cell, so rays through the corners and edges of cells hit as well as rays
/// through their middles.
/// </remarks>
public sealed class TerrainCollider : Collider
{
    private float[,]? _heights;
    private float _cellSize = 1f;
    private TriangleMesh? _mesh;
    private Vector3 _meshScale;
    private Vector3 _meshPosition;
    private Quaternion _meshRotation;
    private float _minHeight;
    private float _maxHeight;

    /// <summary>Grid points along X.</summary>
    public int ResolutionX => _heights?.GetLength(1) ?? 0;

    /// <summary>Grid points along Z.</summary>
    public int ResolutionZ => _heights?.GetLength(0) ?? 0;

    public float CellSize => _cellSize;

    /// <summary>Size of the grid in the object's frame (before scale).</summary>
    public Vector2 Extent => new(Math.Max(0, ResolutionX - 1) * _cellSize, Math.Max(0, ResolutionZ - 1) * _cellSize);

    /// <summary>
    /// Sets the grid (copied). Needs at least 2 × 2 finite heights and a positive cell size;
    /// anything else is logged and leaves the terrain as it was.
    /// </summary>
    public void SetHeights(float[,] heights, float cellSize)
    {
        if (heights == null || heights.GetLength(0) < 2 || heights.GetLength(1) < 2)
        {
            Log.Error($"{this}: a terrain needs a grid of at least 2 x 2 heights");
            return;
        }
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
        {
            Log.Error($"{this}: terrain cell size {cellSize} must be positive");
            return;
        }
        foreach (float h in heights)
        {
            if (!float.IsFinite(h))
            {
                Log.Error($"{this}: terrain heights must be finite numbers");
                return;
            }
        }
        _heights = (float[,])heights.Clone();
        _cellSize = cellSize;
        _minHeight = float.PositiveInfinity;
        _maxHeight = float.NegativeInfinity;
        foreach (float v in _heights)
        {
            _minHeight = MathF.Min(_minHeight, v);
            _maxHeight = MathF.Max(_maxHeight, v);
        }
        _mesh = null;
        ShapeChanged();
    }

    /// <summary>Height of the grid point (x, z) in the object's frame; indices are clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        if (_heights == null)
        {
            return 0f;
        }
        x = Math.Clamp(x, 0, _heights.GetLength(1) - 1);
        z = Math.Clamp(z, 0, _heights.GetLength(0) - 1);
        return _heights[z, x];
    }

    /// <summary>
    /// The world height of the terrain surface straight below or above <paramref name="worldPoint"/>, following
    /// the triangles; points outside the grid take the nearest edge. Assumes the object is not tilted.
    /// </summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (_heights == null)
        {
            return Transform.Position.Y;
        }
        Vector3 local = Transform.InverseTransformPoint(worldPoint);
        float fx = Math.Clamp(local.X / _cellSize, 0f, ResolutionX - 1);
        float fz = Math.Clamp(local.Z / _cellSize, 0f, ResolutionZ - 1);
        int x0 = Math.Min((int)fx, ResolutionX - 2);
        int z0 = Math.Min((int)fz, ResolutionZ - 2);
        float u = fx - x0;
        float v = fz - z0;
        float a = _heights[z0, x0];
        float b = _heights[z0, x0 + 1];
        float c = _heights[z0 + 1, x0];
        float d = _heights[z0 + 1, x0 + 1];
        // The cell is split along the diagonal from (x0 + 1, z0) to (x0, z0 + 1).
        float h = u + v <= 1f ? a + (b - a) * u + (c - a) * v : d + (c - d) * (1f - u) + (b - d) * (1f - v);
        return Transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_heights == null)
        {
            return;
        }
        if (_mesh == null || _meshScale != scale || _meshPosition != position || _meshRotation != rotation)
        {
            _mesh = BuildMesh(position, rotation, scale);
            _meshScale = scale;
            _meshPosition = position;
            _meshRotation = rotation;
        }
        if (_mesh == null)
        {
            return;
        }
        int count = _mesh.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new TerrainTriangle(this, _mesh, i));
        }
    }

    private TriangleMesh? BuildMesh(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        float[,] h = _heights!;
        int nz = h.GetLength(0);
        int nx = h.GetLength(1);
        var vertices = new JVector[nx * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                var local = new Vector3(x * _cellSize, h[z, x], z * _cellSize) * scale;
                vertices[z * nx + x] = position + Vector3.Transform(local, rotation);
            }
        }
        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
        {
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x;
                int b = a + 1;
                int c = a + nx;
                int d = c + 1;
                // Wound so that the triangles face +Y (the library culls back faces in ray casts).
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }
        try
        {
            return new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Log.Error($"{this}: the terrain grid could not be turned into triangles: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Casts a ray against the grid's upward faces by walking the cells it crosses. Rays through
    /// shared edges and corners of triangles still hit (the library's triangle test lets them slip).
    /// </summary>
    internal bool RaycastGrid(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Jitter2.Dynamics.RigidBody? body = StaticBody;
        float[,]? h = _heights;
        if (body == null || h == null || _mesh == null)
        {
            return false;
        }
        Vector3 scale = _meshScale;
        float cx = _cellSize * scale.X;
        float cz = _cellSize * scale.Z;
        if (cx <= 0f || cz <= 0f || scale.Y <= 0f)
        {
            return false;
        }
        int nz = h.GetLength(0);
        int nx = h.GetLength(1);
        Quaternion rotation = PhysicsMath.ToN(body.Orientation);
        Quaternion inverse = Quaternion.Conjugate(rotation);
        Vector3 o = Vector3.Transform(origin - (Vector3)body.Position, inverse);
        Vector3 d = Vector3.Transform(direction, inverse);

        // Clip the ray to the grid's box.
        float t0 = 0f;
        float t1 = maxDistance;
        if (!Slab(o.X, d.X, 0f, (nx - 1) * cx, ref t0, ref t1) || !Slab(o.Z, d.Z, 0f, (nz - 1) * cz, ref t0, ref t1)
            || !Slab(o.Y, d.Y, _minHeight * scale.Y - 1e-3f, _maxHeight * scale.Y + 1e-3f, ref t0, ref t1))
        {
            return false;
        }
        Vector3 start = o + d * t0;
        int ix = Math.Clamp((int)MathF.Floor(start.X / cx), 0, nx - 2);
        int iz = Math.Clamp((int)MathF.Floor(start.Z / cz), 0, nz - 2);
        int stepX = d.X > 0f ? 1 : -1;
        int stepZ = d.Z > 0f ? 1 : -1;
        float deltaX = d.X != 0f ? cx / MathF.Abs(d.X) : float.PositiveInfinity;
        float deltaZ = d.Z != 0f ? cz / MathF.Abs(d.Z) : float.PositiveInfinity;
        float nextX = d.X > 0f ? ((ix + 1) * cx - o.X) / d.X : d.X < 0f ? (ix * cx - o.X) / d.X : float.PositiveInfinity;
        float nextZ = d.Z > 0f ? ((iz + 1) * cz - o.Z) / d.Z : d.Z < 0f ? (iz * cz - o.Z) / d.Z : float.PositiveInfinity;
        float sy = scale.Y;
        for (int guard = 0; guard < nx + nz + 2; guard++)
        {
            var a = new Vector3(ix * cx, h[iz, ix] * sy, iz * cz);
            var b = new Vector3((ix + 1) * cx, h[iz, ix + 1] * sy, iz * cz);
            var c = new Vector3(ix * cx, h[iz + 1, ix] * sy, (iz + 1) * cz);
            var e = new Vector3((ix + 1) * cx, h[iz + 1, ix + 1] * sy, (iz + 1) * cz);
            float best = float.PositiveInfinity;
            Vector3 bestNormal = Vector3.Zero;
            HitTriangle(o, d, a, c, b, t1, ref best, ref bestNormal);
            HitTriangle(o, d, b, c, e, t1, ref best, ref bestNormal);
            if (best <= t1)
            {
                distance = MathF.Max(0f, best);
                normal = Vector3.Normalize(Vector3.Transform(bestNormal, rotation));
                return true;
            }
            if (nextX < nextZ)
            {
                if (nextX > t1)
                {
                    break;
                }
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > t1)
                {
                    break;
                }
                iz += stepZ;
                nextZ += deltaZ;
            }
            if (ix < 0 || iz < 0 || ix > nx - 2 || iz > nz - 2)
            {
                break;
            }
        }
        return false;
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= min - 1e-5f && o <= max + 1e-5f;
        }
        float ta = (min - o) / d;
        float tb = (max - o) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    /// <summary>Ray against the upward face of triangle (p0, p1, p2), with a small tolerance at its edges.</summary>
    private static void HitTriangle(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, float limit, ref float best, ref Vector3 bestNormal)
    {
        Vector3 e1 = p1 - p0;
        Vector3 e2 = p2 - p0;
        Vector3 n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(n, d) >= 0f)
        {
            return;
        }
        Vector3 pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f)
        {
            return;
        }
        float inv = 1f / det;
        Vector3 tv = o - p0;
        float u = Vector3.Dot(tv, pv) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps)
        {
            return;
        }
        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -eps || u + v > 1f + eps)
        {
            return;
        }
        float t = Vector3.Dot(e2, qv) * inv;
        if (t >= -1e-4f && t <= limit && t < best)
        {
            best = t;
            bestNormal = n;
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _mesh = null;
    }
}
