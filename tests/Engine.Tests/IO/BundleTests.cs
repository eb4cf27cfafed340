/*
 * Checks that ZIP archives open as asset bundles and that malformed or oversized ones are refused.
 * Tests build an archive in memory with the fixture, open it through Bundle, and compare the
 * assets or the logged errors; a refusal is a null bundle with one error line. Some tests replace
 * the static BundleLimits.Current before opening, and Dispose restores it. Opening can also be
 * split into CheckArchive, which may run on a worker thread, and LoadFromMemory on the main
 * thread.
 */
using System.Text;

namespace Engine.Tests.IO;

public sealed class BundleTests : IDisposable
{
    private readonly IoFixture _f = new();

    public BundleTests() => _f.Start();

    public void Dispose()
    {
        // The limits are static and outlive the test, so a lowered limit would otherwise affect
        // later ones.
        BundleLimits.Current = new BundleLimits();
        _f.Dispose();
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Archive_from_file_lists_names_in_order_and_reads_assets_by_name()
    {
        var path = _f.Path("common");
        File.WriteAllBytes(path, IoFixture.Zip(
            ("z/ScriptRuntime.dll.bytes", [1, 2, 3]),
            ("assets/resources/a.txt", Text("hello")),
            ("tone.wav", IoFixture.Wav(1, 8000, 16, [0, 0, 0, 0]))));

        var bundle = Bundle.LoadFromFile(path)!;

        // Names come back in archive order, not sorted.
        Assert.Equal(["z/ScriptRuntime.dll.bytes", "assets/resources/a.txt", "tone.wav"], bundle.GetAllAssetNames());
        Assert.Equal([1, 2, 3], bundle.LoadAsset<TextAsset>("ScriptRuntime.dll.bytes")!.Bytes);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("assets/resources/a")!.Text);
        // Four mono samples at 8000 Hz last 0.0005 s.
        Assert.Equal(0.0005f, bundle.LoadAsset<AudioClip>("tone")!.Length, 6);
        // The entry exists but is text, so a typed load gives null without logging; the error list
        // at the end holds just the load after unloading.
        Assert.Null(bundle.LoadAsset<AudioClip>("a"));

        bundle.Unload(false);
        Assert.Null(bundle.LoadAsset("a"));
        File.Delete(path); // closed: the file is free again
        Assert.Equal(["Cannot load 'a' from bundle '" + path + "': the bundle is unloaded."], _f.Errors);
    }

    /// <summary>
    /// The good entry comes first, so one bad name must refuse the whole archive. The rules look at
    /// the name's text and not at the host's path rules, which is why backslashes and drive letters
    /// fail on Linux too; "c:x.txt" has no slash but still names a drive.
    /// </summary>
    [Theory]
    [InlineData("a/../b.txt", "holds a '..' segment")]
    [InlineData("..", "holds a '..' segment")]
    [InlineData("/etc/passwd", "is an absolute path")]
    [InlineData("dir\\file.txt", "holds a backslash")]
    [InlineData("C:/x.txt", "starts with a drive letter")]
    [InlineData("c:x.txt", "starts with a drive letter")]
    public void Entry_names_that_could_escape_are_refused_on_every_system(string name, string why)
    {
        var zip = IoFixture.Zip(("ok.txt", Text("ok")), (name, Text("x")));

        Assert.Null(Bundle.LoadFromMemory(zip, "evil.zip"));

        Assert.Equal($"Archive 'evil.zip' refused: entry '{name}' {why}", Assert.Single(_f.Errors));
    }

