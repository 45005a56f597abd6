using System.Numerics;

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

/// <summary>One recorded immediate-mode drawing call, in screen pixels.</summary>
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

/// <summary>
/// Commands recorded by the GUI pass of the current frame, drawn by the platform layer over
/// everything else. The buffer is reused from frame to frame.
/// </summary>
public sealed class GuiBuffer
{
    private GuiCommand[] _commands = new GuiCommand[64];

    public int Count { get; private set; }

    public ref readonly GuiCommand this[int index] => ref _commands[index];

    internal void BeginPass() => Count = 0;

    internal void Add(in GuiCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        _commands[Count++] = command;
    }
}

/// <summary>Immediate-mode drawing for the GUI pass (<see cref="Behaviour.OnGUI"/>); coordinates in screen pixels.</summary>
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
