using System.Numerics;

namespace Longshot.Engine.Platform;

/// <summary>
/// The window's size. Interface layouts use a 1280×720 reference resolution that always fits the window: the
/// reference units scale with whichever side is the tighter fit, so the canvas is 1280×720 at 16:9, taller
/// than 720 at narrower windows (1280×960 at 4:3) and wider than 1280 at wider ones (1707×720 at 21:9).
/// </summary>
/// <remarks>
/// A layout made for 1280×720 and anchored to the canvas centre or edges therefore stays on screen at every
/// window shape.
/// </remarks>
public static class Screen
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private static int _width = 1280;
    private static int _height = 720;
    private static float _scale = 1f;

    public static int Width => _width;

    public static int Height => _height;

    public static bool FullScreen { get; set; }

    /// <summary>Screen pixels per reference unit: the smaller of the width's and the height's fit.</summary>
    public static float Scale => _scale;

    /// <summary>The canvas size in reference units: at least 1280×720, with the window's aspect ratio.</summary>
    public static Vector2 ReferenceSize => new(_width / _scale, _height / _scale);

    public static Vector2 ToScreen(Vector2 reference) => reference * Scale;

    public static Vector2 ToReference(Vector2 screen) => screen / Scale;

    /// <summary>Set by the platform layer when the window changes size.</summary>
    public static void SetSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _scale = MathF.Min(_width / ReferenceWidth, _height / ReferenceHeight);
    }
}
