using System.Runtime.CompilerServices;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Raylib_cs;
using Color = Longshot.Engine.Rendering.Color;
using Mesh = Longshot.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using Texture2D = Longshot.Engine.Rendering.Texture2D;

namespace Longshot.Engine.Raylib;

/// <summary>
/// Uploads meshes once and textures once per version. Every use stamps the copy with the frame, so the copies
/// a scene no longer draws can be freed at once after a scene change (<see cref="ReleaseUnusedSince"/>); the
/// copies of engine objects that have been collected are freed too (<see cref="Collect"/>).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private Raylib_cs.Texture2D _white;

    public GpuResources()
    {
        _white = new Raylib_cs.Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>The frame being drawn; uses are stamped with it.</summary>
    public int Frame { get; private set; }

    /// <summary>Meshes on the card (a mesh cut into parts counts once).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Textures on the card, the shared white one not counted.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Stamps a mesh's copy as in use this frame, if it has one.</summary>
    public void Keep(Mesh? mesh)
    {
        if (mesh?.BackendHandle is GpuMesh gpu)
        {
            gpu.LastUsed = Frame;
        }
    }

    /// <summary>Stamps a texture's copy as in use this frame, if it has one.</summary>
    public void Keep(Texture2D? texture)
    {
        if (texture?.BackendHandle is GpuTexture gpu)
        {
            gpu.LastUsed = Frame;
        }
    }

    /// <summary>Starts the next frame's stamp.</summary>
    public void BeginFrame() => Frame++;

    /// <summary>The 1x1 white texture (untextured surfaces).</summary>
    public Raylib_cs.Texture2D White => _white;

    public Raylib_cs.Texture2D Get(Texture2D? texture)
    {
        if (texture == null)
        {
            return _white;
        }
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (texture.BackendVersion != texture.Version)
            {
                Refresh(texture, gpu);
            }
            gpu.LastUsed = Frame;
            return gpu.Texture;
        }
        return Upload(texture);
    }

    /// <summary>
    /// New pixels. A texture that changes after its first upload is treated as a live one: it is made
    /// again once without mip levels and from then on only its pixels are copied, without allocating.
    /// </summary>
    private void Refresh(Texture2D texture, GpuTexture gpu)
    {
        texture.BackendVersion = texture.Version;
        if (gpu.Texture.Id == _white.Id)
        {
            return;
        }
        if (gpu.Texture.Mipmaps == 1)
        {
            fixed (byte* p = texture.Pixels)
            {
                RL.UpdateTexture(gpu.Texture, p);
            }
            return;
        }
        RL.UnloadTexture(gpu.Texture);
        gpu.Texture = Load(texture, 1);
    }

    private Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        // Mip levels are box-filtered here: the driver's own mipmap generation compiles shaders on first use,
        // which costs more than a hundred milliseconds on the software rasteriser.
        int levels = texture.Smooth ? MipLevels(texture.Width, texture.Height) : 1;
        Raylib_cs.Texture2D tex = Load(texture, levels);
        var gpu = new GpuTexture { Texture = tex, Owner = new WeakReference<Texture2D>(texture), LastUsed = Frame };
        texture.BackendHandle = gpu;
        texture.BackendVersion = texture.Version;
        if (tex.Id != _white.Id)
        {
            _textures.Add(gpu);
        }
        return tex;
    }

    private Raylib_cs.Texture2D Load(Texture2D texture, int levels)
    {
        Raylib_cs.Texture2D tex;
        byte[] data = levels > 1 ? BuildMips(texture, levels) : texture.Pixels;
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            Log.Once("texture-upload:" + texture.Name, LogLevel.Warning, $"texture '{texture.Name}' could not be uploaded; drawing it white");
            return _white;
        }
        if (texture.Smooth)
        {
            // Bilinear within the nearest mip level: a quarter of trilinear's texel reads on the software rasteriser.
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            RL.SetTextureFilter(tex, TextureFilter.Point);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    private static int MipLevels(int w, int h)
    {
        int levels = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>All mip levels one after another, each a 2x2 box filter of the one before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] BuildMips(Texture2D texture, int levels)
    {
        int total = 0;
        int w = texture.Width, h = texture.Height;
        for (int l = 0; l < levels; l++)
        {
            total += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        byte[] data = new byte[total];
        Buffer.BlockCopy(texture.Pixels, 0, data, 0, texture.Pixels.Length);
        int src = 0;
        int dst = texture.Pixels.Length;
        w = texture.Width;
        h = texture.Height;
        for (int l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                    }
                }
            }
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return data;
    }

    /// <summary>Meshes with more vertices than this are cut into parts by area.</summary>
    public const int SplitAbove = 8192;

    /// <summary>Side of the cells large meshes are cut on, in metres.</summary>
    public const float PartCell = 24f;

    /// <summary>
    /// The uploaded copy of a mesh; a mesh of more than <see cref="SplitAbove"/> vertices in parts by area,
    /// and parts of more than 65,535 vertices drawn without an index list.
    /// </summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh gpu)
        {
            gpu.LastUsed = Frame;
            return gpu;
        }
        gpu = new GpuMesh { Owner = new WeakReference<Mesh>(mesh), LastUsed = Frame };
        Mesh[] parts = mesh.Vertices.Length > SplitAbove ? MeshParts.Split(mesh, PartCell) : new[] { mesh };
        gpu.Parts = new Raylib_cs.Mesh[parts.Length];
        gpu.Bounds = new (System.Numerics.Vector3, System.Numerics.Vector3)[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            gpu.Parts[i] = Build(parts[i]);
            gpu.Bounds[i] = parts[i].Bounds;
        }
        mesh.BackendHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Raylib_cs.Mesh Build(Mesh mesh)
    {
        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        int count = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = mesh.Indices.Length / 3,
        };
        m.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
        m.Tangents = (float*)RL.MemAlloc((uint)(count * 4 * sizeof(float)));
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : mesh.Indices[i];
            System.Numerics.Vector3 p = mesh.Vertices[v];
            System.Numerics.Vector3 n = mesh.Normals[v];
            System.Numerics.Vector2 uv = mesh.Uvs[v];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
            Color c = mesh.Colors != null ? mesh.Colors[v] : Color.White;
            m.Colors[i * 4] = c.R8;
            m.Colors[i * 4 + 1] = c.G8;
            m.Colors[i * 4 + 2] = c.B8;
            m.Colors[i * 4 + 3] = c.A8;
            m.Tangents[i * 4] = 0f;
            m.Tangents[i * 4 + 1] = 0f;
            m.Tangents[i * 4 + 2] = 0f;
            m.Tangents[i * 4 + 3] = 0f;
        }
        if (indexed)
        {
            m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                m.Indices[i] = (ushort)mesh.Indices[i];
            }
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Frees the card's copies of meshes and textures nothing refers to any more.</summary>
    public void Collect()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Owner.TryGetTarget(out _))
            {
                Unload(_meshes[i]);
                _meshes.RemoveAt(i);
            }
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Owner.TryGetTarget(out _))
            {
                Unload(_textures[i]);
                _textures.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Frees the card's copies of every mesh and texture not drawn since frame <paramref name="frame"/>
    /// (after a scene change: what only the old scene drew). An engine object still alive gets a new
    /// copy if it is drawn again.
    /// </summary>
    public void ReleaseUnusedSince(int frame)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            GpuMesh m = _meshes[i];
            if (m.LastUsed < frame)
            {
                Unload(m);
                Detach(m);
                _meshes.RemoveAt(i);
            }
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            GpuTexture t = _textures[i];
            if (t.LastUsed < frame)
            {
                Unload(t);
                Detach(t);
                _textures.RemoveAt(i);
            }
        }
    }

    private void Unload(GpuTexture t)
    {
        if (t.Texture.Id != _white.Id)
        {
            RL.UnloadTexture(t.Texture);
        }
        t.Texture = _white;
    }

    private static void Detach(GpuMesh m)
    {
        if (m.Owner.TryGetTarget(out Mesh? owner) && ReferenceEquals(owner.BackendHandle, m))
        {
            owner.BackendHandle = null;
        }
    }

    private static void Detach(GpuTexture t)
    {
        if (t.Owner.TryGetTarget(out Texture2D? owner) && ReferenceEquals(owner.BackendHandle, t))
        {
            owner.BackendHandle = null;
            owner.BackendVersion = -1;
        }
    }

    private static void Unload(GpuMesh m)
    {
        foreach (Raylib_cs.Mesh part in m.Parts)
        {
            RL.UnloadMesh(part);
        }
        m.Parts = Array.Empty<Raylib_cs.Mesh>();
    }

    public void Dispose()
    {
        foreach (GpuMesh m in _meshes)
        {
            Unload(m);
            Detach(m);
        }
        _meshes.Clear();
        foreach (GpuTexture t in _textures)
        {
            Unload(t);
            Detach(t);
        }
        _textures.Clear();
    }
}
