using System.Diagnostics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Longshot.Engine.Raylib;

/// <summary>
/// A small window with a title and a message, for what must be told before (or instead of) the game's own
/// window: it closes on any key, a click, its close button or after a while. Drawn with the built-in font.
/// </summary>
public static class MessageWindow
{
    private const int Width = 720;
    private const int Height = 240;
    private const int Margin = 28;
    private const int TitleSize = 30;
    private const int TextSize = 20;

    /// <summary>
    /// Shows <paramref name="message"/> under <paramref name="title"/> until the player dismisses it or
    /// <paramref name="seconds"/> pass. False when no window could be opened (no display).
    /// </summary>
    public static bool Show(string title, string message, double seconds = 20)
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitWindow(Width, Height, title);
        if (!RL.IsWindowReady())
        {
            return false;
        }
        try
        {
            RL.SetTargetFPS(30);
            List<string> lines = Wrap(message, Width - 2 * Margin);
            var clock = Stopwatch.StartNew();
            var background = new RColor(24, 28, 34, 255);
            var accent = new RColor(242, 192, 80, 255);
            var white = new RColor(245, 245, 245, 255);
            var grey = new RColor(150, 156, 164, 255);
            while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
            {
                if (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(MouseButton.Left))
                {
                    break;
                }
                RL.BeginDrawing();
                RL.ClearBackground(background);
                RL.DrawRectangle(0, 0, Width, 6, accent);
                RL.DrawText(title, Margin, Margin, TitleSize, accent);
                int y = Margin + TitleSize + 18;
                foreach (string line in lines)
                {
                    RL.DrawText(line, Margin, y, TextSize, white);
                    y += TextSize + 8;
                }
                RL.DrawText("Press any key to close.", Margin, Height - Margin - TextSize, TextSize, grey);
                RL.EndDrawing();
            }
        }
        finally
        {
            RL.CloseWindow();
        }
        return true;
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RL.MeasureText(candidate, TextSize) > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }
        return lines;
    }
}
