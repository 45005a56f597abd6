/*
 * Builds a complete PNG in memory from a texture's pixels. Encode lays out the rows, compresses
 * them as one zlib stream, then hands the header, data and end chunks to WriteChunk in the order
 * the format requires. WriteChunk frames each body and appends it at the stream's current
 * position.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Net;

/// <summary>Writes RGBA8 textures as PNG pictures (8-bit RGBA, no interlacing, one image-data chunk).</summary>
public static class PngEncoder
{
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int stride = texture.Width * 4;
        // Each row gains one leading filter byte, so a 2 x 2 texture needs (8 + 1) * 2 = 18 bytes.
        // New arrays are zeroed, which already sets every filter byte to 0.
        byte[] raw = new byte[(stride + 1) * texture.Height];
        for (int y = 0; y < texture.Height; y++)
        {
            // Filter 0 (none) on every row: simple and exact.
            Buffer.BlockCopy(texture.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        }
        byte[] compressed;
        using (var packed = new MemoryStream())
        {
            // Disposing the compressor writes its final block and checksum, so this scope must
            // close before ToArray; leaveOpen keeps the buffer usable afterwards.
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
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed);
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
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
