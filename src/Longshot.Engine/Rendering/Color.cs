/*
 * Holds an immutable colour and the arithmetic for tinting, blending and conversion to bytes.
 * Products and Desaturate do not clamp, so a channel may pass 1 between steps; the byte properties
 * at the end limit it to 0 to 255. Equality compares the four floats exactly, which is how
 * ColorRange and MeshBuilder test for equal or white colours.
 */
using System.Globalization;
using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A colour with straight (not premultiplied) alpha, components 0 to 1.
/// Made from components or from hex text, with the usual named colours.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex, float alpha = 1f)
    {
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        // The length test comes first because TryParse alone would accept shorter text such as
        // "FFF".
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"not a colour: '{hex}'");
        }
        if (s.Length == 6)
        {
            // "#FF8000" gives red 255/255 = 1, green 128/255 = 0.502 and blue 0. The alpha
            // argument counts only here; eight digits bring their own.
            return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
        }
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales brightness only: alpha is kept, unlike in the product of two colours.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>The same hue with lower saturation (0: grey, 1: unchanged).</summary>
    public Color Desaturate(float keep)
    {
        // The weights add up to 1, so a grey yields its own value and stays unchanged.
        float l = 0.299f * R + 0.587f * G + 0.114f * B;
        return new Color(l + (R - l) * keep, l + (G - l) * keep, l + (B - l) * keep, A);
    }

    /// <summary>
    /// Clamping after rounding keeps the cast from wrapping: 1.2 becomes 306, then 255.
    /// </summary>
    public byte R8 => (byte)Math.Clamp((int)MathF.Round(R * 255f), 0, 255);

    public byte G8 => (byte)Math.Clamp((int)MathF.Round(G * 255f), 0, 255);

    public byte B8 => (byte)Math.Clamp((int)MathF.Round(B * 255f), 0, 255);

    public byte A8 => (byte)Math.Clamp((int)MathF.Round(A * 255f), 0, 255);
}
