using System.Buffers.Binary;
using System.IO.Compression;
using Longshot.Engine.Rendering;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Net;

/// <summary>
/// Writes RGBA8 textures as PNG pictures: 8-bit RGBA, every row unfiltered, one image-data chunk, plain or
/// interlaced (Adam7, as pictures meant to show early on a slow line are often saved).
/// </summary>
public static class PngEncoder
{
    /// <summary>The seven Adam7 passes: first column and row, column and row steps.</summary>
    private static readonly (int X, int Y, int DX, int DY)[] Adam7 =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    public static byte[] Encode(Texture2D texture, bool interlaced = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        byte[] raw = interlaced ? Passes(texture) : Rows(texture);
        byte[] compressed;
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(raw);
            }
            compressed = packed.ToArray();
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)texture.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)texture.Height);
        header[8] = 8;
        header[9] = 6;
        header[12] = interlaced ? (byte)1 : (byte)0;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed);
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>The rows, each after its filter byte (0, none: simple and exact).</summary>
    private static byte[] Rows(Texture2D texture)
    {
        int stride = texture.Width * 4;
        byte[] raw = new byte[(stride + 1) * texture.Height];
        for (int y = 0; y < texture.Height; y++)
        {
            Buffer.BlockCopy(texture.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        }
        return raw;
    }

    /// <summary>The seven passes one after another, each its own rows with their filter bytes; empty passes have none.</summary>
    private static byte[] Passes(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        using var raw = new MemoryStream();
        foreach ((int x0, int y0, int dx, int dy) in Adam7)
        {
            int pw = w > x0 ? (w - x0 + dx - 1) / dx : 0;
            int ph = h > y0 ? (h - y0 + dy - 1) / dy : 0;
            if (pw == 0 || ph == 0)
            {
                continue;
            }
            for (int j = 0; j < ph; j++)
            {
                raw.WriteByte(0);
                int row = (y0 + j * dy) * w;
                for (int i = 0; i < pw; i++)
                {
                    raw.Write(texture.Pixels, (row + x0 + i * dx) * 4, 4);
                }
            }
        }
        return raw.ToArray();
    }

    /// <summary>Appends one chunk (length, type, body, checksum) to <paramref name="output"/>.</summary>
    public static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        if (type.Length != 4)
        {
            throw new ArgumentException("a chunk type has four letters", nameof(type));
        }
        // The checksum covers type and body but not the length, so those two are joined in one
        // array.
        byte[] typeAndBody = new byte[4 + body.Length];
        for (int i = 0; i < 4; i++)
        {
            typeAndBody[i] = (byte)type[i];
        }
        body.CopyTo(typeAndBody.AsSpan(4));
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        output.Write(word);
        output.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndBody));
        output.Write(word);
    }
}
