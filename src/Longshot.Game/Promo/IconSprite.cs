using System.Numerics;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Promo;
/// <summary>
/// A displayable icon cut from a texture: its rectangle in pixels, pivot and pixels per world unit.
/// The feed makes one per downloaded icon for the slots to show.
/// </summary>
public sealed class IconSprite
{
    public IconSprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.Texture = texture;
        this.Rect = rect;
        this.Pivot = pivot;
        this.PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
