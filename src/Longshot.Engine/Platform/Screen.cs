using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The window's size. Interface layouts use a 1280×720 reference resolution: the reference height is
/// always 720 units and the reference width follows the window's aspect ratio.
/// </summary>
public static class Screen
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private static int _width = 1280;
    private static int _height = 720;

    public static int Width => _width;

    public static int Height => _height;

    public static bool FullScreen { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public static float Scale => _height / ReferenceHeight;

    /// <summary>The canvas size in reference units (720 high).</summary>
    public static Vector2 ReferenceSize => new(_width / Scale, ReferenceHeight);

    public static Vector2 ToScreen(Vector2 reference) => reference * Scale;

    public static Vector2 ToReference(Vector2 screen) => screen / Scale;

    /// <summary>Set by the platform layer when the window changes size.</summary>
    public static void SetSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }
}
