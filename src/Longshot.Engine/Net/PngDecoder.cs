using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Longshot.Engine.Rendering;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Net;

/// <summary>
/// Reads PNG pictures into RGBA8 textures, in managed code (the engine has no graphics library of its own).
/// Every colour type is read — grey, grey with alpha, RGB, RGBA and palette — at every bit depth the format
/// allows (1, 2, 4, 8 and 16; 16-bit samples keep their high byte), with the transparency chunk for palette,
/// grey and RGB pictures, plain or interlaced (Adam7).
/// </summary>
/// <remarks>
/// Chunk checksums are verified, and the size is checked against the caller's limits before any pixel memory
/// is allocated.
/// <para>
/// A caller that draws the picture smaller can have it scaled down on the way out (see the
/// <c>fitWithin</c> argument). A plain picture is read a row at a time and a scaled one averaged down as
/// its rows arrive, so beyond the result only a few rows are held; an interlaced picture is put together
/// whole first, in buffers borrowed from the shared array pool.
/// </para>
/// </remarks>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Decodes <paramref name="data"/>. On failure <paramref name="error"/> says what is wrong and
    /// <paramref name="texture"/> is null; nothing is thrown for bad input.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight,
        [NotNullWhen(true)] out Texture2D? texture, out string error, string name = "picture") =>
        TryDecode(data, maxWidth, maxHeight, 0, out texture, out _, out _, out error, name);

    /// <summary>
    /// Decodes <paramref name="data"/> and, when it is larger than <paramref name="fitWithin"/> pixels on a
    /// side (and <paramref name="fitWithin"/> is above 0), scales it down to fit, keeping its proportions,
    /// each pixel the average of the pixels it covers (colours weighted by their opacity, so clear pixels
    /// do not darken the edges). <paramref name="width"/> and <paramref name="height"/> give the picture's
    /// own size, before scaling. The size limits apply to the picture's own size.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight, int fitWithin,
        [NotNullWhen(true)] out Texture2D? texture, out int width, out int height, out string error, string name = "picture")
    {
        texture = null;
        width = 0;
        height = 0;
        try
        {
            return Decode(data, maxWidth, maxHeight, fitWithin, name, out texture, out width, out height, out error);
        }
        catch (InvalidDataException e)
        {
            error = $"the compressed image data is damaged ({e.Message})";
            return false;
        }
    }

    private static bool Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight, int fitWithin, string name, out Texture2D? texture,
        out int width, out int height, out string error)
    {
        using var idat = new PooledBytes();
        return Decode(data, maxWidth, maxHeight, fitWithin, name, idat, out texture, out width, out height, out error);
    }

    private static bool Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight, int fitWithin, string name, PooledBytes compressed,
        out Texture2D? texture, out int width, out int height, out string error)
    {
        texture = null;
        width = 0;
        height = 0;
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG picture (no PNG signature)";
            return false;
        }
        var header = default(Header);
        bool haveHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int keyR = -1, keyG = -1, keyB = -1;
        bool ended = false;
        int pos = Signature.Length;
        while (!ended)
        {
            if (data.Length - pos < 12)
            {
                error = "the picture ends in the middle of a chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            if (length > int.MaxValue || length > data.Length - pos - 12)
            {
                error = "a chunk runs past the end of the picture";
                return false;
            }
            int len = (int)length;
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + len);
            ReadOnlySpan<byte> type = typeAndBody[..4];
            ReadOnlySpan<byte> body = typeAndBody[4..];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + len, 4));
            if (Crc32.Compute(typeAndBody) != crc)
            {
                error = $"the checksum of chunk '{ChunkName(type)}' is wrong";
                return false;
            }
            pos += 12 + len;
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
                if (len % 3 != 0 || len == 0 || len > 256 * 3)
                {
                    error = "the palette chunk has a bad length";
                    return false;
                }
                palette = body.ToArray();
            }
            else if (Is(type, "tRNS"))
            {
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
                compressed.Append(body);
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
            if (paletteAlpha != null && paletteAlpha.Length > palette.Length / 3)
            {
                error = "the transparency chunk is longer than the palette";
                return false;
            }
        }

        width = header.Width;
        height = header.Height;
        int channels = header.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * header.BitDepth;
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Interlaced pictures are read whole (their passes); plain ones a row at a time.
        long rawLength = header.Interlaced ? 0 : Stride(header.Width, bitsPerPixel) + 1L;
        for (int p = 0; header.Interlaced && p < Adam7.Length; p++)
        {
            (int pw, int ph) = Adam7[p].Size(header.Width, header.Height);
            // An empty pass has no rows, so not even filter bytes.
            rawLength += pw == 0 || ph == 0 ? 0 : (long)ph * (Stride(pw, bitsPerPixel) + 1);
        }
        long pixelLength = (long)header.Width * header.Height * 4;
        if (rawLength > Array.MaxLength || pixelLength > Array.MaxLength)
        {
            error = "the picture is too large";
            return false;
        }
        (int outWidth, int outHeight) = FitSize(header.Width, header.Height, fitWithin);
        bool scaled = outWidth != header.Width || outHeight != header.Height;
        using var inflater = new ZLibStream(new MemoryStream(compressed.Buffer, 0, compressed.Length, writable: false), CompressionMode.Decompress);
        // A picture kept at its size owns its pixels; a scaled one is averaged down row by row as it is read.
        byte[] pixels = scaled ? Array.Empty<byte>() : new byte[pixelLength];
        using RowScaler? scaler = scaled ? new RowScaler(header.Width, header.Height, outWidth, outHeight) : null;
        bool read = header.Interlaced
            ? ReadInterlaced(inflater, header, (int)rawLength, bitsPerPixel, bytesPerPixel, pixels, scaler, palette, paletteAlpha, keyR, keyG, keyB, out error)
            : ReadRows(inflater, header, bitsPerPixel, bytesPerPixel, pixels, scaler, palette, paletteAlpha, keyR, keyG, keyB, out error);
        if (!read)
        {
            return false;
        }
        texture = new Texture2D(outWidth, outHeight, scaler != null ? scaler.Output : pixels, name);
        error = string.Empty;
        return true;
    }

    /// <summary>Fills <paramref name="target"/> with inflated bytes; false when the data ends first.</summary>
    private static bool ReadExactly(Stream inflater, Span<byte> target)
    {
        int read = 0;
        while (read < target.Length)
        {
            int n = inflater.Read(target[read..]);
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }

    private const string ShortData = "the image data is shorter than the picture's size needs";

    /// <summary>A plain picture, one row at a time: only the row and the one above it are held.</summary>
    private static bool ReadRows(Stream inflater, in Header header, int bitsPerPixel, int bpp, byte[] pixels, RowScaler? scaler,
        byte[]? palette, byte[]? paletteAlpha, int keyR, int keyG, int keyB, out string error)
    {
        int stride = Stride(header.Width, bitsPerPixel);
        byte[] current = ArrayPool<byte>.Shared.Rent(stride + 1);
        byte[] prior = ArrayPool<byte>.Shared.Rent(stride + 1);
        byte[]? converted = scaler != null ? ArrayPool<byte>.Shared.Rent(header.Width * 4) : null;
        try
        {
            for (int y = 0; y < header.Height; y++)
            {
                Span<byte> line = current.AsSpan(0, stride + 1);
                if (!ReadExactly(inflater, line))
                {
                    error = ShortData;
                    return false;
                }
                Span<byte> row = line[1..];
                if (!UnfilterRow(line[0], row, y == 0 ? ReadOnlySpan<byte>.Empty : prior.AsSpan(1, stride), bpp, y, out error))
                {
                    return false;
                }
                if (scaler != null)
                {
                    ConvertRow(row, converted, header.Width, header, palette, paletteAlpha, keyR, keyG, keyB);
                    scaler.AddRow(converted.AsSpan(0, header.Width * 4));
                }
                else
                {
                    ConvertRow(row, pixels.AsSpan(y * header.Width * 4, header.Width * 4), header.Width, header, palette, paletteAlpha, keyR, keyG, keyB);
                }
                (current, prior) = (prior, current);
            }
            error = string.Empty;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(prior);
            if (converted != null)
            {
                ArrayPool<byte>.Shared.Return(converted);
            }
        }
    }

    /// <summary>An interlaced picture: its seven passes are read whole, then put together pixel by pixel.</summary>
    private static bool ReadInterlaced(Stream inflater, in Header header, int rawLength, int bitsPerPixel, int bpp, byte[] pixels, RowScaler? scaler,
        byte[]? palette, byte[]? paletteAlpha, int keyR, int keyG, int keyB, out string error)
    {
        byte[] raw = ArrayPool<byte>.Shared.Rent(rawLength);
        // A scaled picture is put together in a borrowed buffer, then averaged down.
        byte[] whole = scaler != null ? ArrayPool<byte>.Shared.Rent(header.Width * header.Height * 4) : pixels;
        byte[] scatter = ArrayPool<byte>.Shared.Rent(header.Width * 4);
        try
        {
            Span<byte> rawSpan = raw.AsSpan(0, rawLength);
            if (!ReadExactly(inflater, rawSpan))
            {
                error = ShortData;
                return false;
            }
            int offset = 0;
            foreach (Pass pass in Adam7)
            {
                (int pw, int ph) = pass.Size(header.Width, header.Height);
                if (pw == 0 || ph == 0)
                {
                    continue;
                }
                int stride = Stride(pw, bitsPerPixel);
                Span<byte> passRaw = rawSpan.Slice(offset, ph * (stride + 1));
                offset += passRaw.Length;
                for (int j = 0; j < ph; j++)
                {
                    Span<byte> line = passRaw.Slice(j * (stride + 1), stride + 1);
                    ReadOnlySpan<byte> above = j == 0 ? ReadOnlySpan<byte>.Empty : passRaw.Slice((j - 1) * (stride + 1) + 1, stride);
                    if (!UnfilterRow(line[0], line[1..], above, bpp, j, out error))
                    {
                        return false;
                    }
                    ConvertRow(line[1..], scatter, pw, header, palette, paletteAlpha, keyR, keyG, keyB);
                    int at = (pass.Y + j * pass.DY) * header.Width * 4;
                    for (int i = 0; i < pw; i++)
                    {
                        int to = at + (pass.X + i * pass.DX) * 4;
                        whole[to] = scatter[i * 4];
                        whole[to + 1] = scatter[i * 4 + 1];
                        whole[to + 2] = scatter[i * 4 + 2];
                        whole[to + 3] = scatter[i * 4 + 3];
                    }
                }
            }
            if (scaler != null)
            {
                for (int y = 0; y < header.Height; y++)
                {
                    scaler.AddRow(whole.AsSpan(y * header.Width * 4, header.Width * 4));
                }
            }
            error = string.Empty;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
            ArrayPool<byte>.Shared.Return(scatter);
            if (scaler != null)
            {
                ArrayPool<byte>.Shared.Return(whole);
            }
        }
    }

    /// <summary>A growing byte buffer borrowed from the shared array pool (the picture's compressed data).</summary>
    private sealed class PooledBytes : IDisposable
    {
        public byte[] Buffer { get; private set; } = ArrayPool<byte>.Shared.Rent(64 * 1024);

        public int Length { get; private set; }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            if (Buffer.Length - Length < bytes.Length)
            {
                byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max((long)Buffer.Length * 2, (long)Length + bytes.Length)));
                Buffer.AsSpan(0, Length).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(Buffer);
                Buffer = larger;
            }
            bytes.CopyTo(Buffer.AsSpan(Length));
            Length += bytes.Length;
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(Buffer);
    }

    /// <summary>
    /// Averages RGBA8 rows, fed top to bottom, down to a smaller picture: each output pixel is the mean of the
    /// block of source pixels it covers (the blocks tile the picture), colours weighted by their opacity.
    /// </summary>
    private sealed class RowScaler : IDisposable
    {
        private readonly int _w, _h, _nw, _nh;
        private readonly int[] _column;
        private readonly long[] _sums;
        private int _y;
        private int _outRow;
        private int _rowEnd;

        public RowScaler(int w, int h, int nw, int nh)
        {
            (_w, _h, _nw, _nh) = (w, h, nw, nh);
            Output = new byte[nw * nh * 4];
            _column = ArrayPool<int>.Shared.Rent(w);
            for (int ox = 0; ox < nw; ox++)
            {
                for (int x = Start(ox, w, nw); x < Start(ox + 1, w, nw); x++)
                {
                    _column[x] = ox;
                }
            }
            _sums = ArrayPool<long>.Shared.Rent(nw * 7);
            Array.Clear(_sums, 0, nw * 7);
            _rowEnd = Start(1, h, nh);
        }

        public byte[] Output { get; }

        /// <summary>First source pixel of block <paramref name="i"/> of <paramref name="n"/> along a side of <paramref name="size"/>.</summary>
        private static int Start(int i, int size, int n) => (int)((long)i * size / n);

        public void AddRow(ReadOnlySpan<byte> row)
        {
            long[] s = _sums;
            for (int x = 0; x < _w; x++)
            {
                int i = x * 4, o = _column[x] * 7;
                int a = row[i + 3];
                s[o] += row[i] * a;
                s[o + 1] += row[i + 1] * a;
                s[o + 2] += row[i + 2] * a;
                s[o + 3] += a;
                s[o + 4] += row[i];
                s[o + 5] += row[i + 1];
                s[o + 6] += row[i + 2];
            }
            _y++;
            if (_y == _rowEnd)
            {
                Flush();
            }
        }

        private void Flush()
        {
            int rows = _rowEnd - Start(_outRow, _h, _nh);
            for (int ox = 0; ox < _nw; ox++)
            {
                int o = ox * 7;
                long n = (long)rows * (Start(ox + 1, _w, _nw) - Start(ox, _w, _nw));
                long a = _sums[o + 3];
                int d = (_outRow * _nw + ox) * 4;
                if (a > 0)
                {
                    Output[d] = (byte)((_sums[o] + a / 2) / a);
                    Output[d + 1] = (byte)((_sums[o + 1] + a / 2) / a);
                    Output[d + 2] = (byte)((_sums[o + 2] + a / 2) / a);
                }
                else
                {
                    Output[d] = (byte)((_sums[o + 4] + n / 2) / n);
                    Output[d + 1] = (byte)((_sums[o + 5] + n / 2) / n);
                    Output[d + 2] = (byte)((_sums[o + 6] + n / 2) / n);
                }
                Output[d + 3] = (byte)((a + n / 2) / n);
            }
            Array.Clear(_sums, 0, _nw * 7);
            _outRow++;
            _rowEnd = Start(_outRow + 1, _h, _nh);
        }

        public void Dispose()
        {
            ArrayPool<int>.Shared.Return(_column);
            ArrayPool<long>.Shared.Return(_sums);
        }
    }

    private static int Stride(int width, int bitsPerPixel) => (int)(((long)width * bitsPerPixel + 7) / 8);

    /// <summary>One pass of the picture: its first pixel and the steps between its pixels.</summary>
    private readonly record struct Pass(int X, int Y, int DX, int DY)
    {
        /// <summary>Columns and rows of this pass in a picture of the given size (0 when the pass is empty).</summary>
        public (int Width, int Height) Size(int width, int height) =>
            (width > X ? (width - X + DX - 1) / DX : 0, height > Y ? (height - Y + DY - 1) / DY : 0);
    }

    /// <summary>The seven passes of Adam7 interlacing, in file order.</summary>
    private static readonly Pass[] Adam7 =
    {
        new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4), new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2),
    };

    /// <summary>The size a picture of <paramref name="w"/>×<paramref name="h"/> is scaled to so it fits within <paramref name="fit"/> (its own when it does, or when fit is 0).</summary>
    public static (int Width, int Height) FitSize(int w, int h, int fit)
    {
        if (fit <= 0 || (w <= fit && h <= fit))
        {
            return (w, h);
        }
        double s = Math.Min((double)fit / w, (double)fit / h);
        return (Math.Clamp((int)Math.Round(w * s), 1, fit), Math.Clamp((int)Math.Round(h * s), 1, fit));
    }

    private struct Header
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
        public bool Interlaced;
    }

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
        if (w > (uint)Math.Max(0, maxWidth) || h > (uint)Math.Max(0, maxHeight))
        {
            error = $"the picture is {w}×{h}, larger than the {maxWidth}×{maxHeight} allowed";
            return false;
        }
        header.Width = (int)w;
        header.Height = (int)h;
        header.BitDepth = body[8];
        header.ColorType = body[9];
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
        if (body[12] > 1)
        {
            error = $"unknown interlace method {body[12]}";
            return false;
        }
        header.Interlaced = body[12] == 1;
        error = string.Empty;
        return true;
    }

    /// <summary>Undoes the filter of one row in place, given the unfiltered row above it (empty for a pass's first row).</summary>
    private static bool UnfilterRow(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp, int y, out string error)
    {
        bool first = prior.IsEmpty;
        int stride = row.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < stride; i++)
                {
                    row[i] += row[i - bpp];
                }
                break;
            case 2:
                if (!first)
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
                    int up = first ? 0 : prior[i];
                    row[i] += (byte)((left + up) >> 1);
                }
                break;
            case 4:
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = first ? 0 : prior[i];
                    int c = i >= bpp && !first ? prior[i - bpp] : 0;
                    row[i] += Paeth(a, b, c);
                }
                break;
            default:
                error = $"row {y} uses unknown filter type {filter}";
                return false;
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

    /// <summary>Converts the first <paramref name="width"/> pixels of one unfiltered row into RGBA8.</summary>
    private static void ConvertRow(ReadOnlySpan<byte> row, Span<byte> output, int width, in Header h, byte[]? palette, byte[]? paletteAlpha,
        int keyR, int keyG, int keyB)
    {
        int depth = h.BitDepth;
        switch (h.ColorType)
        {
            case 0:
                for (int x = 0; x < width; x++)
                {
                    int v = Sample(row, x, depth);
                    byte g = Scale(v, depth);
                    Write(output, x, g, g, g, v == keyG ? (byte)0 : (byte)255);
                }
                break;
            case 3:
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
