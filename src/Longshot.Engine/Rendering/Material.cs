using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour and texture, emission, and shader keywords.
/// Shared between renderers unless a renderer takes its own copy.
/// </summary>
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
