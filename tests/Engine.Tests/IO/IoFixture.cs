/*
 * Gives each test its own temporary folder, a runtime reading from it and a list of what was
 * logged, and builds binary files for decoders to read. A test writes resources, calls Start,
 * acts, and looks at Logs or Errors; calling Start again plays a restart over the same files.
 * Dispose ends the runtime before it deletes the folder. The static builders for ZIP, WAV, Ogg and
 * PNG touch no fixture state, and they write some headers by hand so that a file can declare sizes
 * its data does not have.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.IO;

/// <summary>A temporary folder with Resources/ and Persistent/, a runtime over it, and the log it wrote.</summary>
internal sealed class IoFixture : IDisposable
{
    private readonly List<Runtime> _runtimes = [];

    public IoFixture()
    {
        Root = Directory.CreateTempSubdirectory("engine-io-").FullName;
        // The event is static and would keep this fixture alive and listening to other tests, so
        // Dispose has to take the handler off again.
        Log.MessageReceived += OnLog;
    }

    public string Root { get; }

    public string ResourcesPath => System.IO.Path.Combine(Root, "Resources");

    public string PersistentPath => System.IO.Path.Combine(Root, "Persistent");

    public List<(string Message, LogType Type)> Logs { get; } = [];

    /// <summary>
    /// Evaluated anew at each enumeration, so errors logged later show up too. It relies on LogType
    /// being ordered by severity from Error upwards.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.Type >= LogType.Error).Select(l => l.Message);

    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>A runtime over this folder; earlier ones are disposed first, as a restart would.</summary>
    public Runtime Start(string? trustedPem = null, long maxResponseBytes = 256L * 1024 * 1024)
    {
        // The old runtime has to end before the new one is built, since what it saves at shutdown
        // is what the new one should read; the preference tests depend on this.
        foreach (var r in _runtimes) r.Dispose();
        _runtimes.Clear();
        var runtime = new Runtime(new RuntimeOptions
        {
            ResourcesPath = ResourcesPath,
            PersistentDataPath = PersistentPath,
            BuiltInDataPath = Path("BuiltIn"),
            TrustedCertificatePem = trustedPem,
            MaxResponseBytes = maxResponseBytes,
        });
        _runtimes.Add(runtime);
        return runtime;
    }

    public void WriteResource(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(ResourcesPath, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void WriteResource(string relative, string text) => WriteResource(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Logging is detached first, so messages from the shutdown are not collected. The runtimes end
    /// before the folder goes, as they may still write to it or hold files open. A folder that
    /// cannot be deleted for an IOException is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        foreach (var r in _runtimes) r.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // Messages may be logged from worker threads, and List does not allow concurrent adds.
        lock (Logs) Logs.Add((message, type));
    }

    /// <summary>A ZIP of the given entries, in the given order, names written as they stand.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to close
        // before the bytes are taken; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Disposed at the end of each pass, because an archive in Create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A ZIP whose entries carry ZIP64 sizes as given (deflated data of the real bytes), for archives
    /// that declare what no honest writer would.
    /// </summary>
    public static byte[] Zip64(params (string Name, byte[] Bytes, ulong Size, ulong? PackedSize)[] entries)
    {
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        var central = new MemoryStream();
        var c = new BinaryWriter(central);
        foreach (var (name, bytes, size, packedSize) in entries)
        {
            // Taken before the local header is written, since the central directory has to point
            // at the header's first byte.
            var offset = (uint)file.Position;
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var packed = new MemoryStream();
            using (var d = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) d.Write(bytes);
            var crc = Crc32(bytes);
            // The declared size is written as the caller gives it, true or not. A null packed size
            // means the real deflated length, so a test can misstate one and keep the other
            // honest.
            var sizes = (size, packedSize ?? (ulong)packed.Length);
            w.Write(0x04034b50u);
            // Version 4.5 is the one that ZIP assigns to ZIP64 support; the 8 below is the deflate
            // method.
            w.Write((ushort)45);
            w.Write((ushort)0);
            w.Write((ushort)8);
            w.Write(0u);
            Sizes(w, crc, nameBytes, sizes);
            w.Write(packed.ToArray());
            c.Write(0x02014b50u);
            c.Write((ushort)45);
            c.Write((ushort)45);
            c.Write((ushort)0);
            c.Write((ushort)8);
            c.Write(0u);
            c.Write(crc);
            // All ones in both 32-bit size fields tells a reader to take the sizes from the ZIP64
            // extra field instead.
            c.Write(0xFFFFFFFFu);
            c.Write(0xFFFFFFFFu);
            c.Write((ushort)nameBytes.Length);
            // Length of the extra field that Zip64Extra writes: 2 bytes of id, 2 of length and two
            // 8-byte sizes, 20 in all. It has to change together with that method.
            c.Write((ushort)20);
            c.Write((ushort)0); // comment
            c.Write((ushort)0); // disk
            c.Write((ushort)0); // internal attributes
            c.Write(0u); // external attributes
            c.Write(offset);
            c.Write(nameBytes);
            Zip64Extra(c, sizes);
        }
        var directoryOffset = (uint)file.Position;
        // The directory follows the last entry's data, so the offset just taken is where it
        // begins. The end record below repeats its entry count, length and offset, which is how a
        // reader finds it.
        w.Write(central.ToArray());
        w.Write(0x06054b50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)entries.Length);
        w.Write((ushort)entries.Length);
        w.Write((uint)central.Length);
        w.Write(directoryOffset);
        w.Write((ushort)0);
        return file.ToArray();
    }

    /// <summary>
    /// Writes the rest of a local header from the checksum on. Name and extra field have to follow
    /// the two lengths in this order, with the deflated data straight after them.
    /// </summary>
    private static void Sizes(BinaryWriter w, uint crc, byte[] name, (ulong Size, ulong Packed) sizes)
    {
        w.Write(crc);
        w.Write(0xFFFFFFFFu);
        w.Write(0xFFFFFFFFu);
        w.Write((ushort)name.Length);
        w.Write((ushort)20);
        w.Write(name);
        Zip64Extra(w, sizes);
    }

    /// <summary>
    /// Shared by local headers and central directory, so both declare the same sizes. The format
    /// fixes the order: unpacked size first, then packed.
    /// </summary>
    private static void Zip64Extra(BinaryWriter w, (ulong Size, ulong Packed) sizes)
    {
        w.Write((ushort)1);
        w.Write((ushort)16);
        w.Write(sizes.Size);
        w.Write(sizes.Packed);
    }

    /// <summary>A PCM WAV of the given samples (8-bit unsigned or 16-bit signed, interleaved).</summary>
    public static byte[] Wav(int channels, int rate, int bits, int[] samples)
    {
        var bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (var i = 0; i < samples.Length; i++)
        {
            // Casts cut off what does not fit: 256 becomes 0 in 8 bits. Any depth but 8 takes the
            // 16-bit branch, so bits has to be 8 or 16.
            if (bits == 8) data[i] = (byte)samples[i];
            else BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)samples[i]);
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Counts everything after this field: 4 bytes for WAVE, 24 for the fmt chunk and 8 for the
        // data header make 36, and the LIST chunk adds 10. Four 16-bit samples are 8 bytes of
        // data, which gives 54 in a file of 62 bytes.
        w.Write(36 + data.Length + 10);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // a chunk the reader must step over
        w.Write(2);
        w.Write((short)0);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second: 44100 Hz in 16-bit stereo gives 44100 * 2 * 2 = 176400. The block size
        // that follows is the same product without the rate.
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>The tone.ogg fixture with the granule position of its last page set to <paramref name="granule"/> (page checksum mended).</summary>
    public static byte[] OggWithFinalGranule(ulong granule)
    {
        var bytes = File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "IO", "Fixtures", "tone.ogg"));
        // Each Ogg page starts with this mark, so its last occurrence begins the final page, which
        // runs to the end of the file.
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        var page = bytes.AsSpan(last);
        BinaryPrimitives.WriteUInt64LittleEndian(page[6..], granule);
        // Ogg computes the page checksum with its own four bytes set to zero, so they are cleared
        // before the loop.
        page.Slice(22, 4).Clear();
        var crc = 0u;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            // Ogg's CRC takes the highest bit first, starts at zero and is not inverted at the
            // end, so the Crc32 method used for ZIP and PNG would give another value.
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
        return bytes;
    }

    /// <summary>The header of an RGBA PNG declaring <paramref name="width"/> x <paramref name="height"/>, with one all-zero row of data.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        var png = Png(1, 1, (_, _) => (0, 0, 0, 0));
        // The width sits at byte 16, after the 8-byte signature and the chunk's 4-byte length and
        // 4-byte type; the height follows at 20. The data stays that of one pixel: a filter byte
        // and four zero bytes.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>An RGBA PNG, rows from the top.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter number; 0 leaves the samples as they are.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a sample and colour type 6, which is RGBA. The last three header bytes stay
        // 0: standard compression, standard filters, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so an empty IEND chunk takes 12 bytes.
    /// </summary>
    internal static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The reflected CRC-32 that ZIP and PNG share: lowest bit first, starting at all ones and
    /// inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
