/*
 * Turns strings into textured glyph quads, either upright in screen pixels (Draw) or on a plane in
 * the 3D world (DrawWorld). Both get a FontSlot from Slot, derive a scale k from the wanted height
 * and the atlas size, let BreakLines split the text, and then place each line glyph by glyph.
 * BreakLines leaves its result in two lists shared by the whole instance, so one text must be
 * finished before the next starts. Slots are loaded on the first measure or draw that needs them,
 * which requires an open raylib window, and Dispose must run while that window still exists.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Raylib_cs;
using Color = Longshot.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Longshot.Engine.Raylib;

/// <summary>
/// Text in DejaVu Sans (regular and bold) from the system fonts. Each typeface is rasterised on first use
/// at a few pixel sizes, so text is drawn from an atlas close to its size on screen and stays crisp.
/// Layout (alignment, line breaks, wrapping) happens here without allocating. Without the font files the
/// built-in font is used and that is logged once.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>The font size means the height of a line box (ascender to descender).</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>
    /// Must stay in ascending order: Slot takes the first size that is large enough, and DrawWorld
    /// uses the first and last entries as its limits. The slot arrays take their length from this
    /// one.
    /// </summary>
    private static readonly int[] Sizes = { 10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 61, 68, 76, 86, 96, 108, 122, 138, 156, 176, 200 };
    /// <summary>
    /// Code points from 0 to 0x27FF get a direct table entry in each slot. A character added to the
    /// constructor's list must lie below this limit (the highest now is 0x2717), or it will show as
    /// the question mark.
    /// </summary>
    private const int MapSize = 0x2800;

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    /// <summary>
    /// Indexed like Sizes; null means not loaded yet. A cell can also hold the shared fallback slot
    /// when its font failed to load, so the load is not tried again on each draw.
    /// </summary>
    private readonly FontSlot?[] _regular = new FontSlot?[Sizes.Length];
    private readonly FontSlot?[] _bold = new FontSlot?[Sizes.Length];
    private readonly int[] _codepoints;
    private FontSlot? _fallback;
    /// <summary>
    /// Parallel lists: line l covers text[_lineStart[l], _lineEnd[l]). They are cleared and
    /// refilled for each text, which avoids allocating once they have grown.
    /// </summary>
    private readonly List<int> _lineStart = new();
    private readonly List<int> _lineEnd = new();

    public TextRenderer()
    {
        _regularPath = FindFont("DejaVuSans.ttf", RegularCandidates);
        // Bold is looked for only when the regular face exists, because without it Slot returns
        // the built-in font for both weights.
        _boldPath = _regularPath == null ? null : FindFont("DejaVuSans-Bold.ttf", BoldCandidates(_regularPath));
        if (_regularPath == null)
        {
            Log.Once("font-missing", LogLevel.Warning, "font DejaVu Sans not found under /usr/share/fonts; using the built-in font");
        }
        else if (_boldPath == null)
        {
            Log.Once("font-bold-missing", LogLevel.Warning, "font DejaVu Sans Bold not found; bold text uses the regular face");
        }
        var cps = new List<int>();
        // Printable ASCII, then Latin-1 from 160; the control codes between them have no glyphs
        // worth atlas space.
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            cps.Add(c);
        }
        // Dashes, curly quotes, arrows, stars, check marks and similar signs. Only characters in
        // this list and the two ranges above are rasterised; others are drawn as a question mark.
        int[] extra = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x2713, 0x2717, 0x221E };
        cps.AddRange(extra);
        _codepoints = cps.ToArray();
    }

    /// <summary>
    /// True once a font file was found; it does not say that the file could be loaded.
    /// </summary>
    public bool HasTrueType => _regularPath != null;

    /// <summary>
    /// Tries the folder of the regular face first, so both weights normally come from the same
    /// installation.
    /// </summary>
    private static string[] BoldCandidates(string regular)
    {
        string dir = Path.GetDirectoryName(regular) ?? "/usr/share/fonts";
        return new[] { Path.Combine(dir, "DejaVuSans-Bold.ttf") };
    }

    private static string? FindFont(string file, string[] candidates)
    {
        // The known paths cost one file check each, so they come before the recursive search of
        // the font folders.
        foreach (string c in candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }
        foreach (string root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            // An exception ends the search of this root only, and the loop goes on with the next
            // one. The enumeration is lazy, so the first match stops the walk.
            try
            {
                if (Directory.Exists(root))
                {
                    foreach (string f in Directory.EnumerateFiles(root, file, SearchOption.AllDirectories))
                    {
                        return f;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder: keep looking elsewhere.
            }
        }
        return null;
    }

    /// <summary>
    /// Picks the smallest atlas size not more than half a pixel below px, so text is mostly shrunk
    /// rather than enlarged. For example, 20.4 gives 20, but 20.6 gives 22. Above 200.5 the last
    /// size is used and stretched.
    /// </summary>
    private FontSlot Slot(float px, bool bold)
    {
        if (_regularPath == null)
        {
            return _fallback ??= LoadDefault();
        }
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < px - 0.5f)
        {
            i++;
        }
        // Without a bold file, bold requests share the regular slots, so nothing is loaded twice.
        FontSlot?[] set = bold && _boldPath != null ? _bold : _regular;
        return set[i] ??= Load(bold && _boldPath != null ? _boldPath : _regularPath, Sizes[i]);
    }

    private FontSlot Load(string path, int size)
    {
        Font font = RL.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        // An empty font must not reach FontSlot: its lookup needs at least one glyph to fall back
        // on. The caller stores the returned fallback in the size's cell.
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Once("font-load:" + path, LogLevel.Warning, $"font '{path}' could not be loaded; using the built-in font");
            return _fallback ??= LoadDefault();
        }
        // Needed because the atlas is usually drawn at a scale other than 1.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontSlot(font, owned: true);
    }

    private static FontSlot LoadDefault() => new(RL.GetFontDefault(), owned: false);

    /// <summary>Width in pixels of text[start, end) at <paramref name="px"/>.</summary>
    public float Measure(string text, int start, int end, float px, bool bold)
    {
        // Treats the range as one line and counts trailing spaces, unlike the drawing methods,
        // which trim them before aligning.
        FontSlot slot = Slot(px, bold);
        float k = px / slot.Font.BaseSize;
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            w += slot.Advance(text[i]) * k + slot.Spacing * k;
        }
        return w;
    }

    /// <summary>Draws text in a rectangle (screen pixels) with the given alignment, optional wrapping and drop shadow.</summary>
    public void Draw(string? text, Rect rect, float px, bool bold, TextAlign align, VerticalAlign valign, bool wrap, Color color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || px < 1f || color.A <= 0.002f)
        {
            return;
        }
        FontSlot slot = Slot(px, bold);
        float k = px / slot.Font.BaseSize;
        // An unlimited width leaves newlines as the sole line breaks.
        BreakLines(text, slot, k, wrap ? rect.Width : float.MaxValue);
        int lines = _lineStart.Count;
        float advance = px * LineSpacing;
        // The last line adds only its own height, without the gap below it. Three lines at 20 px
        // advance 23.6 each and give 20 + 2 * 23.6 = 67.2.
        float blockH = px + (lines - 1) * advance;
        float y = valign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Y + rect.Height - blockH,
            _ => rect.Y + (rect.Height - blockH) * 0.5f,
        };
        // Near the atlas size, glyph texels can map almost one to one to pixels, so positions are
        // rounded to keep edges sharp. At 24.4 px the 24 atlas gives k = 1.017 and snaps; at 26 px
        // the 27 atlas gives 0.963 and does not.
        bool snap = MathF.Abs(k - 1f) < 0.03f;
        Raylib_cs.Color tint = SceneRenderer.ToRl(color);
        // The shadow fades with the text: opaque text gets alpha 150 of 255, half transparent text
        // 75.
        Raylib_cs.Color shade = new((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(color.A * 150f), 0, 255));
        // About 6 % of the size in whole pixels, but at least one: 10 px text gives 1, 40 px text
        // gives 2.
        float off = MathF.Max(1f, MathF.Round(px * 0.06f));
        for (int l = 0; l < lines; l++)
        {
            int s = _lineStart[l];
            int e = _lineEnd[l];
            int trimmed = e;
            // Spaces left at a line's end would push right-aligned and centred text to the left.
            while (trimmed > s && text[trimmed - 1] == ' ')
            {
                trimmed--;
            }
            float w = LineWidth(text, s, trimmed, slot, k);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            if (snap)
            {
                x = MathF.Round(x);
            }
            // Only the copy is rounded; y keeps its fraction so that rounding errors do not add up
            // over many lines.
            float ly = snap ? MathF.Round(y) : y;
            if (shadow)
            {
                // Drawn before the text so that the text covers it.
                DrawRun(text, s, trimmed, slot, k, x + off, ly + off, shade, snap);
            }
            DrawRun(text, s, trimmed, slot, k, x, ly, tint, snap);
            y += advance;
        }
    }

    /// <summary>
    /// Draws text flat in the XY plane of <paramref name="world"/> (x right, y up) with lines
    /// <paramref name="lineHeight"/> units high. The anchor fractions (x from the left, y from the top of
    /// the block) say which point of the block sits at the origin. <paramref name="screenPixels"/>, the
    /// height a line covers on the screen, picks the atlas size. Goes into the streaming batch with the
    /// current matrices, blend and depth state.
    /// </summary>
    public void DrawWorld(string text, in Matrix4x4 world, float lineHeight, float anchorX, float anchorY, TextAlign align, bool bold,
        Color color, float screenPixels)
    {
        // The negated comparison also rejects a NaN line height, which a plain "<= 0" test would
        // let through.
        if (string.IsNullOrEmpty(text) || !(lineHeight > 0f) || color.A <= 0.002f || !float.IsFinite(screenPixels))
        {
            return;
        }
        // The screen height only chooses the atlas and its sharpness; the size in the world comes
        // from lineHeight alone.
        FontSlot slot = Slot(Math.Clamp(screenPixels, Sizes[0], Sizes[^1]), bold);
        Font font = slot.Font;
        float k = lineHeight / font.BaseSize;
        BreakLines(text, slot, k, float.MaxValue);
        int lines = _lineStart.Count;
        float advance = lineHeight * LineSpacing;
        float blockH = lineHeight + (lines - 1) * advance;
        float blockW = 0f;
        for (int l = 0; l < lines; l++)
        {
            // The widest line must be known before any is placed, since the anchor and the
            // alignment both depend on the block's width.
            blockW = MathF.Max(blockW, LineWidth(text, _lineStart[l], TrimEnd(text, _lineStart[l], _lineEnd[l]), slot, k));
        }
        // Layout coordinates put the anchor at zero with y running down. Anchors of 0.5 and 0.5
        // centre the block on the origin of world.
        float ox = -anchorX * blockW;
        float oy = -anchorY * blockH;
        float tw = MathF.Max(1, font.Texture.Width);
        float th = MathF.Max(1, font.Texture.Height);
        float pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        for (int l = 0; l < lines; l++)
        {
            int s = _lineStart[l];
            int e = TrimEnd(text, s, _lineEnd[l]);
            float w = LineWidth(text, s, e, slot, k);
            float x = ox + align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => blockW - w,
                _ => (blockW - w) * 0.5f,
            };
            float y = oy + l * advance;
            for (int i = s; i < e; i++)
            {
                char ch = text[i];
                int gi = slot.Index(ch);
                GlyphInfo g = font.Glyphs[gi];
                Rectangle r = font.Recs[gi];
                if (ch != ' ' && ch != '\t' && r.Width > 0f)
                {
                    // The quad and its texture rectangle both grow by the atlas padding on each
                    // side, so filtered glyph edges are not cut off and the scale stays k.
                    float x0 = x + (g.OffsetX - pad) * k;
                    float y0 = y + (g.OffsetY - pad) * k;
                    float x1 = x0 + (r.Width + 2f * pad) * k;
                    float y1 = y0 + (r.Height + 2f * pad) * k;
                    float u0 = (r.X - pad) / tw, u1 = (r.X + r.Width + pad) / tw;
                    float v0 = (r.Y - pad) / th, v1 = (r.Y + r.Height + pad) / th;
                    // Layout runs downwards; the plane's y runs up.
                    Vector3 bl = Vector3.Transform(new Vector3(x0, -y1, 0f), world);
                    Vector3 br = Vector3.Transform(new Vector3(x1, -y1, 0f), world);
                    Vector3 tr = Vector3.Transform(new Vector3(x1, -y0, 0f), world);
                    Vector3 tl = Vector3.Transform(new Vector3(x0, -y0, 0f), world);
                    // Flushes the batch when four more vertices would not fit. It has to come
                    // before the first vertex, or a quad could be split between two batches.
                    Rlgl.CheckRenderBatchLimit(4);
                    // Corners go counter-clockwise as seen from the plane's +z side. The lower
                    // edge takes v1 because v grows downwards in the atlas, like the layout.
                    Rlgl.TexCoord2f(u0, v1);
                    Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
                    Rlgl.TexCoord2f(u1, v1);
                    Rlgl.Vertex3f(br.X, br.Y, br.Z);
                    Rlgl.TexCoord2f(u1, v0);
                    Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
                    Rlgl.TexCoord2f(u0, v0);
                    Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
                }
                // Runs for blanks too: they draw nothing but still move the pen.
                x += (slot.Advance(ch) + slot.Spacing) * k;
            }
        }
        Rlgl.End();
        // Unbinds the atlas so that shapes drawn later do not sample it.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Removes spaces but not tabs. A line of spaces alone returns s, giving an empty range of
    /// width zero.
    /// </summary>
    private static int TrimEnd(string text, int s, int e)
    {
        while (e > s && text[e - 1] == ' ')
        {
            e--;
        }
        return e;
    }

    /// <summary>
    /// Must add up the same advances as the pen in DrawRun and DrawWorld, or aligned text would
    /// drift from its edge.
    /// </summary>
    private static float LineWidth(string text, int s, int e, FontSlot slot, float k)
    {
        float w = 0f;
        for (int i = s; i < e; i++)
        {
            w += (slot.Advance(text[i]) + slot.Spacing) * k;
        }
        return w;
    }

    private static void DrawRun(string text, int s, int e, FontSlot slot, float k, float x, float y, Raylib_cs.Color tint, bool snap)
    {
        Font font = slot.Font;
        float pad = font.GlyphPadding;
        for (int i = s; i < e; i++)
        {
            char ch = text[i];
            int gi = slot.Index(ch);
            GlyphInfo g = font.Glyphs[gi];
            Rectangle r = font.Recs[gi];
            if (ch != ' ' && ch != '\t' && r.Width > 0f)
            {
                float dx = x + (g.OffsetX - pad) * k;
                float dy = y + (g.OffsetY - pad) * k;
                if (snap)
                {
                    // Rounds each glyph's corner but not the pen x, so letter spacing does not
                    // gather rounding errors along the line.
                    dx = MathF.Round(dx);
                    dy = MathF.Round(dy);
                }
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
                var dst = new Rectangle(dx, dy, (r.Width + 2f * pad) * k, (r.Height + 2f * pad) * k);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += (slot.Advance(ch) + slot.Spacing) * k;
        }
    }

    /// <summary>
    /// Fills the line lists with at least one line, even for empty text; a trailing newline adds an
    /// empty last line. With glyphs 10 wide and maxWidth 40, "ab cd" overflows at d (50), so it
    /// breaks at the space into [0,2) and [3,5).
    /// </summary>
    private void BreakLines(string text, FontSlot slot, float k, float maxWidth)
    {
        _lineStart.Clear();
        _lineEnd.Clear();
        int n = text.Length;
        int i = 0;
        while (true)
        {
            int start = i;
            int lastSpace = -1;
            float width = 0f;
            int end = -1;
            while (i < n && text[i] != '\n')
            {
                float w = (slot.Advance(text[i]) + slot.Spacing) * k;
                // A space never starts a new line; it may overrun and is trimmed later. Requiring
                // i > start puts at least one character on each line, so the loop moves on even
                // when maxWidth is zero.
                if (width + w > maxWidth && i > start && text[i] != ' ')
                {
                    // Breaks at the last space and skips it. A space at the very start does not
                    // count, as it would give an empty line; then, as with a long word, the break
                    // falls before the current character.
                    if (lastSpace > start)
                    {
                        end = lastSpace;
                        i = lastSpace + 1;
                    }
                    else
                    {
                        end = i;
                    }
                    break;
                }
                if (text[i] == ' ')
                {
                    lastSpace = i;
                }
                width += w;
                i++;
            }
            // A negative end means the line ran to a newline or the end of the text, not to a
            // width break. The newline itself belongs to no line.
            if (end < 0)
            {
                end = i;
                _lineStart.Add(start);
                _lineEnd.Add(end);
                if (i < n && text[i] == '\n')
                {
                    i++;
                    continue;
                }
                break;
            }
            _lineStart.Add(start);
            _lineEnd.Add(end);
        }
    }

    public void Dispose()
    {
        // Several cells may hold the same fallback slot; that is harmless because its Dispose
        // unloads nothing. Clearing the cells keeps a second call from unloading a font twice.
        for (int i = 0; i < Sizes.Length; i++)
        {
            _regular[i]?.Dispose();
            _bold[i]?.Dispose();
            _regular[i] = null;
            _bold[i] = null;
        }
    }

    /// <summary>One rasterised face at one size, with a direct code point to glyph table.</summary>
    private sealed class FontSlot : IDisposable
    {
        private readonly short[] _map = new short[MapSize];
        private readonly float[] _advance;
        private readonly short _question;
        /// <summary>
        /// False for raylib's built-in font, which belongs to the library and must not be unloaded
        /// here.
        /// </summary>
        private readonly bool _owned;

        public FontSlot(Font font, bool owned)
        {
            Font = font;
            _owned = owned;
            // The built-in font is a small bitmap font that wants a little space between letters.
            Spacing = owned ? 0f : 1f;
            // Zero is a valid glyph index, so -1 marks code points without a glyph.
            Array.Fill(_map, (short)-1);
            _advance = new float[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                if (g.Value >= 0 && g.Value < MapSize)
                {
                    _map[g.Value] = (short)i;
                }
                // Fonts that give no advance use the glyph's width in the atlas instead.
                _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            }
            _question = _map['?'] >= 0 ? _map['?'] : (short)0;
        }

        public Font Font { get; }

        public float Spacing { get; }

        public int Index(char c)
        {
            // Works on single UTF-16 units, so a character outside the basic plane, such as an
            // emoji, becomes two question marks.
            if (c < MapSize)
            {
                short i = _map[c];
                if (i >= 0)
                {
                    return i;
                }
            }
            return _question;
        }

        /// <summary>
        /// A tab is a fixed gap of four spaces, not a jump to a tab stop. It is handled here
        /// because Index would give it the question mark's width.
        /// </summary>
        public float Advance(char c) => c == '\t' ? _advance[Index(' ')] * 4f : _advance[Index(c)];

        public void Dispose()
        {
            if (_owned)
            {
                RL.UnloadFont(Font);
            }
        }
    }
}
