namespace Longshot.Engine.UI;

/// <summary>What one immediate-mode drawing call asks for.</summary>
public enum GuiCommandKind
{
    Rect,
    Texture,
    Label,
    Line,
    Circle,
}
