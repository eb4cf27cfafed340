using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The common PNG, 8-bit RGBA without interlacing, decoded with the platform's zlib: 3-4 times faster than the
/// general decoder, whose inflating is managed code (the title's 1778x1000 backdrop: ~10 ms against ~30 ms).
/// Anything else, and any file it finds fault with, is left to the general decoder, which decodes or reports it.
/// PNG is lossless, so both give the same pixels.
/// </summary>
internal static class PngRgba8
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The pixels, rows from the top, or false when the file is not one this decoder takes.</summary>
    public static bool TryDecode(byte[] file, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        var span = file.AsSpan();
        if (span.Length < 8 + 25 || !span[..8].SequenceEqual(Signature)) return false;
        // IHDR first: size, depth 8, colour type 6 (RGBA), deflate, adaptive filtering, no interlacing.
        if (BinaryPrimitives.ReadInt32BigEndian(span[8..]) != 13 || !span.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadInt32BigEndian(span[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(span[20..]);
        if (w <= 0 || h <= 0 || (long)w * h > PngDecoder.MaxPixels) return false;
        if (span[24] != 8 || span[25] != 6 || span[26] != 0 || span[27] != 0 || span[28] != 0) return false;

        if (!CollectImageData(file, out var compressed)) return false;
        var pixels = new byte[w * 4 * h];
        var progress = new Progress();
        TouchAhead(pixels, progress);
        var inflated = InflateRows(compressed, pixels, w * 4, h, progress);
        progress.Written = int.MaxValue;
        if (!inflated) return false;
        width = w;
        height = h;
        rgba = pixels;
        return true;
    }

    private const int PageBytes = 4096;
    private const int TouchFrom = 1 << 20;

    /// <summary>How far the rows have been written; the worker touching pages ahead stops there.</summary>
    private sealed class Progress
    {
        public volatile int Written;
    }

    /// <summary>
    /// For a large picture, maps the fresh memory of its pixels on another worker, from the last page back, while
    /// the rows are inflated from the top: a first write to each page costs the system more than inflating into it
    /// (the 1778x1000 backdrop: 7 MB, some 5 ms of page faults here). Each page is touched by a compare-exchange of
    /// zero for zero on one byte, so nothing written there is ever changed; the worker stops where the rows have come.
    /// </summary>
    private static void TouchAhead(byte[] pixels, Progress progress)
    {
        if (pixels.Length < TouchFrom) return;
        _ = Task.Run(() =>
        {
            for (var at = (pixels.Length - 1) / PageBytes * PageBytes; at > progress.Written; at -= PageBytes)
                Interlocked.CompareExchange(ref pixels[at], (byte)0, (byte)0);
        });
    }

    /// <summary>The IDAT chunks' data joined, up to IEND; false for a chunk out of bounds or another critical chunk.</summary>
    private static bool CollectImageData(byte[] file, out MemoryStream data)
    {
        data = new MemoryStream();
        // After the signature and IHDR.
        var at = 8 + 25;
        while (true)
        {
            if (file.Length - at < 12) return false;
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (length < 0 || length > file.Length - at - 12) return false;
            var type = file.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(file, at + 8, length);
            else if (type.SequenceEqual("IEND"u8)) break;
            // Another critical chunk (upper-case first letter; a palette too) is the general decoder's to judge.
            else if ((type[0] & 0x20) == 0) return false;
            at += 12 + length;
        }
        data.Position = 0;
        return data.Length > 0;
    }

    /// <summary>
    /// Inflates row by row straight into the pixels and undoes each row's filter in place (4 bytes a pixel); false
    /// for damaged or missing data or a filter type that does not exist.
    /// </summary>
    private static bool InflateRows(MemoryStream compressed, byte[] pixels, int stride, int height, Progress progress)
    {
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            Span<byte> filter = stackalloc byte[1];
            for (var y = 0; y < height; y++)
            {
                var cur = pixels.AsSpan(y * stride, stride);
                zlib.ReadExactly(filter);
                zlib.ReadExactly(cur);
                if (!Unfilter(filter[0], cur, y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default)) return false;
                progress.Written = (y + 1) * stride;
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// Undoes one row's filter in place; <paramref name="up"/> is empty for the first row. Sub, up and average work on
    /// whole pixels (or eight bytes) at once, with byte-wise sums that carry nothing into the next byte.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> up)
    {
        var stride = cur.Length;
        var first = up.IsEmpty;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                SubRow(MemoryMarshal.Cast<byte, uint>(cur));
                return true;
            case 2:
                if (!first) UpRow(cur, up);
                return true;
            case 3:
                AverageRow(MemoryMarshal.Cast<byte, uint>(cur), first ? default : MemoryMarshal.Cast<byte, uint>(up));
                return true;
            case 4:
                if (first)
                {
                    // With no row above, the predictor is the left byte.
                    SubRow(MemoryMarshal.Cast<byte, uint>(cur));
                    return true;
                }
                for (var i = 0; i < 4; i++) cur[i] += up[i];
                for (var i = 4; i < stride; i++) cur[i] += (byte)Paeth(cur[i - 4], up[i], up[i - 4]);
                return true;
            default:
                return false;
        }
    }

    private const uint Low7 = 0x7F7F7F7F;
    private const uint High1 = 0x80808080;
    private const ulong Low7Wide = 0x7F7F7F7F7F7F7F7F;
    private const ulong High1Wide = 0x8080808080808080;

    /// <summary>The four bytes of <paramref name="a"/> and <paramref name="b"/> added byte by byte, modulo 256.</summary>
    private static uint AddBytes(uint a, uint b) => ((a & Low7) + (b & Low7)) ^ ((a ^ b) & High1);

    private static void SubRow(Span<uint> pixels)
    {
        var left = pixels[0];
        for (var i = 1; i < pixels.Length; i++) pixels[i] = left = AddBytes(pixels[i], left);
    }

    private static void UpRow(Span<byte> cur, ReadOnlySpan<byte> up)
    {
        var wide = cur.Length / 8;
        var c = MemoryMarshal.Cast<byte, ulong>(cur[..(wide * 8)]);
        var u = MemoryMarshal.Cast<byte, ulong>(up[..(wide * 8)]);
        for (var i = 0; i < c.Length; i++) c[i] = ((c[i] & Low7Wide) + (u[i] & Low7Wide)) ^ ((c[i] ^ u[i]) & High1Wide);
        for (var i = wide * 8; i < cur.Length; i++) cur[i] += up[i];
    }

    /// <summary>Average: each byte plus the floor of the mean of the byte to its left and the byte above.</summary>
    private static void AverageRow(Span<uint> pixels, ReadOnlySpan<uint> up)
    {
        uint left = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var above = up.IsEmpty ? 0 : up[i];
            // The floor of (left + above) / 2 in each byte, without a carry between bytes.
            var mean = (left & above) + (((left ^ above) & 0xFEFEFEFE) >> 1);
            pixels[i] = left = AddBytes(pixels[i], mean);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
