using System.Numerics;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// One recorded immediate-mode drawing call, in screen pixels.
/// <see cref="Gui"/> records them during the GUI pass and the renderer draws them in order.
/// </summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture2D? Texture;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public TextAlign Align;
    public float Thickness;
    public Vector2 From;
    public Vector2 To;
}
