/*
 * Casts a grid of rays from four camera stations and compares the gun screen's real floor mesh
 * with a computed full rectangle at height 0. WorldTriangles flattens a mesh into world-space
 * corners, and Hit finds the nearest triangle a ray meets. A ray counts when it would reach the
 * full rectangle before the backdrop; there the floor mesh must be hit and carry the same texture
 * coordinate.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Game.GunScreen;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The gun screen's floor stops at the backdrop: from every station's view, wherever the whole studio floor
/// would show in front of the backdrop, the floor is there, with its texture where the whole floor had it.
/// </summary>
public sealed class GunStudioFloorTests : IDisposable
{
    /// <summary>
    /// An empty scene at index 0, which puts the gun screen at index 1.
    /// </summary>
    private static readonly SceneDefinition Stub = SceneDefinition.Simple("stub", static () => { });
    private readonly Headless _w = new(Stub, GunScreenScene.Definition);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Resolves the indices so that every three entries form a triangle, with uvs in step: a quad
    /// indexed 0 1 2 0 2 3 yields six corners. Hit depends on this layout.
    /// </summary>
    private static Vector3[] WorldTriangles(GameObject go, out Vector2[] uvs)
    {
        Mesh mesh = go.GetComponent<MeshRenderer>()!.Mesh!;
        Matrix4x4 toWorld = go.Transform.LocalToWorld;
        var corners = new Vector3[mesh.Indices.Length];
        uvs = new Vector2[mesh.Indices.Length];
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            corners[i] = Vector3.Transform(mesh.Vertices[mesh.Indices[i]], toWorld);
            uvs[i] = mesh.Uvs[mesh.Indices[i]];
        }
        return corners;
    }

    /// <summary>The nearest distance along the ray to any triangle, with the texture coordinate there.</summary>
    private static (float Distance, Vector2 Uv)? Hit(Vector3[] tris, Vector2[] uvs, Vector3 origin, Vector3 dir)
    {
        (float, Vector2)? best = null;
        // Solves for the weights u and v of the second and third corners and the distance d along
        // the ray. Since d is in multiples of dir, dir must have unit length for it to be a true
        // distance.
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = tris[t], e1 = tris[t + 1] - a, e2 = tris[t + 2] - a;
            Vector3 p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // A ray parallel to the triangle, or a triangle without area, would divide by almost
            // zero. The sign is ignored, so both faces count.
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }
            Vector3 s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            float d = Vector3.Dot(e2, q) / det;
            // The small tolerance keeps a ray on an edge shared by two triangles from slipping
            // between them; hits behind the origin or no nearer than the best are dropped.
            if (u < -1e-5f || v < -1e-5f || u + v > 1f + 1e-5f || d <= 0f || (best != null && d >= best.Value.Item1))
            {
                continue;
            }
            // Blends the corner coordinates by weight: u = v = 0.25 leaves 0.5 for the first
            // corner.
            best = (d, uvs[t] * (1f - u - v) + uvs[t + 1] * u + uvs[t + 2] * v);
        }
        return best;
    }

    [Fact]
    public void The_floor_shows_wherever_the_whole_floor_was_in_front_of_the_backdrop()
    {
        _w.Runtime.SceneManager.LoadSceneNow(1);
        _w.Frame();
        Vector3[] floor = WorldTriangles(GameObject.Find("Floor")!, out Vector2[] floorUv);
        Vector3[] backdrop = WorldTriangles(GameObject.Find("Backdrop")!, out Vector2[] backdropUv);
        Camera camera = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        Transform view = camera.Transform;
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        int floorSeen = 0;
        for (int station = 0; station < 4; station++)
        {
            // The camera moves along the row from one rifle to the next; a little beyond for the wider windows.
            Vector3 eye = view.Position + new Vector3(station * GunScreenScene.Spacing, 0f, 0f);
            // sy spans the full view height; sx is scaled by 16/9, so its reach of 1.4 covers
            // windows up to about 2.49 times as wide as high.
            for (float sy = -1f; sy <= 1f; sy += 0.05f)
            {
                for (float sx = -1.4f; sx <= 1.4f; sx += 0.1f)
                {
                    Vector3 dir = Vector3.Normalize(view.Forward + view.Right * (sx * tanV * 16f / 9f) + view.Up * (sy * tanV));
                    // A level or rising ray from above cannot meet the floor plane, and skipping
                    // it also avoids dividing by zero below.
                    if (dir.Y >= 0f)
                    {
                        continue;
                    }
                    // Where the whole floor (80 m by 40 m round (6, 0, -6)) would be met.
                    float d = -eye.Y / dir.Y;
                    Vector3 at = eye + dir * d;
                    // Outside X from -34 to 46 or Z from -26 to 14 even the whole floor would be
                    // missing, so nothing is demanded there.
                    if (MathF.Abs(at.X - 6f) > 40f || MathF.Abs(at.Z + 6f) > 20f)
                    {
                        continue;
                    }
                    var wall = Hit(backdrop, backdropUv, eye, dir);
                    // The backdrop hides the floor only when it is nearer by more than a
                    // millimetre; where the two meet, the floor is still required.
                    if (wall != null && wall.Value.Distance < d - 1e-3f)
                    {
                        continue;
                    }
                    var hit = Hit(floor, floorUv, eye, dir);
                    Assert.True(hit != null, $"station {station}: no floor at ({at.X:F2} {at.Z:F2})");
                    // Maps the rectangle to 0..1 on both axes: X = -34 gives 0, X = 46 gives 1,
                    // and the centre (6, -6) gives (0.5, 0.5).
                    var expected = new Vector2((at.X - 6f + 40f) / 80f, (at.Z + 6f + 20f) / 40f);
                    Assert.True(Vector2.Distance(expected, hit.Value.Uv) < 1e-3f, $"floor at ({at.X:F2} {at.Z:F2}): uv {hit.Value.Uv}, expected {expected}");
                    floorSeen++;
                }
            }
        }
        // Guards against an empty pass, since a wrong camera could make every ray skip the checks
        // above.
        Assert.True(floorSeen > 100, $"the views saw the floor at {floorSeen} points only");
    }
}