    [Theory]
    [InlineData("good", null)]
    [InlineData("repeated", "Archive 'x' refused: entry name 'A.TXT' is repeated")]
    [InlineData("not a zip", "Archive 'x' refused: not a readable ZIP archive")]
    public void An_archive_checked_on_another_thread_opens_on_the_main_thread_as_its_bytes_would(string kind, string? error)
    {
        var bytes = kind switch
        {
            "good" => IoFixture.Zip(("a.txt", Text("1")), ("b.txt", Text("2"))),
            "repeated" => IoFixture.Zip(("a.txt", Text("1")), ("A.TXT", Text("3"))),
            _ => Text(new string('x', 100)),
        };

        CheckedArchive? checkedThere = null;
        var worker = new Thread(() => checkedThere = Bundle.CheckArchive(bytes, "x"));
        worker.Start();
        // Joining guarantees that the result is assigned and visible before it is read here.
        worker.Join();
        var archive = checkedThere!;
        // The check itself logs nothing, even for a bad archive; its failure travels in the
        // CheckedArchive and is logged by LoadFromMemory on the main thread.
        Assert.Empty(_f.Errors);
        var bundle = Bundle.LoadFromMemory(archive);

        // The check keeps the caller's array and not a copy, so the array must not be changed
        // between checking and opening.
        Assert.Same(bytes, archive.Bytes);
        if (error is null)
        {
            Assert.Equal(["a.txt", "b.txt"], bundle!.GetAllAssetNames());
            Assert.Equal("2", bundle.LoadAsset<TextAsset>("b")!.Text);
            Assert.Empty(_f.Errors);
            // Opened once: a second open of the same check is refused, and closing it now changes nothing.
            archive.Dispose();
            // Opening hands the archive over to the bundle, so disposing the check afterwards
            // leaves the bundle usable.
            Assert.False(bundle.IsUnloaded);
            Assert.Null(Bundle.LoadFromMemory(archive));
            return;
        }
        Assert.Null(bundle);
        Assert.StartsWith(error, Assert.Single(_f.Errors));
    }

    /// <summary>
    /// Names are compared without regard to case, so 'A.TXT' collides with 'a.txt' although another
    /// entry lies between them; the error names the later one.
    /// </summary>
    [Fact]
    public void Archive_with_a_repeated_name_is_refused()
    {
        var zip = IoFixture.Zip(("a.txt", Text("1")), ("b.txt", Text("2")), ("A.TXT", Text("3")));

        Assert.Null(Bundle.LoadFromMemory(zip, "twice"));

        Assert.Equal("Archive 'twice' refused: entry name 'A.TXT' is repeated", Assert.Single(_f.Errors));
    }

    [Fact]
    public void Zip_bomb_is_refused_before_anything_is_inflated()
    {
        // The 5 MiB entry breaks the 4 MiB entry limit. The two 3 MiB entries each pass it, but
        // their sum of 6 MiB passes the 5 MiB total at 'b'.
        BundleLimits.Current = new BundleLimits { MaxEntryBytes = 4 << 20, MaxTotalBytes = 5 << 20 };
        var zeros = new byte[5 << 20];
        var oneBig = IoFixture.Zip(("bomb.bytes", zeros));
        var manySmall = IoFixture.Zip(("a", new byte[3 << 20]), ("b", new byte[3 << 20]));
        // Confirms that the packed archive is tiny, so a check of the packed size would not catch
        // it.
        Assert.True(oneBig.Length < 64 * 1024);

        Assert.Null(Bundle.LoadFromMemory(oneBig, "bomb"));
        Assert.Null(Bundle.LoadFromMemory(manySmall, "spread"));

        Assert.Equal(
            [
                $"Archive 'bomb' refused: entry 'bomb.bytes' inflates to {5 << 20} bytes, more than the limit of {4 << 20}",
                $"Archive 'spread' refused: its entries inflate to more than the limit of {5 << 20} bytes (at entry 'b')",
            ],
            _f.Errors);
    }

    /// <summary>
    /// 1UL &lt;&lt; 63 is one more than the largest signed 64-bit value; read as signed it would be
    /// negative and pass a simple "greater than limit" test. The last row has a harmless unpacked
    /// size, so the packed size alone must cause the refusal.
    /// </summary>
    public static TheoryData<ulong, ulong?, string> HostileZip64Sizes => new()
    {
        { 1UL << 63, null, "entry 'huge.bytes' inflates to 9223372036854775808 bytes, more than the limit of 268435456" },
        { ulong.MaxValue, null, "entry 'huge.bytes' inflates to 18446744073709551615 bytes, more than the limit of 268435456" },
        { 100, ulong.MaxValue, "entry 'huge.bytes' declares 18446744073709551615 packed bytes, more than the archive's" },
    };

