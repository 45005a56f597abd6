using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// A filled, optionally rounded and bordered rectangle, or a texture, filling its element's rectangle.
/// It takes clicks for its object unless <see cref="RaycastTarget"/> is off.
/// </summary>
public sealed class Image : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    public float CornerRadius { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; }

    /// <summary>Portion drawn from the left (bars), 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether pointer presses stop at this image.</summary>
    public bool RaycastTarget { get; set; } = true;
}
