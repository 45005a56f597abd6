using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// Immediate-mode drawing for the GUI pass (<see cref="Behaviour.OnGUI"/>); coordinates in screen pixels.
/// Each call records one command for this frame, drawn over the canvases.
/// </summary>
public static class Gui
{
    private static GuiBuffer B => Runtime.Current.Gui;

    public static void DrawRect(Rect rect, Color color) =>
        B.Add(new GuiCommand { Kind = GuiCommandKind.Rect, Rect = rect, Color = color });

    public static void DrawTexture(Rect rect, Texture2D texture, Color tint) =>
        B.Add(new GuiCommand { Kind = GuiCommandKind.Texture, Rect = rect, Texture = texture, Color = tint });

    public static void DrawTexture(Rect rect, Texture2D texture) => DrawTexture(rect, texture, Color.White);

    public static void Label(Rect rect, string text, float fontSize, Color color, TextAlign align = TextAlign.Left, bool bold = false) =>
        B.Add(new GuiCommand { Kind = GuiCommandKind.Label, Rect = rect, Text = text, FontSize = fontSize, Color = color, Align = align, Bold = bold });

    public static void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        B.Add(new GuiCommand { Kind = GuiCommandKind.Line, From = from, To = to, Thickness = thickness, Color = color });

    /// <summary>A circle outline (thickness &gt; 0) or disc (thickness 0) centred in the rect.</summary>
    public static void Circle(Rect rect, float thickness, Color color) =>
        B.Add(new GuiCommand { Kind = GuiCommandKind.Circle, Rect = rect, Thickness = thickness, Color = color });
}
