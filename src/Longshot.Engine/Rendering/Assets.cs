using System.Numerics;

namespace Longshot.Engine;

/// <summary>RGBA8 pixels, row 0 at the top. Procedural textures are made in code.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Bilinear filtering and repeat wrap when true; nearest when false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/> so the platform layer re-uploads the pixels.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    internal object? BackendHandle { get; set; }

    internal int BackendVersion { get; set; } = -1;
}

/// <summary>Triangle geometry: positions, normals, texture coordinates, optional vertex colours.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length || (colors != null && colors.Length != vertices.Length))
        {
            throw new ArgumentException("vertex attribute arrays differ in length");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("index count is not a multiple of 3");
        }
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public Color[]? Colors { get; }

    public int[] Indices { get; }

    /// <summary>Axis-aligned box around the vertices (min, max) in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    public int TriangleCount => Indices.Length / 3;

    internal object? BackendHandle { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        Vector3 min = v[0];
        Vector3 max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return (min, max);
    }
}

/// <summary>How a surface looks: base colour and texture, emission, and shader keywords.</summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    public const string MainTexture = "_MainTex";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name = "material")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Offset of the main texture's coordinates (scrolling backgrounds).</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Added light, used when the emission keyword is on.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Drawn without the sun and fog (sky props, interface layers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by alpha and drawn after the opaque surfaces.</summary>
    public bool Transparent { get; set; }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public bool EmissionEnabled => _keywords.Contains(EmissionKeyword);

    /// <summary>Sets a texture's offset by property name; only the main texture has one.</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == MainTexture)
        {
            TextureOffset = offset;
        }
        else
        {
            Log.Once($"material-prop:{property}", LogLevel.Warning, $"material '{Name}': no texture property '{property}'");
        }
    }

    public Vector2 GetTextureOffset(string property) => property == MainTexture ? TextureOffset : Vector2.Zero;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name)
        {
            Color = Color,
            Texture = Texture,
            TextureOffset = TextureOffset,
            TextureScale = TextureScale,
            EmissionColor = EmissionColor,
            Unlit = Unlit,
            Transparent = Transparent,
        };
        foreach (string k in _keywords)
        {
            m._keywords.Add(k);
        }
        return m;
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}
