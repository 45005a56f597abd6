/*
 * Fills a folder with a sample feed and its icons, so that a server has something to hand out.
 * Ensure is the entry point: it walks the Entries table, which supplies both the feed text and the
 * icon files, so the links in the feed match the file names. Draw samples a badge and its symbol
 * as shapes in a square from -1 to 1, with v running downwards, and PngEncoder turns the result
 * into bytes. Existing files are left alone, so a change to the table or the drawing shows in a
 * used folder only after the old files are deleted.
 */
using System.Text;
using Longshot.Engine.Net;
using Longshot.Engine.Rendering;

namespace Longshot.FeedServer;

/// <summary>
/// The sample feed: eight entries (one of them the game itself and one switched off, so both filters show)
/// and an icon for each, drawn in code — a rounded square in two tones with a white symbol. Every other icon
/// is saved interlaced, as many served over the web are.
/// </summary>
internal static class SampleFeed
{
    /// <summary>
    /// Icon is both the file name without its extension and the last part of the image links. Top
    /// and Bottom are the ends of the vertical colour gradient.
    /// </summary>
    private sealed record Entry(int Id, string BundleId, bool Active, string Icon, string Top, string Bottom, Glyph Glyph);

    /// <summary>
    /// Star has no case of its own in Inside and is drawn by the default branch, so a new member
    /// without a case would come out as a star.
    /// </summary>
    private enum Glyph
    {
        Wheel,
        Target,
        Crosshair,
        Wave,
        Blocks,
        Diamond,
        Flag,
        Star,
    }

    /// <summary>
    /// Position matters as well as content: entries at odd indexes get interlaced icons, so
    /// inserting a row changes which ones do.
    /// </summary>
    private static readonly Entry[] Entries =
    {
        new(1, "com.longshot.rally", true, "rally", "#F08A3C", "#C2452D", Glyph.Wheel),
        new(2, "com.longshot.archery", true, "archery", "#7CC35B", "#2F7D45", Glyph.Target),
        new(3, "com.longshot.sniper", true, "sniper", "#F2C14E", "#B7862A", Glyph.Crosshair),
        new(4, "com.longshot.fishing", false, "fishing", "#5CC6E8", "#2A6FB0", Glyph.Wave),
        new(5, "com.longshot.blocks", true, "blocks", "#A77BE0", "#5B3FA8", Glyph.Blocks),
        new(6, "com.longshot.parking", true, "parking", "#5B9BE8", "#2C4F9E", Glyph.Diamond),
        new(7, "com.longshot.golf", true, "golf", "#4FC7A8", "#1E7F74", Glyph.Flag),
        new(8, "com.longshot.skate", true, "skate", "#F06A7A", "#A8304A", Glyph.Star),
    };

    /// <summary>Writes feed.json and the icons into <paramref name="root"/>, each only when missing.</summary>
    public static void Ensure(string root)
    {
        string feed = Path.Combine(root, "feed.json");
        if (!File.Exists(feed))
        {
            // The root folder must exist by now, since the folder creation below comes after this
            // write. Passing false leaves out the byte order mark.
            File.WriteAllText(feed, FeedText(), new UTF8Encoding(false));
        }
        string icons = Path.Combine(root, "icons");
        Directory.CreateDirectory(icons);
        for (int i = 0; i < Entries.Length; i++)
        {
            Entry e = Entries[i];
            string file = Path.Combine(icons, e.Icon + ".png");
            if (!File.Exists(file))
            {
                // Indexes 1, 3, 5 and 7 are interlaced: archery, fishing, parking and skate.
                File.WriteAllBytes(file, PngEncoder.Encode(Draw(e, 128), interlaced: i % 2 == 1));
            }
        }
    }

    /// <summary>The feed as the game reads it: a compact array of flat objects, "{base}" standing for the server.</summary>
    private static string FeedText()
    {
        // The JSON is put together without escaping, so the strings in Entries must not contain
        // quotes, backslashes or control characters.
        var b = new StringBuilder("[");
        for (int i = 0; i < Entries.Length; i++)
        {
            Entry e = Entries[i];
            if (i > 0)
            {
                b.Append(',');
            }
            b.Append("{\"id\":").Append(e.Id)
                .Append(",\"bundle_id\":\"").Append(e.BundleId)
                .Append("\",\"image_url\":\"{base}/icons/").Append(e.Icon).Append(".png")
                .Append("\",\"active\":").Append(e.Active ? "true" : "false")
                .Append(",\"image_link\":\"{base}/icons/").Append(e.Icon).Append(".png")
                .Append("\",\"hit_link\":\"{base}/hit/").Append(e.Id)
                .Append("\"}");
        }
        return b.Append(']').ToString();
    }

