/*
 * Turns the bytes of a PNG into a Texture2D in two stages: a walk over the chunks, then work on
 * the rows. Decode drives both. It gathers the header, palette, transparency and compressed data
 * chunk by chunk, and only after the end chunk inflates the data, has Unfilter restore the bytes
 * and has ConvertRow widen each row to four bytes per pixel. ReadHeader must succeed before any
 * other chunk is looked at, because later steps take their sizes and cases from the header. No
 * state outlives a call. Failures come back as false with a message, and TryDecode gives damaged
 * compressed data the same form.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Net;

/// <summary>
/// Reads PNG pictures into RGBA8 textures, in managed code (the engine has no graphics library of its own).
/// Every colour type is read — grey, grey with alpha, RGB, RGBA and palette — at every bit depth the
/// format allows (1, 2, 4, 8 and 16; 16-bit samples keep their high byte), with the transparency chunk for
/// palette, grey and RGB pictures. Interlaced pictures are refused. Chunk checksums are verified, and the
/// size is checked against the caller's limits before any pixel memory is allocated.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Decodes <paramref name="data"/>. On failure <paramref name="error"/> says what is wrong and
    /// <paramref name="texture"/> is null; nothing is thrown for bad input.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight,
        [NotNullWhen(true)] out Texture2D? texture, out string error, string name = "picture")
    {
        // Set before the try because the catch path returns without assigning it.
        texture = null;
        try
        {
            // Decode reports the faults it finds itself by returning false; the exception caught
            // below is the one ZLibStream raises while inflating corrupt data.
            return Decode(data, maxWidth, maxHeight, name, out texture, out error);
        }
        catch (InvalidDataException e)
        {
            error = $"the compressed image data is damaged ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Chunks are checked and collected first, and pixels are produced only once the end chunk has
    /// been seen, so a truncated picture fails before anything is inflated.
    /// </summary>
    private static bool Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight, string name, out Texture2D? texture, out string error)
    {
        texture = null;
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG picture (no PNG signature)";
            return false;
        }
        var header = default(Header);
        bool haveHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // Samples are never negative, so -1 means that no colour is transparent. Grey pictures use
        // keyG alone.
        int keyR = -1, keyG = -1, keyB = -1;
        using var compressed = new MemoryStream();
        bool ended = false;
        int pos = Signature.Length;
        while (!ended)
        {
            // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum, around a body that may be empty.
            if (data.Length - pos < 12)
            {
                error = "the picture ends in the middle of a chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            // The check above keeps the right-hand side from going negative, and subtracting
            // instead of adding the length to pos avoids overflow. Past this point the length fits
            // an int and the slices below stay inside the data.
            if (length > int.MaxValue || length > data.Length - pos - 12)
            {
                error = "a chunk runs past the end of the picture";
                return false;
            }
            int len = (int)length;
            // Type and body are sliced together because the checksum covers both, but not the
            // length field.
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + len);
            ReadOnlySpan<byte> type = typeAndBody[..4];
            ReadOnlySpan<byte> body = typeAndBody[4..];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + len, 4));
            if (Crc32.Compute(typeAndBody) != crc)
            {
                error = $"the checksum of chunk '{ChunkName(type)}' is wrong";
                return false;
            }
            // Steps over the whole chunk now; the type and body spans already taken stay valid, so
            // the branches below need not touch pos.
            pos += 12 + len;
            // Insisting on the header first lets the branches below rely on its fields. The
            // transparency branch, for one, picks its layout by colour type, and an unfilled
            // header would pass for grey, type 0.
            if (!haveHeader && !Is(type, "IHDR"))
            {
                error = "the picture does not start with its header chunk";
                return false;
            }
            if (Is(type, "IHDR"))
            {
                if (haveHeader)
                {
                    error = "the picture has two header chunks";
                    return false;
                }
                if (!ReadHeader(body, maxWidth, maxHeight, out header, out error))
                {
                    return false;
                }
                haveHeader = true;
            }
            else if (Is(type, "PLTE"))
            {
                // Three bytes per entry and at most 256 entries, so the length is a multiple of 3
                // from 3 to 768.
                if (len % 3 != 0 || len == 0 || len > 256 * 3)
                {
                    error = "the palette chunk has a bad length";
                    return false;
                }
                palette = body.ToArray();
            }
            else if (Is(type, "tRNS"))
            {
                // The meaning depends on the colour type: one alpha byte per palette entry, or a
                // single 16-bit colour to make transparent. For other colour types, or a grey or
                // RGB key of the wrong length, the chunk is ignored and the picture still loads.
                if (header.ColorType == 3)
                {
                    paletteAlpha = body.ToArray();
                }
                else if (header.ColorType == 0 && len == 2)
                {
                    keyG = BinaryPrimitives.ReadUInt16BigEndian(body);
                }
                else if (header.ColorType == 2 && len == 6)
                {
                    keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                    keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                    keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                }
            }
            else if (Is(type, "IDAT"))
            {
                // The compressed stream may be split between chunks at any byte, so the pieces are
                // joined here and inflated as one.
                compressed.Write(body);
            }
            else if (Is(type, "IEND"))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                error = $"the picture needs chunk '{ChunkName(type)}', which is not supported";
                return false;
            }
        }
        if (compressed.Length == 0)
        {
            error = "the picture has no image data";
            return false;
        }
        if (header.ColorType == 3)
        {
            if (palette == null)
            {
                error = "a palette picture without a palette";
                return false;
            }
            // Fewer alpha bytes than entries is allowed; ConvertRow treats the remaining entries
            // as opaque.
            if (paletteAlpha != null && paletteAlpha.Length > palette.Length / 3)
            {
                error = "the transparency chunk is longer than the palette";
                return false;
            }
        }

        // Samples per pixel. ReadHeader lets through only types 0, 2, 3, 4 and 6, so the default
        // case is RGBA. A palette pixel is a single index.
        int channels = header.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * header.BitDepth;
        // Bytes per row, rounded up since each row starts on a byte boundary: 10 pixels of 1 bit
        // give (10 + 7) / 8 = 2.
        int stride = (header.Width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, which the filters need.
        // It is 6 for 16-bit RGB, and 1 when several pixels share a byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, hence stride + 1. The product is
        // taken as a long so that it can be compared with the int limit.
        long rawLength = (long)header.Height * (stride + 1);
        if (rawLength > int.MaxValue)
        {
            error = "the picture is too large";
            return false;
        }
        byte[] raw = new byte[rawLength];
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true))
        {
            int read = 0;
            // A single Read may return less than asked for, so it repeats until the buffer is full
            // or the stream ends. Inflated bytes beyond the expected size are not read.
            while (read < raw.Length)
            {
                int n = inflater.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            if (read < raw.Length)
            {
                error = "the image data is shorter than the picture's size needs";
                return false;
            }
        }
        if (!Unfilter(raw, stride, header.Height, bytesPerPixel, out error))
        {
            return false;
        }
        byte[] pixels = new byte[header.Width * header.Height * 4];
        for (int y = 0; y < header.Height; y++)
        {
            // The extra 1 skips the row's filter byte.
            ReadOnlySpan<byte> row = raw.AsSpan(y * (stride + 1) + 1, stride);
            Span<byte> output = pixels.AsSpan(y * header.Width * 4, header.Width * 4);
            ConvertRow(row, output, header, palette, paletteAlpha, keyR, keyG, keyB);
        }
        texture = new Texture2D(header.Width, header.Height, pixels, name);
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Filled by ReadHeader. BitDepth counts bits per sample, not per pixel.
    /// </summary>
    private struct Header
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
    }

    /// <summary>
    /// Reads the 13 bytes in order: width (4), height (4), bit depth, colour type, compression,
    /// filter and interlace method. Header fields may be partly filled on failure, so callers must
    /// go by the return value.
    /// </summary>
    private static bool ReadHeader(ReadOnlySpan<byte> body, int maxWidth, int maxHeight, out Header header, out string error)
    {
        header = default;
        if (body.Length != 13)
        {
            error = "the header chunk has a bad length";
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        if (w == 0 || h == 0)
        {
            error = "the picture has no pixels";
            return false;
        }
        // Raising the limits to at least 0 before the cast matters: a negative limit would
        // otherwise turn into a huge unsigned one. As it stands, a zero or negative limit refuses
        // every picture. Passing also proves that both sizes fit an int.
        if (w > (uint)Math.Max(0, maxWidth) || h > (uint)Math.Max(0, maxHeight))
        {
            error = $"the picture is {w}×{h}, larger than the {maxWidth}×{maxHeight} allowed";
            return false;
        }
        header.Width = (int)w;
        header.Height = (int)h;
        header.BitDepth = body[8];
        header.ColorType = body[9];
        // Only these pairs are accepted, and Sample and Scale depend on it: depths below 8 occur
        // just for grey and palette pictures, and palette indices have at most 8 bits.
        bool depthOk = header.ColorType switch
        {
            0 => header.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => header.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => header.BitDepth is 8 or 16,
            _ => false,
        };
        if (!depthOk)
        {
            error = $"colour type {header.ColorType} with bit depth {header.BitDepth} is not a valid PNG format";
            return false;
        }
        if (body[10] != 0 || body[11] != 0)
        {
            error = "unknown compression or filter method";
            return false;
        }
        if (body[12] == 1)
        {
            error = "interlaced PNG pictures are not supported; save the picture without interlacing";
            return false;
        }
        if (body[12] != 0)
        {
            error = "unknown interlace method";
            return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Each stored byte is the difference from a prediction made from neighbours to the left and
    /// above. Rows are restored in place, top to bottom and left to right, because predictions need
    /// neighbours that are already restored. Additions wrap at 256 as the format intends: 250 + 10
    /// gives 4.
    /// </summary>
    private static bool Unfilter(byte[] raw, int stride, int height, int bpp, out string error)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            Span<byte> row = raw.AsSpan(start + 1, stride);
            // The previous row's data begins one byte after its own filter byte. With a stride of
            // 4, row 1 starts at 5 and the prior data at 5 - 4 = 1.
            ReadOnlySpan<byte> prior = y == 0 ? ReadOnlySpan<byte>.Empty : raw.AsSpan(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour, which counts as zero, so its bytes
                    // are already right.
                    for (int i = bpp; i < stride; i++)
                    {
                        row[i] += row[i - bpp];
                    }
                    break;
                case 2:
                    if (y > 0)
                    {
                        for (int i = 0; i < stride; i++)
                        {
                            row[i] += prior[i];
                        }
                    }
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? row[i - bpp] : 0;
                        int up = y > 0 ? prior[i] : 0;
                        // The sum is made in int so it keeps its ninth bit: 200 and 100 average to
                        // 150, where a byte sum would wrap to 44 and give 22.
                        row[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = y > 0 ? prior[i] : 0;
                        int c = i >= bpp && y > 0 ? prior[i - bpp] : 0;
                        row[i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    error = $"row {y} uses unknown filter type {filter}";
                    return false;
            }
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above-left (c) lies nearest to a + b - c. For 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to
    /// a, then b; changing that order would corrupt pictures.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>
    /// Expects an unfiltered row without its filter byte, and writes width × 4 bytes of output.
    /// </summary>
    private static void ConvertRow(ReadOnlySpan<byte> row, Span<byte> output, in Header h, byte[]? palette, byte[]? paletteAlpha,
        int keyR, int keyG, int keyB)
    {
        int width = h.Width;
        int depth = h.BitDepth;
        switch (h.ColorType)
        {
            case 0:
                for (int x = 0; x < width; x++)
                {
                    int v = Sample(row, x, depth);
                    byte g = Scale(v, depth);
                    // The key is compared with the unscaled sample. After scaling, 16-bit values
                    // such as 0x1234 and 0x1256 would both be 0x12 and both turn transparent.
                    Write(output, x, g, g, g, v == keyG ? (byte)0 : (byte)255);
                }
                break;
            case 3:
                // Decode has already refused palette pictures without a palette, so it is not null
                // here.
                int entries = palette!.Length / 3;
                for (int x = 0; x < width; x++)
                {
                    int i = Sample(row, x, depth);
                    if (i >= entries)
                    {
                        // An index past the palette: drawn transparent black rather than refusing the picture.
                        Write(output, x, 0, 0, 0, 0);
                        continue;
                    }
                    byte a = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    Write(output, x, palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                }
                break;
            case 2:
                for (int x = 0; x < width; x++)
                {
                    int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                    // All three samples must match for the pixel to become transparent; with the
                    // keys at -1 none does.
                    bool key = r == keyR && g == keyG && b == keyB;
                    Write(output, x, Scale(r, depth), Scale(g, depth), Scale(b, depth), key ? (byte)0 : (byte)255);
                }
                break;
            case 4:
                for (int x = 0; x < width; x++)
                {
                    byte g = Scale(Sample(row, x * 2, depth), depth);
                    Write(output, x, g, g, g, Scale(Sample(row, x * 2 + 1, depth), depth));
                }
                break;
            default:
                for (int x = 0; x < width; x++)
                {
                    Write(output, x, Scale(Sample(row, x * 4, depth), depth), Scale(Sample(row, x * 4 + 1, depth), depth),
                        Scale(Sample(row, x * 4 + 2, depth), depth), Scale(Sample(row, x * 4 + 3, depth), depth));
                }
                break;
        }
    }

    /// <summary>Sample number <paramref name="index"/> of a row at <paramref name="depth"/> bits per sample.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        // The index counts samples, not pixels, so callers multiply by the channel count first.
        switch (depth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                // Samples are packed from the high bits down, and depths 1, 2 and 4 divide 8, so
                // none straddles two bytes. At depth 2, index 5 starts at bit 10: byte 1, shift 8
                // - 2 - 2 = 4, mask 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Stretches small depths so that the largest sample becomes 255: at depth 2 the values 0 to 3
    /// give 0, 85, 170 and 255. Palette indices must not pass through here.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static void Write(Span<byte> output, int x, byte r, byte g, byte b, byte a)
    {
        int i = x * 4;
        output[i] = r;
        output[i + 1] = g;
        output[i + 2] = b;
        output[i + 3] = a;
    }

    /// <summary>
    /// Case matters, since letter case carries meaning in chunk types. The name must have at least
    /// four characters.
    /// </summary>
    private static bool Is(ReadOnlySpan<byte> type, string name) =>
        type[0] == name[0] && type[1] == name[1] && type[2] == name[2] && type[3] == name[3];

    /// <summary>
    /// The bytes come from the file and may be damaged, so those outside printable ASCII show as
    /// '?' to keep the error message readable.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            c[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        }
        return new string(c);
    }
}
