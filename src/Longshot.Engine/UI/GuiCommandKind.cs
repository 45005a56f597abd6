namespace Longshot.Engine.UI;

/// <summary>
/// What one immediate-mode drawing call asks for: a filled rectangle, a texture, a label, a line or a circle.
/// It says which fields of the <see cref="GuiCommand"/> count.
/// </summary>
public enum GuiCommandKind
{
    Rect,
    Texture,
    Label,
    Line,
    Circle,
}
