using System.Runtime.CompilerServices;
using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Textures made in code (the generators are compiled fully optimised at once: they run at scene load, before
/// tiered compilation would have caught up). The same arguments (and seed) always give the same pixels; the
/// noise and pattern textures tile seamlessly so materials can repeat them.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>A hash of a lattice point, uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash01(int x, int y, int seed)
    {
        uint h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth value noise in [0, 1), repeating every <paramref name="period"/> lattice cells (0: never).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ValueNoise(float x, float y, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        int x1 = x0 + 1;
        int y1 = y0 + 1;
        if (period > 0)
        {
            x0 = Mod(x0, period);
            x1 = Mod(x1, period);
            y0 = Mod(y0, period);
            y1 = Mod(y1, period);
        }
        float sx = fx * fx * (3f - 2f * fx);
        float sy = fy * fy * (3f - 2f * fy);
        float a = Hash01(x0, y0, seed);
        float b = Hash01(x1, y0, seed);
        float c = Hash01(x0, y1, seed);
        float d = Hash01(x1, y1, seed);
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, sx), MathUtil.LerpUnclamped(c, d, sx), sy);
    }

    /// <summary>Fractal sum of value noise octaves, normalised to [0, 1]; each octave doubles the frequency.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0f, amp = 1f, total = 0f, freq = 1f;
        for (int i = 0; i < Math.Max(1, octaves); i++)
        {
            sum += ValueNoise(x * freq, y * freq, seed + i * 131, period > 0 ? (int)(period * freq) : 0) * amp;
            total += amp;
            amp *= 0.5f;
            freq *= 2f;
        }
        return sum / total;
    }

    private static int Mod(int a, int m)
    {
        int r = a % m;
        return r < 0 ? r + m : r;
    }

    /// <summary>Tiling fractal noise between two colours (ground, rock, bark).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Noise(int size, int seed, Color dark, Color light, int frequency = 8, int octaves = 4, float contrast = 1f)
    {
        var tex = new Texture2D(size, size, null, "noise");
        frequency = Math.Max(1, frequency);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float n = Fbm(x * frequency / (float)size, y * frequency / (float)size, seed, octaves, frequency);
                n = MathUtil.Clamp01(0.5f + (n - 0.5f) * 2f * contrast);
                tex.SetPixel(x, y, Color.Lerp(dark, light, n));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Bands of two colours (barrels); horizontal bands by default, <paramref name="count"/> pairs across the texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Stripes(int size, int count, Color a, Color b, bool horizontal = true)
    {
        var tex = new Texture2D(size, size, null, "stripes");
        count = Math.Max(1, count);
        float period = size / (float)count;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float t = (horizontal ? y : x) + 0.5f;
                float phase = t / period - MathF.Floor(t / period);
                // One pixel of blending at each edge keeps the bands from shimmering.
                float edge = 1f / period;
                float k = MathUtil.Clamp01((MathF.Abs(phase - 0.5f) - 0.25f) / edge + 0.5f);
                tex.SetPixel(x, y, Color.Lerp(a, b, k));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Brick rows with half-brick offsets, mortar lines and a slight shade per brick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Bricks(int width, int height, int rows, int columns, Color brick, Color mortar, int seed, int mortarPixels = 2)
    {
        var tex = new Texture2D(width, height, null, "bricks");
        rows = Math.Max(1, rows);
        columns = Math.Max(1, columns);
        float rowH = height / (float)rows;
        float colW = width / (float)columns;
        for (int y = 0; y < height; y++)
        {
            int row = (int)(y / rowH);
            float inRowY = y - row * rowH;
            float shift = (row & 1) == 1 ? colW / 2f : 0f;
            for (int x = 0; x < width; x++)
            {
                float sx = x + shift;
                int col = (int)MathF.Floor(sx / colW);
                float inColX = sx - col * colW;
                bool isMortar = inRowY < mortarPixels || inColX < mortarPixels;
                Color c;
                if (isMortar)
                {
                    c = mortar;
                }
                else
                {
                    float shade = 0.85f + 0.25f * Hash01(Mod(col, columns), row, seed);
                    float grain = 0.94f + 0.08f * Hash01(x, y, seed + 7);
                    c = brick * (shade * grain);
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Vertical planks with dark seams and a faint grain (barns, fences, crates).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Planks(int size, int count, Color wood, Color seam, int seed)
    {
        var tex = new Texture2D(size, size, null, "planks");
        count = Math.Max(1, count);
        float w = size / (float)count;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int plank = (int)(x / w);
                float inX = x - plank * w;
                if (inX < 1.5f)
                {
                    tex.SetPixel(x, y, seam);
                    continue;
                }
                float shade = 0.88f + 0.2f * Hash01(plank, 0, seed);
                float grain = 0.9f + 0.14f * ValueNoise(x * 0.5f, y * 0.04f, seed + plank, 0);
                tex.SetPixel(x, y, wood * (shade * grain));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A gradient from <paramref name="top"/> (row 0) to <paramref name="bottom"/>.</summary>
    public static Texture2D VerticalGradient(int height, Color top, Color bottom, int width = 4)
    {
        var tex = new Texture2D(width, height, null, "gradient");
        for (int y = 0; y < height; y++)
        {
            Color c = Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1));
            for (int x = 0; x < width; x++)
            {
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A checkerboard of <paramref name="cells"/> x <paramref name="cells"/> squares.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var tex = new Texture2D(size, size, null, "checker") { Smooth = false };
        cells = Math.Max(1, cells);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool odd = ((x * cells / size) + (y * cells / size)) % 2 == 1;
                tex.SetPixel(x, y, odd ? b : a);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A white disc fading smoothly to transparent at its rim (glows, particles, touch circles).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D SoftDot(int size, float hardness = 0.2f)
    {
        var tex = new Texture2D(size, size, null, "dot");
        float r = size / 2f;
        hardness = MathUtil.Clamp01(hardness);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r;
                float dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float t = MathUtil.Clamp01((1f - d) / MathF.Max(1e-3f, 1f - hardness));
                float a = t * t * (3f - 2f * t);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// White with a darker border <paramref name="edge"/> pixels wide: on a box (each face 0 to 1) it fakes a
    /// small bevel. <paramref name="shade"/> is the border's brightness (0.7: 30 % darker).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Bevel(int size, int edge, float shade, int seed = 0, float grain = 0.04f)
    {
        var tex = new Texture2D(size, size, null, "bevel");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int d = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                float k = d < edge ? shade : 1f;
                k *= 1f - grain + 2f * grain * ValueNoise(x * 0.25f, y * 0.25f, seed, Math.Max(1, size / 4));
                tex.SetPixel(x, y, new Color(k, k, k));
            }
        }
        tex.Apply();
        return tex;
    }
}
