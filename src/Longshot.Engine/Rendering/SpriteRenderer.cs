using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A flat picture in the world: a rectangle of <see cref="Size"/> world units in its object's XY plane around
/// <see cref="Pivot"/>, tinted by <see cref="Color"/> (alpha included), unlit. Sprites, particles, lines and
/// text meshes are drawn after a camera's opaque surfaces, blended by alpha, lowest
/// <see cref="SortingOrder"/> first and, within one order, the farthest first.
/// </summary>
/// <remarks>
/// They are tested against the depth of the 3D surfaces but do not hide each other by depth.
/// </remarks>
public sealed class SpriteRenderer : Behaviour
{
    private Vector2 _size = Vector2.One;
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Texture2D? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units (before the object's scale).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"{this}: sprite size {value} is not finite; kept {_size}");
                return;
            }
            _size = value;
        }
    }

    /// <summary>The point of the rectangle at the object's origin, 0 to 1 from the bottom-left corner.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _pivot;
    }

    /// <summary>
    /// Drawn without blending: the rectangle covers what is behind it and its alpha is not used (a sky, a
    /// wall, a backdrop strip of solid colour). Cheaper to fill than a blended sprite.
    /// </summary>
    public bool Opaque { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Higher orders draw over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// An optional shared material: its texture stands in when <see cref="Texture"/> is not set, its colour
    /// tints the sprite, and its texture offset and scale move the picture inside the rectangle (scrolling
    /// backgrounds; the texture repeats).
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The texture drawn: the sprite's own, else the material's.</summary>
    public Texture2D? DrawnTexture => Texture ?? Material?.Texture;

    /// <summary>Sets <see cref="Size"/> from the texture at <paramref name="pixelsPerUnit"/> pixels per world unit.</summary>
    public void SizeFromTexture(float pixelsPerUnit = 100f)
    {
        Texture2D? tex = DrawnTexture;
        if (tex == null || !(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            Log.Warning($"{this}: no texture or a bad pixels-per-unit value ({pixelsPerUnit}); size kept");
            return;
        }
        Size = new Vector2(tex.Width / pixelsPerUnit, tex.Height / pixelsPerUnit);
    }

    /// <summary>The four corners in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        float x0 = -_pivot.X * _size.X, x1 = x0 + _size.X;
        float y0 = -_pivot.Y * _size.Y, y1 = y0 + _size.Y;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(x0, y1, 0f), m);
    }
}
