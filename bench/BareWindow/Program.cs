using System.Diagnostics;
using Raylib_cs;

namespace BareWindow;

/// <summary>
/// Opens a 1280×720 window with 4× multisampling and vsync (the game's defaults), presents one cleared
/// frame, prints <c>first-frame-ms N</c> (milliseconds from process start, measured as the game does) and closes.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "BareWindow");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: no window");
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine($"first-frame-ms {Math.Round(ms)}");
        Raylib.CloseWindow();
        return 0;
    }
}
