/*
 * Turns the bytes of a PNG screenshot into raw pixel rows, so that a test can check the picture's
 * size and tell it from a blank one. Decode checks the signature, walks the chunks, joins the
 * compressed pieces, inflates them and hands the result to Unfilter, which rebuilds each byte from
 * its neighbours, with Paeth choosing one of them for filter 4. The private constructor runs only
 * after that, so an instance holds finished pixels. DistinctColours then works on those pixels
 * alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Longshot.EndToEnd;

/// <summary>Just enough of a PNG reader to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    /// <summary>Unfiltered rows, top to bottom, <see cref="Channels"/> bytes a pixel.</summary>
    public byte[] Pixels { get; }

    public static bool HasSignature(byte[] file) => file.AsSpan().StartsWith(Signature);

    public static PngImage Decode(byte[] file)
    {
        if (!HasSignature(file))
        {
            throw new InvalidDataException("not a PNG: the signature is missing");
        }
        int pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
            // checksum. The length counts the data only, so a whole chunk takes 12 + length bytes;
            // the checksum is stepped over.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The length is read as signed, so a value with the top bit set comes out negative and
            // is refused here with the ones that run past the end.
            if (length < 0 || pos + 12 + length > file.Length)
            {
                throw new InvalidDataException($"truncated {type} chunk");
            }
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colour = data[9], interlace = data[12];
                    if (depth != 8 || interlace != 0 || colour is not (2 or 6))
                    {
                        throw new InvalidDataException($"unsupported PNG layout: depth {depth}, colour type {colour}, interlace {interlace}");
                    }
                    // Colour type 6 is RGBA with four bytes a pixel, type 2 is RGB with three.
                    channels = colour == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at any byte, so the
                    // pieces are joined before inflating.
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        // Both sizes stay 0 when no IHDR was met; a header with a zero or negative size ends here
        // too.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("no IHDR chunk");
        }
        // Writing left the position at the end, and the inflater reads from the current position.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }
        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        // Each raw row has one filter byte in front of its stride. A 2x2 RGB image has a stride of
        // 6, so it needs 14 raw bytes and gives 12 pixel bytes.
        int stride = width * bpp;
        if (raw.Length < (stride + 1) * height)
        {
            throw new InvalidDataException($"image data too short: {raw.Length} bytes for {width}x{height}");
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int row = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left (a), above (b) and above left (c) are taken from
                // finished output, so rows must go top to bottom and bytes left to right.
                // Neighbours outside the image count as 0.
                int a = x >= bpp ? pixels[row + x - bpp] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[row - stride + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter} on row {y}"),
                };
                // The cast keeps the low eight bits, as the filters work modulo 256: 200 + 100 =
                // 300 is stored as 44.
                pixels[row + x] = (byte)v;
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b. With a = 10, b = 20, c = 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many different RGB colours the image has (stops counting at <paramref name="enough"/>).</summary>
    public int DistinctColours(int enough = 100_000)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < Pixels.Length; i += Channels)
        {
            // Red, green and blue are packed into one 24-bit key; alpha is left out, so pixels
            // that differ only in opacity count as one colour.
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
            if (seen.Count >= enough)
            {
                break;
            }
        }
        return seen.Count;
    }
}
