using System.IO.Compression;

namespace Bundler;

/// <summary>
/// Packs a folder into a ZIP bundle. The same files always give the same bytes: entries are sorted by
/// their '/'-separated names and carry one fixed timestamp, so a rebuild without changes publishes nothing new.
/// </summary>
public static class BundlePacker
{
    private static readonly DateTimeOffset _entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle's bytes; <paramref name="exclude"/> is left out (the output file, when it lies in the folder).</summary>
    public static byte[] Pack(string folder, string? exclude = null)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new BundlerException($"folder {folder} does not exist");
        string? excluded = exclude == null ? null : Path.GetFullPath(exclude);

        var entries = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(path => path != excluded)
            .Select(path => (Name: Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/'), Path: path))
            .OrderBy(e => e.Name, StringComparer.Ordinal)
            .ToList();
        if (entries.Count == 0)
            throw new BundlerException($"folder {folder} holds no files");
        // The engine looks assets up ignoring letter case and refuses an archive whose names repeat.
        var clash = entries.GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (clash != null)
            throw new BundlerException($"entries differ only in letter case: {string.Join(", ", clash.Select(e => e.Name))}");

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, path) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = _entryTime;
                using var target = entry.Open();
                using var source = File.OpenRead(path);
                source.CopyTo(target);
            }
        }
        return buffer.ToArray();
    }
}
