namespace Longshot.IconMaker;

/// <summary>
/// The game's emblem, a scope reticle on a dark badge: the panel colour for the disc, a gold ring (the farm
/// range's accent), a white cross with a gap, range marks on the lower arm and a red centre dot. Drawn as
/// shapes in a unit square and sampled 4×4 per pixel, so every size is antialiased and sharp; strokes never
/// get thinner than about a pixel and a half, so the small sizes still read.
/// </summary>
internal static class Emblem
{
    private const int Samples = 4;

    private readonly record struct Rgba(float R, float G, float B, float A);

    private static readonly Rgba PanelTop = Hex(0x1E2630);
    private static readonly Rgba PanelBottom = Hex(0x101418);
    private static readonly Rgba Edge = Hex(0x06080A);
    private static readonly Rgba Gold = Hex(0xF2C14E);
    private static readonly Rgba GoldShade = Hex(0xB8892A);
    private static readonly Rgba Reticle = Hex(0xF4F7F9);
    private static readonly Rgba Red = Hex(0xD94B3D);

    private static Rgba Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    /// <summary>The emblem at <paramref name="size"/>×<paramref name="size"/> pixels, RGBA, rows top first.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        // One pixel in emblem units (the emblem spans -1..1).
        float px = 2f / size;
        float stroke = MathF.Max(0.075f, 1.5f * px);
        float ringOuter = 0.93f;
        float ringInner = ringOuter - MathF.Max(0.13f, 2.2f * px);
        float armStart = MathF.Max(0.2f, 3f * px);
        float dot = MathF.Max(0.1f, 1.6f * px);
        bool marks = size >= 48;

        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = ((x + (sx + 0.5f) / Samples) / size) * 2f - 1f;
                        float v = ((y + (sy + 0.5f) / Samples) / size) * 2f - 1f;
                        Rgba c = Sample(u, v, stroke, ringInner, ringOuter, armStart, dot, marks);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                int o = (y * size + x) * 4;
                float n = Samples * Samples;
                // Straight (not premultiplied) alpha, as PNG wants it.
                pixels[o] = ToByte(a > 0 ? r / a : 0);
                pixels[o + 1] = ToByte(a > 0 ? g / a : 0);
                pixels[o + 2] = ToByte(a > 0 ? b / a : 0);
                pixels[o + 3] = ToByte(a / n);
            }
        }
        return pixels;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static Rgba Sample(float u, float v, float stroke, float ringInner, float ringOuter, float armStart, float dot, bool marks)
    {
        float d = MathF.Sqrt(u * u + v * v);
        if (d > 1f)
        {
            return default;
        }
        // The badge: a dark disc, lighter at the top, with a darker rim.
        Rgba c = d > 0.965f ? Edge : Mix(PanelTop, PanelBottom, (v + 1f) / 2f);
        if (d >= ringInner && d <= ringOuter)
        {
            // A darker outer edge on the ring, the faked bevel of the rest of the art.
            c = d > ringOuter - (ringOuter - ringInner) * 0.3f ? GoldShade : Gold;
        }
        float half = stroke / 2f;
        bool horizontalArm = MathF.Abs(v) <= half && MathF.Abs(u) >= armStart && MathF.Abs(u) <= ringInner;
        bool verticalArm = MathF.Abs(u) <= half && MathF.Abs(v) >= armStart && MathF.Abs(v) <= ringInner;
        if (horizontalArm || verticalArm)
        {
            c = Reticle;
        }
        if (marks && v > armStart)
        {
            // Range marks across the lower arm, shorter as they go out.
            for (int i = 0; i < 3; i++)
            {
                float at = 0.36f + 0.14f * i;
                float width = 0.16f - 0.035f * i;
                if (MathF.Abs(v - at) <= half * 0.8f && MathF.Abs(u) <= width)
                {
                    c = Reticle;
                }
            }
        }
        if (d <= dot)
        {
            c = Red;
        }
        return c;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
