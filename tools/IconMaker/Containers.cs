/*
 * Builds icon files in memory and returns them as byte arrays. Png compresses raw pixels and
 * frames them with Chunk, which adds a checksum from Crc. Ico and Icns take finished PNG files and
 * copy them unchanged behind headers that give their sizes, so the images have to be encoded
 * first. Byte order differs by format: PNG and .icns numbers are big-endian, .ico numbers
 * little-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Longshot.IconMaker;

/// <summary>The file formats the icons ship in: PNG, Windows .ico and macOS .icns (both holding PNG images).</summary>
internal static class Containers
{
    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>An 8-bit RGBA PNG of <paramref name="rgba"/>.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write(PngSignature);
        // The last three bytes, for compression, filter method and interlacing, stay zero: the
        // standard methods, not interlaced.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block disposes the compressor before raw is read, because the last compressed
        // data and the checksum are written on closing. leaveOpen keeps raw itself open.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                // rgba must hold width * height * 4 bytes, rows top first and without padding. A
                // row 16 pixels wide gives 65 bytes to compress: the filter byte and 64 of colour.
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>A Windows icon holding one PNG per size (sizes up to 256).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var output = new MemoryStream();
        Span<byte> six = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(six, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(six[2..], 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(six[4..], (ushort)images.Count);
        output.Write(six);
        // Image data starts after the header and the whole table; for seven images that is 6 + 16
        // * 7 = 118.
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach ((int size, byte[] png) in images)
        {
            if (size > 256)
            {
                throw new ArgumentException("an .ico image is at most 256 pixels wide");
            }
            // The buffer is reused for each entry; clearing it also zeroes bytes 2 and 3, which
            // are not set below.
            entry.Clear();
            // The field is one byte, so 256 does not fit and the format writes it as 0. Width and
            // height get the same value, so images must be square.
            entry[0] = (byte)(size == 256 ? 0 : size);
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            output.Write(entry);
            offset += png.Length;
        }
        // The images must follow in the order of the table, since the offsets were added up in
        // that order.
        foreach ((_, byte[] png) in images)
        {
            output.Write(png);
        }
        return output.ToArray();
    }

    /// <summary>A macOS icon: each PNG under the type code the system reads for it.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach ((string type, byte[] png) in images)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"an .icns type code has four letters, not '{type}'");
            }
            for (int i = 0; i < 4; i++)
            {
                head[i] = (byte)type[i];
            }
            // The length includes the 8 bytes of this head: a PNG of 1000 bytes is recorded as
            // 1008.
            BinaryPrimitives.WriteInt32BigEndian(head[4..], png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        using var output = new MemoryStream();
        head[0] = (byte)'i';
        head[1] = (byte)'c';
        head[2] = (byte)'n';
        head[3] = (byte)'s';
        // The file's head carries the total length, which is known once the body is complete; that
        // is why the body gets its own stream.
        BinaryPrimitives.WriteInt32BigEndian(head[4..], (int)body.Length + 8);
        output.Write(head);
        // Writing left the position at the end, and CopyTo copies from the current position, so
        // without this the images would be missing.
        body.Position = 0;
        body.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, hence the joined
    /// array. An empty chunk such as IEND still gets a length of 0, its type and a checksum.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        output.Write(four);
    }

    /// <summary>
    /// Computes the standard CRC-32 that PNG uses, bit by bit with the lowest bit first; it starts
    /// from all ones and inverts the result.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