    /// <summary>
    /// Takes 3 by 3 samples per pixel; the share that falls inside the shapes gives smooth edges.
    /// </summary>
    private static Texture2D Draw(Entry e, int size)
    {
        var tex = new Texture2D(size, size, null, e.Icon);
        Color top = Color.FromHex(e.Top), bottom = Color.FromHex(e.Bottom);
        const int samples = 3;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int inBox = 0, inGlyph = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        // Maps a sample's centre to the range -1 to 1. With size 128 the first
                        // sample of pixel 0 is at (0.5 / 3) / 128 * 2 - 1, about -0.997.
                        float u = (x + (sx + 0.5f) / samples) / size * 2f - 1f;
                        float v = (y + (sy + 0.5f) / samples) / size * 2f - 1f;
                        if (RoundedSquare(u, v, 0.94f, 0.3f))
                        {
                            inBox++;
                            // Symbol samples count only within the square, so inGlyph cannot
                            // exceed inBox and the blend below stays at 1 or less.
                            if (Inside(e.Glyph, u, v))
                            {
                                inGlyph++;
                            }
                        }
                    }
                }
                float t = (y + 0.5f) / size;
                Color back = Color.Lerp(top, bottom, t);
                float g = inGlyph / (float)(samples * samples);
                // The factor works out as inGlyph / inBox, so uncovered samples affect the alpha
                // and not the colour. With 6 samples in the box and 3 of them in the symbol, the
                // pixel is half white with alpha 6 / 9. The test for zero avoids a division by
                // zero outside the square.
                Color c = Color.Lerp(back, Color.White, inBox == 0 ? 0f : g * samples * samples / inBox);
                tex.SetPixel(x, y, c.WithAlpha(inBox / (float)(samples * samples)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Measures the distance to an inner square of half - radius, here 0.64, and accepts up to
    /// radius. The point (0.9, 0) passes with 0.26 squared = 0.068 against 0.09; the corner (0.9,
    /// 0.9) fails with 0.135.
    /// </summary>
    private static bool RoundedSquare(float u, float v, float half, float radius)
    {
        float dx = MathF.Max(MathF.Abs(u) - (half - radius), 0f), dy = MathF.Max(MathF.Abs(v) - (half - radius), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>
    /// w is half the band's width: a ring at 0.52 with w 0.09 covers distances from 0.43 to 0.61.
    /// </summary>
    private static bool Ring(float d, float r, float w) => MathF.Abs(d - r) <= w;

    private static bool Inside(Glyph glyph, float u, float v)
    {
        float d = MathF.Sqrt(u * u + v * v);
        switch (glyph)
        {
            case Glyph.Wheel:
                float a = MathF.Atan2(v, u);
                // The sine of three times the angle is zero in six directions, giving six spokes.
                // The limit grows as d shrinks, which keeps a spoke about equally wide along its
                // length; the floor of 0.05 avoids dividing by zero at the centre.
                bool spoke = d < 0.5f && MathF.Abs(MathF.Sin(a * 3f)) < 0.18f / MathF.Max(d, 0.05f) * 0.5f;
                return Ring(d, 0.52f, 0.09f) || d < 0.13f || spoke;
            case Glyph.Target:
                return Ring(d, 0.56f, 0.07f) || Ring(d, 0.34f, 0.07f) || d < 0.13f;
            case Glyph.Crosshair:
                return Ring(d, 0.48f, 0.05f) || (MathF.Abs(u) < 0.04f && d < 0.68f && d > 0.16f) || (MathF.Abs(v) < 0.04f && d < 0.68f && d > 0.16f);
            case Glyph.Wave:
                return MathF.Abs(v - 0.15f * MathF.Sin(u * 6f)) < 0.08f && MathF.Abs(u) < 0.6f;
            case Glyph.Blocks:
                float bu = MathF.Abs(u), bv = MathF.Abs(v);
                // Leaves out the quarter with u > 0 and v < 0, the upper right one, so three
                // blocks remain with a gap of 0.12 between neighbours.
                return bu > 0.06f && bu < 0.5f && bv > 0.06f && bv < 0.5f && !(u > 0f && v < 0f);
            case Glyph.Diamond:
                return MathF.Abs(u) + MathF.Abs(v) < 0.6f && MathF.Abs(u) + MathF.Abs(v) > 0.36f || d < 0.12f;
            case Glyph.Flag:
                bool pole = u > -0.38f && u < -0.28f && v > -0.6f && v < 0.62f;
                // The right edge narrows away from v = -0.275, where it reaches 0.5; at the top
                // and bottom of the cloth, 0.325 away, it is at 0.11, so the cloth ends in a
                // point.
                bool cloth = u >= -0.28f && v > -0.6f && v < 0.05f && u < 0.5f - MathF.Abs(v + 0.275f) * 1.2f;
                return pole || cloth || (MathF.Abs(v - 0.62f) < 0.06f && MathF.Abs(u + 0.33f) < 0.3f);
            default:
                return Star(u, v + 0.05f);
        }
    }

    private static bool Star(float u, float v)
    {
        // A five-pointed star, point up (picture rows run downwards): inside its ten-cornered outline.
        Span<float> xs = stackalloc float[10];
        Span<float> ys = stackalloc float[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps by 36 degrees, with even corners on the outer radius
            // and odd ones on the inner.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.66f : 0.27f;
            xs[i] = MathF.Cos(a) * r;
            ys[i] = MathF.Sin(a) * r;
        }
        bool inside = false;
        // j trails i by one and starts at 9, so the first edge joins the last corner to the first
        // and closes the outline.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            // Counts the edges crossed to the right of the point; an odd count means inside. The
            // first test rejects edges whose ends have equal height, so the division after it
            // cannot be by zero.
            if ((ys[i] > v) != (ys[j] > v) && u < (xs[j] - xs[i]) * (v - ys[i]) / (ys[j] - ys[i]) + xs[i])
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
