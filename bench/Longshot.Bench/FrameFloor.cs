using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Longshot.Bench;

/// <summary>
/// What a frame costs at the least in the same window, drawn straight with raylib and nothing of ours:
/// the bare frame (the window cleared and presented) and the floor of a 3D view (one mesh of a given
/// number of triangles, a grid facing the eye that covers the whole view once, with raylib's own shader
/// and the depth test on). Timed in blocks between our own frames, so that both see the same load.
/// </summary>
internal sealed unsafe class FrameFloor : IDisposable
{
    private Mesh _mesh;
    private Material _material;
    private int _triangles;

    /// <summary>Triangles of the floor mesh (0 until <see cref="Build"/>).</summary>
    public int Triangles => _triangles;

    /// <summary>A cleared and presented frame; its milliseconds.</summary>
    public static double EmptyFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(new Color(120, 160, 200, 255));
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Makes the floor mesh: about <paramref name="triangles"/> triangles (an even number) in a grid shaped like the window.</summary>
    public void Build(int triangles, int width, int height)
    {
        FreeMesh();
        int quads = Math.Max(1, triangles / 2);
        float aspect = width / (float)Math.Max(1, height);
        int cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(quads * aspect)));
        int rows = Math.Max(1, quads / cols);
        // Whatever the rounding leaves goes to the last row, so the count is exact.
        int extra = quads - rows * cols;
        int vertices = quads * 6;
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = quads * 2 };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Colors = (byte*)RL.MemAlloc((uint)(vertices * 4));
        int v = 0;
        void Quad(float x0, float y0, float x1, float y1, int shade)
        {
            Span<Vector2> c = stackalloc Vector2[] { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y0), new(x1, y1), new(x0, y1) };
            foreach (Vector2 p in c)
            {
                mesh.Vertices[v * 3] = p.X;
                mesh.Vertices[v * 3 + 1] = p.Y;
                mesh.Vertices[v * 3 + 2] = 0f;
                mesh.TexCoords[v * 2] = 0f;
                mesh.TexCoords[v * 2 + 1] = 0f;
                mesh.Colors[v * 4] = (byte)(90 + shade);
                mesh.Colors[v * 4 + 1] = (byte)(140 + shade);
                mesh.Colors[v * 4 + 2] = 90;
                mesh.Colors[v * 4 + 3] = 255;
                v++;
            }
        }
        for (int r = 0; r < rows; r++)
        {
            int inRow = cols + (r == rows - 1 ? extra : 0);
            for (int c = 0; c < inRow; c++)
            {
                float x0 = -1f + 2f * c / inRow, x1 = -1f + 2f * (c + 1) / inRow;
                float y0 = -1f + 2f * r / rows, y1 = -1f + 2f * (r + 1) / rows;
                Quad(x0, y0, x1, y1, (r + c) % 2 * 20);
            }
        }
        RL.UploadMesh(ref mesh, false);
        _mesh = mesh;
        _triangles = quads * 2;
        if (_material.Maps == null)
        {
            _material = RL.LoadMaterialDefault();
        }
    }

    /// <summary>A frame of the floor: cleared, the mesh over the whole view, presented; its milliseconds.</summary>
    public double Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(new Color(120, 160, 200, 255));
        var camera = new Camera3D(new Vector3(0f, 0f, 5f), Vector3.Zero, Vector3.UnitY, 2f, CameraProjection.Orthographic);
        RL.BeginMode3D(camera);
        // The grid spans -1..1 both ways; stretched to the view's aspect it covers every pixel once.
        float aspect = RL.GetRenderWidth() / (float)Math.Max(1, RL.GetRenderHeight());
        RL.DrawMesh(_mesh, _material, Matrix4x4.Transpose(Matrix4x4.CreateScale(aspect * 1.02f, 1.02f, 1f)));
        RL.EndMode3D();
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void FreeMesh()
    {
        if (_mesh.VaoId != 0)
        {
            RL.UnloadMesh(_mesh);
            _mesh = default;
        }
    }

    public void Dispose()
    {
        FreeMesh();
        if (_material.Maps != null)
        {
            RL.UnloadMaterial(_material);
            _material = default;
        }
    }
}
