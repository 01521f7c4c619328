/*
 * Encodes raw RGBA pixels as a PNG in memory and packs finished PNGs into an ICO container. Png
 * checks the pixel count, compresses the rows, then has Chunk frame each part with its length and
 * a checksum from Crc, which reads a table built once by MakeCrcTable. Ico compresses nothing: it
 * writes a directory of sizes and offsets, then copies the given PNG bytes behind it in the same
 * order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TumbleRun.Platform.Graphics;

/// <summary>PNG and ICO files from RGBA pixels (rows top to bottom, straight alpha), for the
/// icon files written beside the game.</summary>
public static class ImageFiles
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An 8-bit RGBA PNG of the pixels.</summary>
    public static byte[] Png(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes is not {width}×{height} RGBA", nameof(rgba));

        // Bytes 10 to 12 stay zero, which in PNG means deflate compression, the standard filter
        // set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA

        var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum into raw, so this scope must
        // close before raw is read for IDAT.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }

        var png = new MemoryStream();
        png.Write(Signature);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A Windows icon holding one PNG image per size (each at most 256 pixels).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        if (images.Count == 0) throw new ArgumentException("an icon needs at least one image", nameof(images));
        var ico = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        ico.Write(head);
        // Image data starts after the 6-byte header and one 16-byte entry per image: with two
        // images the first PNG is at 6 + 32 = 38 and the second at 38 plus the first one's length.
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 256);
            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ico.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images) ico.Write(png);
        return ico.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. An empty chunk
    /// such as IEND therefore still takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Advances a running checksum without the starting value or final inversion, which Chunk
    /// applies, so type and data can be fed in two calls.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first. For n = 128, seven shifts bring c to 1 and the
            // eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
