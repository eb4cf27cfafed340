/*
 * Opens a ZIP archive, checks its entries' names and declared sizes before inflating anything,
 * then hands entries out as byte arrays to the loading code in AssetStore. Open is the way in: it
 * runs Check, whose dictionary serves ReadBytes and whose name list feeds the index, so a path
 * from the index has its entry. ReadBytes and Close share one lock, so the archive is not disposed
 * in the middle of a read. Once closed, it refuses further reads with InvalidDataException.
 */
using System.IO.Compression;

namespace Engine;

/// <summary>The open ZIP behind a <see cref="Bundle"/>, checked once against the limits when opened.</summary>
internal sealed class BundleStore : AssetStore
{
    /// <summary>
    /// Held for a whole read, since the entries share the archive's one stream and its position.
    /// </summary>
    private readonly object _zipGate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly AssetIndex _index;

    private BundleStore(ZipArchive zip, string name, Dictionary<string, ZipArchiveEntry> entries, List<string> names)
    {
        _zip = zip;
        Name = name;
        _entries = entries;
        _index = new AssetIndex(names);
    }

    public string Name { get; }

    /// <summary>The bundle this store serves; asset references in its scene files resolve in it.</summary>
    public Bundle? Owner { get; set; }

    public bool IsClosed { get; private set; }

    public override string Describe => $"bundle '{Name}'";

    protected override AssetIndex Index => _index;

    public static BundleStore Open(Stream stream, string name, BundleLimits limits)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            // The stream is still the caller's to dispose here; Bundle does so on
            // InvalidDataException.
            throw new InvalidDataException($"not a readable ZIP archive ({e.Message})", e);
        }
        try
        {
            var (entries, names) = Check(zip, limits, stream.Length);
            return new BundleStore(zip, name, entries, names);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or OverflowException)
        {
            // A central directory damaged past what the reader itself checks.
            zip.Dispose();
            throw new InvalidDataException($"not a readable ZIP archive ({e.Message})", e);
        }
        catch
        {
            // Refusals thrown by Check land here, as InvalidDataException is not an IOException;
            // rethrowing them as they are keeps the reason for the log.
            zip.Dispose();
            throw;
        }
    }

    /// <summary>The entries by name and in order, once every name and size is within the rules.</summary>
    private static (Dictionary<string, ZipArchiveEntry> Entries, List<string> Names) Check(ZipArchive zip, BundleLimits limits, long archiveBytes)
    {
        // Ignores letter case as AssetIndex does, so "A.png" beside "a.png" counts as repeated.
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        if (zip.Entries.Count > limits.MaxEntries)
            throw new InvalidDataException($"it holds {zip.Entries.Count} entries, more than the limit of {limits.MaxEntries}");
        // Sizes are unsigned in the archive: a ZIP64 size of 2^63 must not read as negative and slip under the limits.
        var maxEntry = (ulong)Math.Max(0, limits.MaxEntryBytes);
        // A negative limit becomes 0; cast unclamped, -1 would turn into the largest ulong and
        // lift the limit.
        var maxTotal = (ulong)Math.Max(0, limits.MaxTotalBytes);
        ulong total = 0;
        foreach (var entry in zip.Entries)
        {
            var entryName = entry.FullName;
            var size = unchecked((ulong)entry.Length);
            // Folder entries stay out of the index but have already counted towards MaxEntries.
            if (entryName.EndsWith('/') && size == 0) continue; // folder entry
            if (BadName(entryName) is { } why) throw new InvalidDataException($"entry '{entryName}' {why}");
            if (!entries.TryAdd(entryName, entry)) throw new InvalidDataException($"entry name '{entryName}' is repeated");
            if (size > maxEntry)
                throw new InvalidDataException($"entry '{entryName}' inflates to {size} bytes, more than the limit of {limits.MaxEntryBytes}");
            // Subtracting cannot wrap, because total never exceeds maxTotal, whereas total + size
            // could. With a limit of 100 and 70 used, 30 passes and 31 is refused.
            if (size > maxTotal - total)
                throw new InvalidDataException($"its entries inflate to more than the limit of {limits.MaxTotalBytes} bytes (at entry '{entryName}')");
            total += size;
            var packed = unchecked((ulong)entry.CompressedLength);
            if (packed > (ulong)archiveBytes)
                throw new InvalidDataException($"entry '{entryName}' declares {packed} packed bytes, more than the archive's {archiveBytes}");
            names.Add(entryName);
        }
        return (entries, names);
    }

    /// <summary>Why a name is refused, or null. The same rules on every operating system.</summary>
    internal static string? BadName(string name)
    {
        if (name.Length == 0) return "has an empty name";
        if (name.Contains('\\')) return "holds a backslash";
        if (name[0] == '/') return "is an absolute path";
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':') return "starts with a drive letter";
        foreach (var segment in name.Split('/'))
        {
            // Only a whole segment counts: "a/../b" is refused, "a..b" passes.
            if (segment == "..") return "holds a '..' segment";
        }
        return null;
    }

    public void Close(bool release)
    {
        lock (_zipGate)
        {
            // The first call decides whether loaded assets are released; later ones do nothing.
            if (IsClosed) return;
            IsClosed = true;
            _zip.Dispose();
        }
        ClearLoaded(release);
    }

    protected override byte[] ReadBytes(string path)
    {
        lock (_zipGate)
        {
            if (IsClosed) throw new InvalidDataException("the bundle is unloaded");
            // Needs the entry's exact indexed path, which AssetStore passes; an unknown one would
            // throw KeyNotFoundException, which LoadAs does not catch.
            var entry = _entries[path];
            var declared = entry.Length;
            var buffer = new byte[declared];
            try
            {
                using var s = entry.Open();
                var read = 0;
                while (read < buffer.Length)
                {
                    // A decompressing stream may return fewer bytes than asked, hence the loop. If
                    // 10 are declared and reads give 6 then 0, the entry is refused.
                    var n = s.Read(buffer, read, buffer.Length - read);
                    if (n == 0) throw new InvalidDataException($"entry '{path}' ends before its declared {declared} bytes");
                    read += n;
                }
                // An entry that inflates past what its header says is a bomb in disguise.
                if (s.ReadByte() >= 0) throw new InvalidDataException($"entry '{path}' inflates past its declared {declared} bytes");
            }
            catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
            {
                // LoadAs catches InvalidDataException, reports the file once and treats it as
                // missing; an IOException would escape to the game's code.
                throw new InvalidDataException($"entry '{path}' cannot be read ({e.Message})", e);
            }
            return buffer;
        }
    }
}
