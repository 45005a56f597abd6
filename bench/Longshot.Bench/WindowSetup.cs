using System.Globalization;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Bench;

/// <summary>
/// How a window measurement opens its window: <c>--size WxH</c> (1280x720 by default), <c>--msaa 0|4</c>
/// (the game's own choice for the machine by default: none on a software renderer), <c>--scale auto|50..100</c>
/// (the render scale; the mode's own default), <c>--frames N</c> and <c>--level N</c> where the mode has them.
/// </summary>
internal sealed class WindowSetup
{
    public int Width = 1280;
    public int Height = 720;
    public int Msaa = Graphics.SoftwareRendererLikely() ? 0 : 4;
    public RenderScale Scale = RenderScale.Full;
    public int Frames = 300;
    public int Level = 10;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"window {Width}x{Height}, {(Msaa >= 2 ? "4x MSAA" : "no MSAA")}, no vsync, render scale {(Scale.IsAuto ? "auto" : Scale.Percent + " %")}");

    /// <summary>Reads the options after the mode's name; false, with a message on standard error, on anything else.</summary>
    public static bool TryParse(ReadOnlySpan<string> args, WindowSetup setup, bool hasLevel)
    {
        for (int i = 0; i < args.Length; i += 2)
        {
            string name = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = value != null && name switch
            {
                "--size" => TrySize(value, out setup.Width, out setup.Height),
                "--msaa" => value is "0" or "4" && int.TryParse(value, CultureInfo.InvariantCulture, out setup.Msaa),
                "--scale" => RenderScale.TryParse(value, out setup.Scale),
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out setup.Frames) && setup.Frames is >= 10 and <= 100_000,
                "--level" => hasLevel && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out setup.Level) && setup.Level is >= 1 and <= 10,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"error: '{name} {value}' is not an option here (use --size WxH from 320x240 to 7680x4320, --msaa 0|4, --scale auto|50..100, --frames 10..100000{(hasLevel ? ", --level 1..10" : "")})");
                return false;
            }
        }
        return true;
    }

    private static bool TrySize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x');
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
