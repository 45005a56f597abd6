using System.Numerics;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Promo;
/// <summary>A displayable icon cut from a texture: its rectangle in pixels, pivot and pixels per world unit.</summary>
public sealed class IconSprite
{
    public IconSprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 worldSize => new(rect.Width / pixelsPerUnit, rect.Height / pixelsPerUnit);
}