    [Theory]
    [MemberData(nameof(HostileZip64Sizes))]
    public void Zip64_sizes_past_the_signed_range_are_refused_with_one_line(ulong size, ulong? packedSize, string why)
    {
        var zip = IoFixture.Zip64(("huge.bytes", new byte[100], size, packedSize), ("after.bytes", new byte[1000], 1000, null));

        Assert.Null(Bundle.LoadFromMemory(zip, "zip64"));

        Assert.StartsWith($"Archive 'zip64' refused: {why}", Assert.Single(_f.Errors));
    }

    [Fact]
    public void Running_total_of_huge_declared_sizes_cannot_wrap_under_the_limit()
    {
        // With both limits at the signed maximum, each entry of 2^62 bytes is acceptable alone.
        // Two of them make 2^63, one past that maximum, so a plain signed sum would turn negative;
        // the refusal has to come at 'b.bytes', before the third entry.
        BundleLimits.Current = new BundleLimits { MaxEntryBytes = long.MaxValue, MaxTotalBytes = long.MaxValue };
        var zip = IoFixture.Zip64(("a.bytes", [], 1UL << 62, null), ("b.bytes", [], 1UL << 62, null), ("c.bytes", [], 1UL << 62, null));

        Assert.Null(Bundle.LoadFromMemory(zip, "zip64"));

        Assert.Equal($"Archive 'zip64' refused: its entries inflate to more than the limit of {long.MaxValue} bytes (at entry 'b.bytes')", Assert.Single(_f.Errors));
    }

    [Fact]
    public void Entry_lying_about_its_size_never_inflates_past_the_declared_size()
    {
        var zip = IoFixture.Zip(("big.bytes", new byte[100_000]));
        // Lower the sizes in both headers: the data still inflates to 100 000 bytes.
        Patch(zip, 0x04034b50, 22, 1000);
        // The central directory header has one more two-byte version field than the local header,
        // so the same size field lies at 24 and not at 22.
        Patch(zip, 0x02014b50, 24, 1000);
        var bundle = Bundle.LoadFromMemory(zip, "liar")!;

        var asset = bundle.LoadAsset("big") as TextAsset;

        // Two outcomes are accepted, a failed load or data cut at the declared 1000 bytes;
        // returning the full 100 000 bytes is not.
        Assert.True(asset is null || asset.Bytes.Length == 1000);
    }

    [Fact]
    public void Archive_with_too_many_entries_or_not_a_zip_is_refused()
    {
        BundleLimits.Current = new BundleLimits { MaxEntries = 2 };

        Assert.Null(Bundle.LoadFromMemory(IoFixture.Zip(("a", []), ("b", []), ("c", [])), "many"));
        Assert.Null(Bundle.LoadFromMemory(Text("not a zip"), "junk"));
        Assert.Null(Bundle.LoadFromFile(_f.Path("missing")));

        // The three failed opens each log one line, in call order, so the index ties a message to
        // its call.
        var errors = _f.Errors.ToList();
        Assert.Equal("Archive 'many' refused: it holds 3 entries, more than the limit of 2", errors[0]);
        Assert.StartsWith("Archive 'junk' refused: not a readable ZIP archive", errors[1]);
        Assert.StartsWith($"Cannot open archive '{_f.Path("missing")}'", errors[2]);
    }

    /// <summary>Writes <paramref name="value"/> at <paramref name="offset"/> after the first header with <paramref name="signature"/>.</summary>
    private static void Patch(byte[] zip, uint signature, int offset, int value)
    {
        // Searches byte by byte, as headers are not aligned, and changes the first match; that
        // suffices for an archive with one entry.
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) != signature) continue;
            BitConverter.TryWriteBytes(zip.AsSpan(i + offset), value);
            return;
        }
        // Failing here keeps a test from passing on an archive that was never altered.
        throw new InvalidOperationException("header not found");
    }
}
