/*
 * Holds PngRgba8.TryDecode against StbImageSharp, which serves as the reference. Encode builds PNG
 * files from the repeatable pixels of Noise, with a chosen filter for each row and optional
 * departures from the plain format; Other uses it to make files that the fast path has to turn
 * down. For those, PngDecoder.DecodeTexture has to give the reference's pixels or throw
 * InvalidDataException. A last test runs both decoders over the sample pictures in the repository.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StbImageSharp;

namespace Engine.Tests.IO;

/// <summary>
/// The fast decoder of 8-bit RGBA PNGs gives the general decoder's pixels for every row filter, and leaves every
/// other file, and every file it finds fault with, to the general decoder.
/// </summary>
public sealed class PngRgba8Tests
{
    /// <summary>
    /// Each digit is a PNG filter number and the string repeats down the rows: with "01234", row 7
    /// uses digit 7 % 5 = 2. Sizes are mostly uneven, so that rows and chunks end at odd places.
    /// </summary>
    public static TheoryData<string, int, int, int> Filtered => new()
    {
        // filters of the rows (cycled), width, height, IDAT chunks
        { "0", 1, 1, 1 },
        { "1", 5, 3, 1 },
        { "2", 4, 6, 2 },
        { "3", 7, 5, 1 },
        { "4", 9, 8, 3 },
        { "01234", 17, 11, 4 },
        { "43210", 33, 10, 1 },
        // large enough that its pages are touched ahead on another worker while its rows are written
        { "4", 512, 512, 2 },
        { "01234", 700, 400, 3 },
    };

    [Theory]
    [MemberData(nameof(Filtered))]
    public void Every_row_filter_decodes_to_the_pixels_the_general_decoder_gives(string filters, int width, int height, int chunks)
    {
        // The seed comes from the size, so a failing case gives the same pixels on each run.
        var pixels = Noise(width, height, seed: width * 7 + height);
        var png = Encode(width, height, pixels, y => (byte)(filters[y % filters.Length] - '0'), chunks);

        Assert.True(PngRgba8.TryDecode(png, out var w, out var h, out var rgba));

        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, rgba);
        // The check against the source pixels alone would miss a mistake that Encode and the fast
        // decoder share; the independent decoder guards against that.
        Assert.Equal(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data, rgba);
    }

    /// <summary>
    /// Each name selects a case in Other. A name not listed there ends up in its default case, the
    /// file that is no PNG, so spelling matters here.
    /// </summary>
    public static TheoryData<string> Others => new()
    {
        "RGB", "16-bit", "interlaced", "palette chunk", "unknown critical chunk", "too few pixels", "bad filter", "broken zlib",
        "no IEND", "not a PNG",
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void Other_files_and_faulty_ones_go_to_the_general_decoder_which_decodes_or_refuses_them_as_before(string kind)
    {
        var png = Other(kind);

        Assert.False(PngRgba8.TryDecode(png, out _, out _, out _));

        // The reference decoder decides what is expected: pixels if it can read the file, null if
        // it throws anything at all.
        byte[]? general;
        try
        {
            general = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;
        }
        catch (Exception)
        {
            general = null;
        }
        if (general is null)
        {
            // Whatever the reference threw, callers of DecodeTexture should meet this one
            // exception type.
            Assert.Throws<InvalidDataException>(() => PngDecoder.DecodeTexture(kind, png));
            return;
        }
        Assert.Equal(general, PngDecoder.DecodeTexture(kind, png).Pixels);
    }

    [Fact]
    public void The_sample_pictures_decode_to_the_same_pixels_as_with_the_general_decoder()
    {
        var folder = SamplePictures();
        var files = Directory.GetFiles(folder, "*.png");
        // Without this, an empty folder would let the loop check nothing and the test pass.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var png = File.ReadAllBytes(file);
            Assert.True(PngRgba8.TryDecode(png, out var w, out var h, out var rgba), file);
            var general = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((general.Width, general.Height), (w, h));
            Assert.True(general.Data.AsSpan().SequenceEqual(rgba), file);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder towards the root until a parent holds the pictures, so
    /// it does not depend on build configuration or working directory. Throws when no parent has
    /// them, rather than letting the test pass unchecked.
    /// </summary>
    private static string SamplePictures()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "Game", "Sprites");
            if (Directory.Exists(folder)) return folder;
        }
        throw new DirectoryNotFoundException("content/Game/Sprites above the test folder");
    }

    private static byte[] Noise(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var pixels = new byte[width * height * 4];
        // Smooth parts and noise, so every filter has runs to predict and bytes that wrap around.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % 3 == 0 ? (byte)rng.Next(256) : (byte)(i * 5 / 4);
        return pixels;
    }

    private static byte[] Other(string kind)
    {
        var pixels = Noise(6, 4, seed: 3);
        // The samples have to fit the format asked for. RGB takes 6 * 4 * 3 = 72 bytes; 16-bit
        // takes 3 * 4 * 8 = 96, as many as 6 by 4 ordinary pixels. Too few pixels means three rows
        // under a header that declares four. Filter 5 is one past the last that PNG defines, and
        // cutting 12 bytes removes exactly the IEND chunk.
        return kind switch
        {
            "RGB" => Encode(6, 4, Noise(6, 4, 1)[..(6 * 4 * 3)], _ => 0, 1, colorType: 2),
            "16-bit" => Encode(3, 4, Noise(6, 4, 2), _ => 0, 1, depth: 16),
            "interlaced" => Encode(6, 4, pixels, _ => 0, 1, interlace: 1),
            "palette chunk" => Encode(6, 4, pixels, _ => 0, 1, extra: ("PLTE", [0, 0, 0])),
            "unknown critical chunk" => Encode(6, 4, pixels, _ => 0, 1, extra: ("ABCD", [1, 2, 3])),
            "too few pixels" => Encode(6, 4, pixels[..(6 * 3 * 4)], _ => 0, 1, declaredHeight: 4),
            "bad filter" => Encode(6, 4, pixels, y => y == 2 ? (byte)5 : (byte)0, 1),
            "broken zlib" => Corrupt(Encode(6, 4, pixels, _ => 0, 1)),
            "no IEND" => Encode(6, 4, pixels, _ => 0, 1)[..^12],
            _ => Encoding.ASCII.GetBytes("GIF89a not a picture at all, but long enough to read"),
        };
    }

    // A few bytes inside the first IDAT's compressed data overwritten.
    private static byte[] Corrupt(byte[] png)
    {
        // Skips the four letters of the type to reach the data. The loop starts at 2 to leave the
        // two-byte zlib header whole, so the damage lies in the deflate stream itself.
        var at = png.AsSpan().IndexOf("IDAT"u8) + 4;
        for (var i = 2; i < 8; i++) png[at + i] = 0xFF;
        return png;
    }

    /// <summary>
    /// A PNG of the given samples (4 bytes a pixel unless said), each row filtered as <paramref name="filterOf"/> says,
    /// its data split over <paramref name="chunks"/> IDAT chunks.
    /// </summary>
    private static byte[] Encode(int width, int height, byte[] samples, Func<int, byte> filterOf, int chunks, byte colorType = 6,
        byte depth = 8, byte interlace = 0, (string Type, byte[] Data)? extra = null, int? declaredHeight = null)
    {
        // Bytes per pixel, which is also how far back the filters look for the left neighbour: 3
        // for RGB, 4 for RGBA, twice that at 16 bits.
        var bpp = colorType == 2 ? 3 : 4;
        if (depth == 16) bpp *= 2;
        var stride = width * bpp;
        // Counted from the samples: 72 bytes at a stride of 24 are 3 rows. The header states this
        // number unless declaredHeight overrides it.
        var rows = samples.Length / stride;
        var raw = new MemoryStream();
        for (var y = 0; y < rows; y++)
        {
            var filter = filterOf(y);
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // Neighbours left, above and above left are taken from the unfiltered samples, as
                // a decoder will have them restored by then. Outside the picture they count as 0.
                int a = i >= bpp ? samples[y * stride + i - bpp] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? samples[(y - 1) * stride + i - bpp] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps at 256: 3 - 250 = -247 is stored as 9, and a decoder gets
                // 250 + 9 = 259, which is 3 again.
                raw.WriteByte((byte)(x - predicted));
            }
        }
        var z = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so the bytes are read
        // after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var data = z.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), declaredHeight ?? rows);
        header[8] = depth;
        header[9] = colorType;
        header[12] = interlace;
        IoFixture.Chunk(png, "IHDR", header);
        // Placed between IHDR and the first IDAT, so a decoder meets it before any pixel data.
        if (extra is { } e) IoFixture.Chunk(png, e.Type, e.Data);
        // Rounded up so that no bytes are left over: 10 bytes in 3 chunks gives parts of 4, 4 and
        // 2. Very short data can yield fewer chunks than asked for.
        var part = (data.Length + chunks - 1) / chunks;
        for (var at = 0; at < data.Length; at += part) IoFixture.Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + part)]);
        IoFixture.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as PNG demands;
    /// another order would break decoding. For a = 10, b = 20, c = 15 the estimate is 15, the
    /// distances are 5, 5 and 0, and c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
