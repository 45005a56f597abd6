/*
 * Builds PNG files byte by byte and checks what PngDecoder makes of them. Png filters packed rows,
 * splits them into Adam7 passes if asked, compresses them and wraps them in chunks, so a test can
 * choose colour type, depth, filters and interlacing. Decode and AssertPixel then compare the
 * decoded RGBA bytes with known values or with the source rows. For broken files, WithImageData
 * and WithCompressed bypass parts of that builder to place wrong bytes at a chosen stage. The last
 * test damages a good file at random and requires that the decoder does not throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Longshot.Engine.Net;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Net;

/// <summary>Reading PNG pictures: every colour type and bit depth, plain and interlaced, the row filters, transparency, scaling down, and bad files.</summary>
public sealed class PngDecoderTests
{
    /// <summary>Builds a PNG from packed, unfiltered rows, filtering row y with filter (y + firstFilter) mod 5.</summary>
    private static byte[] Png(int width, int height, int depth, int colorType, byte[][] rows, byte[]? palette = null, byte[]? trns = null,
        int firstFilter = 0, int interlace = 0, Action<MemoryStream>? extra = null)
    {
        // Samples per pixel for each colour type: grey and palette 1, RGB 3, grey with alpha 2,
        // and anything else is treated as RGBA with 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // The distance in bytes back to the left neighbour that the filters use. It is at least 1,
        // since pixels below 8 bits share a byte: 1-bit grey gives 1, 16-bit RGBA gives 8.
        int bpp = Math.Max(1, channels * depth / 8);
        using var raw = new MemoryStream();
        if (interlace == 1)
        {
            // Each pass is filtered as a picture of its own. Row numbers start again at 0, so the
            // first row of a pass has no row above it and begins with firstFilter again.
            foreach (byte[][] pass in Adam7Passes(width, height, channels * depth, rows))
            {
                WriteFiltered(raw, pass, bpp, firstFilter);
            }
        }
        else
        {
            WriteFiltered(raw, rows, bpp, firstFilter);
        }
        using var packed = new MemoryStream();
        // The zlib stream must be disposed before packed is read, as that writes its final block
        // and checksum. It leaves packed open for the reading further down.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        PngEncoder.WriteChunk(png, "IHDR", header);
        if (palette != null)
        {
            PngEncoder.WriteChunk(png, "PLTE", palette);
        }
        if (trns != null)
        {
            PngEncoder.WriteChunk(png, "tRNS", trns);
        }
        // Extra chunks land after the palette and transparency and before the image data.
        extra?.Invoke(png);
        byte[] data = packed.ToArray();
        // Split the image data over two chunks: readers must join them.
        PngEncoder.WriteChunk(png, "IDAT", data.AsSpan(0, data.Length / 2));
        PngEncoder.WriteChunk(png, "IDAT", data.AsSpan(data.Length / 2));
        PngEncoder.WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>Filters <paramref name="rows"/> into <paramref name="raw"/>, row y with filter (y + firstFilter) mod 5.</summary>
    private static void WriteFiltered(MemoryStream raw, byte[][] rows, int bpp, int firstFilter)
    {
        for (int y = 0; y < rows.Length; y++)
        {
            int filter = (y + firstFilter) % 5;
            raw.WriteByte((byte)filter);
            byte[] row = rows[y];
            byte[]? prior = y > 0 ? rows[y - 1] : null;
            for (int i = 0; i < row.Length; i++)
            {
                // The neighbours to the left, above and above left come from the unfiltered rows,
                // which are also what a decoder has restored by the time it needs them. A
                // neighbour outside the picture counts as 0.
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prior != null ? prior[i] : 0;
                int c = prior != null && i >= bpp ? prior[i - bpp] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps at 256: a byte of 5 predicted as 10 is stored as 251, and
                // the reader gets 251 + 10 = 261, which wraps back to 5.
                raw.WriteByte((byte)(row[i] - predicted));
            }
        }
    }

    /// <summary>
    /// The seven Adam7 passes of a picture given as packed rows: each pass's own packed rows, taken pixel by
    /// pixel (bit by bit, so low bit depths repack), empty passes left out.
    /// </summary>
    private static IEnumerable<byte[][]> Adam7Passes(int width, int height, int bitsPerPixel, byte[][] rows)
    {
        (int X, int Y, int DX, int DY)[] passes =
        {
            (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
        };
        // Each entry gives the first column and row of a pass and the steps between its pixels.
        foreach ((int x0, int y0, int dx, int dy) in passes)
        {
            // Rounds up, so a last pixel short of a full step still counts. At width 13 the second
            // pass starts at 4 and steps by 8: (13 - 4 + 7) / 8 = 2, columns 4 and 12. A picture
            // that ends before the first column gives 0.
            int pw = width > x0 ? (width - x0 + dx - 1) / dx : 0;
            int ph = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            // An empty pass has no bytes in the file at all, not even filter bytes.
            if (pw == 0 || ph == 0)
            {
                continue;
            }
            var pass = new byte[ph][];
            for (int j = 0; j < ph; j++)
            {
                pass[j] = new byte[(pw * bitsPerPixel + 7) / 8];
                byte[] source = rows[y0 + j * dy];
                for (int i = 0; i < pw; i++)
                {
                    // Offsets are counted in bits from the start of the row, so one loop serves
                    // depths from 1 bit to 16 bits per sample.
                    int from = (x0 + i * dx) * bitsPerPixel, to = i * bitsPerPixel;
                    for (int bit = 0; bit < bitsPerPixel; bit++)
                    {
                        int f = from + bit, t = to + bit;
                        // The leftmost pixel sits in the highest bits of a byte: bit 10 is in byte
                        // 1 under the mask 0x20. Clear bits need no copying, as the new row starts
                        // zeroed.
                        if ((source[f >> 3] & (0x80 >> (f & 7))) != 0)
                        {
                            pass[j][t >> 3] |= (byte)(0x80 >> (t & 7));
                        }
                    }
                }
            }
            yield return pass;
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, preferring a, then b, on a tie. For a = 10, b =
    /// 20, c = 15 the estimate is 15 and c wins. The order of preference has to match the
    /// decoder's, or the rows come back wrong.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Decodes a file that is expected to be good, within a limit of 64 by 64. The decoder's own
    /// message becomes the failure text.
    /// </summary>
    private static Texture2D Decode(byte[] png)
    {
        Assert.True(PngDecoder.TryDecode(png, 64, 64, out Texture2D? t, out string error), error);
        return t!;
    }

    private static void AssertPixel(Texture2D t, int x, int y, byte r, byte g, byte b, byte a)
    {
        // Pixels are stored row by row with 4 bytes each: at width 4, pixel (1,1) starts at (4 +
        // 1) * 4 = 20.
        int i = (y * t.Width + x) * 4;
        Assert.Equal(new[] { r, g, b, a }, t.Pixels[i..(i + 4)]);
    }

    /// <summary>
    /// Six rows run through all five filters, and across the five cases each filter gets its turn
    /// on the first row, where there is nothing above to predict from.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rgba_pictures_survive_every_row_filter(int firstFilter)
    {
        var rnd = new Random(firstFilter);
        const int w = 7, h = 6;
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[w * 4];
            rnd.NextBytes(rows[y]);
        }
        Texture2D t = Decode(Png(w, h, 8, 6, rows, firstFilter: firstFilter));
        Assert.Equal(rows.SelectMany(r => r).ToArray(), t.Pixels);
    }

    [Fact]
    public void Grey_rgb_and_grey_alpha_pictures_at_8_and_16_bits()
    {
        Texture2D grey = Decode(Png(2, 1, 8, 0, new[] { new byte[] { 0, 200 } }));
        AssertPixel(grey, 1, 0, 200, 200, 200, 255);

        // A 16-bit sample is expected to come out as its high byte: 0xABCD becomes 0xAB.
        Texture2D grey16 = Decode(Png(1, 1, 16, 0, new[] { new byte[] { 0xAB, 0xCD } }));
        AssertPixel(grey16, 0, 0, 0xAB, 0xAB, 0xAB, 255);

        Texture2D rgb = Decode(Png(1, 2, 8, 2, new[] { new byte[] { 10, 20, 30 }, new byte[] { 40, 50, 60 } }, firstFilter: 4));
        AssertPixel(rgb, 0, 1, 40, 50, 60, 255);

        Texture2D greyAlpha = Decode(Png(1, 1, 8, 4, new[] { new byte[] { 90, 128 } }));
        AssertPixel(greyAlpha, 0, 0, 90, 90, 90, 128);

        // Each sample is a high byte followed by a zero low byte, so 1, 0 reads as 1.
        Texture2D rgba16 = Decode(Png(1, 1, 16, 6, new[] { new byte[] { 1, 0, 2, 0, 3, 0, 4, 0 } }));
        AssertPixel(rgba16, 0, 0, 1, 2, 3, 4);
    }

    [Theory]
    [InlineData(1, new byte[] { 0b1010_0000 }, new byte[] { 255, 0, 255, 0 })]
    [InlineData(2, new byte[] { 0b0001_1011 }, new byte[] { 0, 85, 170, 255 })]
    [InlineData(4, new byte[] { 0x0F, 0x80 }, new byte[] { 0, 255, 136, 0 })]
    public void Low_bit_grey_is_scaled_to_the_full_range(int depth, byte[] row, byte[] expected)
    {
        // The 4-bit row uses three of its four half bytes, so the last is padding and the last
        // expected value is not compared. Scaling multiplies by 255, 85 or 17 for 1, 2 or 4 bits,
        // so 8 at 4 bits becomes 136.
        int width = depth == 4 ? 3 : 4;
        Texture2D t = Decode(Png(width, 1, depth, 0, new[] { row }));
        for (int x = 0; x < width; x++)
        {
            Assert.Equal(expected[x], t.Pixels[x * 4]);
        }
    }

    [Fact]
    public void Palette_pictures_use_the_palette_and_its_transparency()
    {
        byte[] palette = { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        // Covers the first two of three palette entries; the third has no alpha of its own and
        // must come out opaque.
        byte[] alpha = { 0, 128 };
        // 2-bit indices 0, 1, 2, 1 and, on the next row, 2 (the rest of the byte is padding).
        Texture2D t = Decode(Png(4, 2, 2, 3, new[] { new byte[] { 0b00_01_10_01 }, new byte[] { 0b10_00_00_00 } }, palette, alpha, firstFilter: 2));
        // The colour of a fully clear pixel is kept: red stays 255 with alpha 0.
        AssertPixel(t, 0, 0, 255, 0, 0, 0);
        AssertPixel(t, 1, 0, 0, 255, 0, 128);
        AssertPixel(t, 2, 0, 0, 0, 255, 255);
        AssertPixel(t, 0, 1, 0, 0, 255, 255);
    }

    /// <summary>
    /// The key is stored as two bytes per sample even in 8-bit pictures, so 0, 4, 0, 5, 0, 6 means
    /// the colour 4, 5, 6. A matching pixel keeps its colour and gets alpha 0.
    /// </summary>
    [Fact]
    public void A_transparent_key_colour_becomes_clear()
    {
        Texture2D rgb = Decode(Png(2, 1, 8, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }, trns: new byte[] { 0, 4, 0, 5, 0, 6 }));
        AssertPixel(rgb, 0, 0, 1, 2, 3, 255);
        AssertPixel(rgb, 1, 0, 4, 5, 6, 0);
        Texture2D grey = Decode(Png(2, 1, 8, 0, new[] { new byte[] { 7, 9 } }, trns: new byte[] { 0, 9 }));
        AssertPixel(grey, 1, 0, 9, 9, 9, 0);
    }

    /// <summary>
    /// Lists the 15 pairs of colour type and bit depth that PNG allows.
    /// </summary>
    public static TheoryData<int, int> EveryFormat()
    {
        var formats = new TheoryData<int, int>();
        foreach ((int colorType, int[] depths) in new[]
        {
            (0, new[] { 1, 2, 4, 8, 16 }), (2, new[] { 8, 16 }), (3, new[] { 1, 2, 4, 8 }), (4, new[] { 8, 16 }), (6, new[] { 8, 16 }),
        })
        {
            foreach (int depth in depths)
            {
                formats.Add(colorType, depth);
            }
        }
        return formats;
    }

    [Theory]
    [MemberData(nameof(EveryFormat))]
    public void Interlaced_pictures_decode_like_the_same_pictures_not_interlaced(int colorType, int depth)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // One palette entry for each value an index can take, so the random rows below cannot
        // point past the palette: 2 bits give 4 entries.
        int entries = Math.Min(256, 1 << depth);
        var rnd = new Random(colorType * 100 + depth);
        byte[]? palette = null;
        byte[]? trns = null;
        if (colorType == 3)
        {
            palette = new byte[entries * 3];
            rnd.NextBytes(palette);
            // Shorter than the palette from 2 bits up, for example 3 alphas for 4 entries, so the
            // entries without one are covered too.
            trns = new byte[entries / 2 + 1];
            rnd.NextBytes(trns);
        }
        // A transparent key colour for grey and RGB, given to the first pixel of each picture below.
        byte[] key = colorType switch
        {
            0 => new byte[] { 0, (byte)(0x5A & (depth >= 8 ? 0xFF : (1 << depth) - 1)) },
            2 => new byte[] { 0, 0x21, 0, 0x43, 0, 0x65 },
            _ => Array.Empty<byte>(),
        };
        // Grey and RGB use the key as their transparency chunk. Palette pictures keep the alphas
        // made above, and the types with an alpha channel have none.
        if (key.Length > 0)
        {
            trns = key;
        }
        // Sizes with empty passes (1×1, 3×2), passes cut short at the edges (13×11) and whole blocks (16×8).
        foreach ((int w, int h) in new[] { (1, 1), (3, 2), (5, 9), (13, 11), (16, 8) })
        {
            int bits = w * channels * depth;
            var rows = new byte[h][];
            for (int y = 0; y < h; y++)
            {
                rows[y] = new byte[(bits + 7) / 8];
                rnd.NextBytes(rows[y]);
                // Thirteen 1-bit pixels use 5 bits of the second byte, so its mask is 0xF8.
                if (bits % 8 != 0)
                {
                    // Padding bits after the last pixel are zero in a well-formed row.
                    rows[y][^1] &= (byte)(0xFF << (8 - bits % 8));
                }
            }
            // Below 8 bits the key is not planted, since the few possible values let random pixels
            // match it by chance.
            if (key.Length > 0 && depth >= 8)
            {
                // The key in the picture's own sample width: the low byte at 8 bits, both bytes at 16.
                for (int c = 0; c < key.Length / 2; c++)
                {
                    if (depth == 8)
                    {
                        rows[0][c] = key[c * 2 + 1];
                    }
                    else
                    {
                        rows[0][c * 2] = key[c * 2];
                        rows[0][c * 2 + 1] = key[c * 2 + 1];
                    }
                }
            }
            // Starts with filters 0, 2 and 4, which changes the filter met by the first row of a
            // pass.
            for (int firstFilter = 0; firstFilter < 5; firstFilter += 2)
            {
                Texture2D plain = Decode(Png(w, h, depth, colorType, rows, palette, trns, firstFilter));
                // The two files hold the same rows and differ only in interlacing. The plain
                // decode is the reference, so this checks the placement of pixels; the tests with
                // written-out values pin the colours.
                Texture2D interlaced = Decode(Png(w, h, depth, colorType, rows, palette, trns, firstFilter, interlace: 1));
                Assert.Equal((w, h), (interlaced.Width, interlaced.Height));
                Assert.True(plain.Pixels.AsSpan().SequenceEqual(interlaced.Pixels), $"colour type {colorType}, {depth} bits, {w}×{h}, filters from {firstFilter}");
            }
        }
    }

    [Fact]
    public void An_interlaced_picture_puts_each_pass_where_it_belongs()
    {
        // A 3×3 grey picture: the first pass holds (0,0), the fourth (2,0) and (2,2), the fifth (0,2), the
        // sixth (1,0) and (1,2), and the seventh the middle row.
        byte[][] rows = { new byte[] { 10, 20, 30 }, new byte[] { 40, 50, 60 }, new byte[] { 70, 80, 90 } };
        Texture2D t = Decode(Png(3, 3, 8, 0, rows, interlace: 1));
        // Compares the red byte of each pixel, which for grey equals the sample.
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60, 70, 80, 90 }, Enumerable.Range(0, 9).Select(i => t.Pixels[i * 4]).ToArray());
    }

    /// <summary>
    /// Colours are weighted by alpha. On the left, two red and two blue pixels give 510 / 4 = 127.5
    /// in each channel, rounded to 128. On the right, the green pixel alone has weight and stays
    /// 255, while alpha averages over all four: 255 / 4 = 63.75, rounded to 64. Counting the clear
    /// black pixels in the colour would darken the green.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_picture_larger_than_asked_for_is_averaged_down_keeping_clear_pixels_from_darkening_it(int interlace)
    {
        // Left 2×2 block: red and blue, opaque. Right block: one opaque green pixel and three clear black ones.
        byte[][] rows =
        {
            new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 0, 0, 0, 0 },
            new byte[] { 0, 0, 255, 255, 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0 },
        };
        Assert.True(PngDecoder.TryDecode(Png(4, 2, 8, 6, rows, interlace: interlace), 64, 64, 2, out Texture2D? t, out int w, out int h, out string error), error);
        // The two sizes differ on purpose: w and h report the picture in the file, the texture has
        // the scaled size.
        Assert.Equal((4, 2), (w, h));
        Assert.Equal((2, 1), (t!.Width, t.Height));
        AssertPixel(t, 0, 0, 128, 0, 128, 255);
        AssertPixel(t, 1, 0, 0, 255, 0, 64);
    }

    [Fact]
    public void Uneven_blocks_average_exactly_the_pixels_they_cover()
    {
        // 5×3 grey fitted within 2: one row of two blocks, columns 0–1 and 2–4, all three rows each.
        byte[][] rows = { new byte[] { 10, 20, 100, 100, 100 }, new byte[] { 30, 40, 100, 100, 100 }, new byte[] { 50, 60, 100, 100, 160 } };
        // Left block: 210 / 6 = 35. Right block: (8 * 100 + 160) / 9 = 106.67, rounded to 107.
        // Interlacing delivers the pixels of a block in several passes, and the sums must come out
        // the same.
        foreach (int interlace in new[] { 0, 1 })
        {
            Assert.True(PngDecoder.TryDecode(Png(5, 3, 8, 0, rows, interlace: interlace), 64, 64, 2, out Texture2D? t, out _, out _, out string error), error);
            Assert.Equal((2, 1), (t!.Width, t.Height));
            AssertPixel(t, 0, 0, 35, 35, 35, 255);
            AssertPixel(t, 1, 0, 107, 107, 107, 255);
        }
    }

    /// <summary>
    /// The longer side is brought down to the fit and the other follows in proportion: 100 * 64 /
    /// 300 = 21.3, so 21. A fit of 0 leaves the size as it is.
    /// </summary>
    [Theory]
    [InlineData(300, 100, 64, 64, 21)]
    [InlineData(100, 300, 64, 21, 64)]
    [InlineData(1024, 1024, 150, 150, 150)]
    [InlineData(10, 10, 64, 10, 10)]
    [InlineData(10, 10, 0, 10, 10)]
    public void Scaling_keeps_the_proportions_and_never_enlarges(int w, int h, int fit, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), PngDecoder.FitSize(w, h, fit));
    }

    /// <summary>
    /// The sides equal the fit of 5, so no scaling applies. The random alphas would reveal colours
    /// that had been weighted and divided back.
    /// </summary>
    [Fact]
    public void A_picture_within_the_asked_size_is_returned_as_it_is()
    {
        var rnd = new Random(5);
        byte[][] rows = Enumerable.Range(0, 5).Select(_ => { var r = new byte[20]; rnd.NextBytes(r); return r; }).ToArray();
        byte[] png = Png(5, 5, 8, 6, rows, interlace: 1);
        Assert.True(PngDecoder.TryDecode(png, 64, 64, 5, out Texture2D? t, out _, out _, out string error), error);
        Assert.Equal(rows.SelectMany(r => r).ToArray(), t!.Pixels);
    }

    /// <summary>
    /// Builds a new array on each access, so the checksum row can alter its copy without touching
    /// the other rows.
    /// </summary>
    private static byte[] Good => Png(2, 2, 8, 6, new[] { new byte[8], new byte[8] });

    /// <summary>
    /// Each row gives a label, the file, and a fragment that the error must contain. The two
    /// oversized pictures exceed the limit of 64 by one, on one side each. A chunk type that starts
    /// with a capital is critical in PNG, so a reader may not skip ZZZZ.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        byte[] badCrc = Good;
        // Byte 29 is the first checksum byte of the header chunk: 8 bytes of signature, 4 of
        // length, 4 of type and 13 of data come before it.
        badCrc[29] ^= 0xFF;
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "signature" },
            { "a web page", "<html></html>"u8.ToArray(), "signature" },
            { "cut in half", Good[..(Good.Length / 2)], "chunk" },
            { "wrong checksum", badCrc, "checksum" },
            { "unknown interlace method", Png(2, 2, 8, 6, new[] { new byte[8], new byte[8] }, interlace: 2), "interlace method 2" },
            { "too wide", Png(65, 1, 8, 0, new[] { new byte[65] }), "65×1" },
            { "too tall, interlaced", Png(1, 65, 8, 0, Enumerable.Range(0, 65).Select(_ => new byte[1]).ToArray(), interlace: 1), "1×65" },
            { "grey at 3 bits", Png(1, 1, 3, 0, new[] { new byte[1] }), "bit depth" },
            { "palette without palette", Png(1, 1, 8, 3, new[] { new byte[1] }), "palette" },
            { "unknown critical chunk", Png(1, 1, 8, 0, new[] { new byte[1] }, extra: s => PngEncoder.WriteChunk(s, "ZZZZ", new byte[2])), "ZZZZ" },
        };
        // The filter byte of the only row says 5, which no filter is.
        byte[] raw = { 5, 0 };
        data.Add("unknown filter", WithImageData(raw, 1, 1, 0), "filter");
        // A 2×2 grey picture needs two rows of one filter byte and two pixels, 6 bytes in all, and
        // gets 3.
        data.Add("short image data", WithImageData(new byte[] { 0, 1, 0 }, 2, 2, 0), "shorter");
        // The first two bytes are a valid zlib header. The 0xFF after it announces a block type
        // that deflate reserves, so the failure comes from decompression.
        data.Add("damaged compression", WithCompressed(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0x00 }, 1, 1, 0), "damaged");
        return data;
    }

    /// <summary>
    /// Compresses raw as given, so the caller supplies the filter bytes too. That allows an invalid
    /// filter number or missing rows, which Png cannot produce.
    /// </summary>
    private static byte[] WithImageData(byte[] raw, int w, int h, int colorType)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }
        return WithCompressed(packed.ToArray(), w, h, colorType);
    }

    /// <summary>
    /// Wraps the bytes in one image data chunk at 8 bits per sample, with correct checksums, so the
    /// decoder gets as far as the compressed data.
    /// </summary>
    private static byte[] WithCompressed(byte[] compressed, int w, int h, int colorType)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        header[8] = 8;
        header[9] = (byte)colorType;
        PngEncoder.WriteChunk(png, "IHDR", header);
        PngEncoder.WriteChunk(png, "IDAT", compressed);
        PngEncoder.WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_a_reason(string what, byte[] file, string reason)
    {
        Assert.False(PngDecoder.TryDecode(file, 64, 64, out Texture2D? t, out string error), what);
        Assert.Null(t);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Each round alters a copy of a valid 9×7 picture. The fixed random seed makes a failing round
    /// repeatable, and the test needs no assertion because an exception fails it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Mutated_files_never_throw(int interlace)
    {
        var rnd = new Random(1234);
        byte[] seed = Png(9, 7, 8, 6, Enumerable.Range(0, 7).Select(y => Enumerable.Range(0, 36).Select(i => (byte)(i * y)).ToArray()).ToArray(),
            firstFilter: 1, interlace: interlace);
        for (int n = 0; n < 3000; n++)
        {
            byte[] file = (byte[])seed.Clone();
            // From 1 to 5 edits, as the upper bound of Next is exclusive.
            int edits = rnd.Next(1, 6);
            for (int e = 0; e < edits; e++)
            {
                file[rnd.Next(file.Length)] = (byte)rnd.Next(256);
            }
            if (rnd.Next(4) == 0)
            {
                // About a quarter of the files are also cut short, to anything from no bytes to
                // one less than the full length.
                file = file[..rnd.Next(file.Length)];
            }
            // Decoding may succeed (a change the checksums do not cover) or fail; it must not throw.
            PngDecoder.TryDecode(file, 64, 64, out _, out _);
        }
    }
}
