namespace Longshot.Engine.Rendering;

/// <summary>
/// Scene-wide look: ambient fill, fog and the sky gradient.
/// Static, shared by every camera; fog distances are in metres from the eye.
/// </summary>
public static class RenderSettings
{
    public static Color Ambient { get; set; } = new(0.36f, 0.40f, 0.48f);

    public static bool Fog { get; set; } = true;

    public static Color FogColor { get; set; } = Color.FromHex("#CFE8F7");

    /// <summary>Distance where fog starts and where it is complete (linear fog).</summary>
    public static float FogStart { get; set; } = 40f;

    public static float FogEnd { get; set; } = 220f;

    public static Color SkyTop { get; set; } = Color.FromHex("#4A90D9");

    public static Color SkyHorizon { get; set; } = Color.FromHex("#CFE8F7");

    /// <summary>Back to the defaults (a new scene starts from these).</summary>
    public static void Reset()
    {
        Ambient = new Color(0.36f, 0.40f, 0.48f);
        Fog = true;
        FogColor = Color.FromHex("#CFE8F7");
        FogStart = 40f;
        FogEnd = 220f;
        SkyTop = Color.FromHex("#4A90D9");
        SkyHorizon = Color.FromHex("#CFE8F7");
    }
}
