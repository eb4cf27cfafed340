/*
 * Turns raw pixels into a complete PNG in memory. Encode writes the signature, then passes the
 * header, the compressed rows and an empty end chunk to WriteChunk, which frames them with length,
 * type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ContentGen;

/// <summary>Writes 8-bit RGBA PNG files: one IHDR, one zlib IDAT, IEND.</summary>
internal static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Expects rows from the top down, four bytes a pixel, at least width * 4 * height bytes; a
    /// shorter array makes the row write throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        WriteChunk(output, "IHDR", header);

        // Filter byte 0 (none) before each row; the deflater does the rest.
        var stride = width * 4;
        using var packed = new MemoryStream();
        // The stream must be closed before packed is read, because closing writes the last block
        // and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", packed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
