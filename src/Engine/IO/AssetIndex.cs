namespace Engine;

/// <summary>
/// Finds assets by name: the whole path with or without its last extension, or the file name with
/// or without it, letter case ignored. Whole-path matches come first, then file-name matches, each
/// in the root's order.
/// </summary>
internal sealed class AssetIndex
{
    private readonly Dictionary<string, List<int>> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<int>> _byFile = new(StringComparer.OrdinalIgnoreCase);

    public AssetIndex(IReadOnlyList<string> paths)
    {
        Paths = paths;
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            var file = path[(path.LastIndexOf('/') + 1)..];
            Add(_byPath, path, i);
            Add(_byPath, WithoutLastExtension(path), i);
            Add(_byFile, file, i);
            Add(_byFile, WithoutLastExtension(file), i);
        }
    }

    /// <summary>Every path, in the root's order.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>Paths matching <paramref name="query"/>, best first.</summary>
    public IEnumerable<string> Find(string query)
    {
        query = query.Trim();
        if (query.Length == 0) yield break;
        if (_byPath.TryGetValue(query, out var full))
        {
            foreach (var i in full) yield return Paths[i];
        }
        if (_byFile.TryGetValue(query, out var files))
        {
            foreach (var i in files)
            {
                if (full is null || !full.Contains(i)) yield return Paths[i];
            }
        }
    }

    /// <summary>Index of exactly this path (letter case ignored), or -1.</summary>
    public int IndexOfExact(string path)
    {
        if (!_byPath.TryGetValue(path, out var list)) return -1;
        foreach (var i in list)
        {
            if (string.Equals(Paths[i], path, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>The file name without any extension: "ui/Star.sprite.png" -> "Star".</summary>
    public static string DisplayName(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static string WithoutLastExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') + 1 ? path[..dot] : path;
    }

    private static void Add(Dictionary<string, List<int>> map, string key, int index)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        if (!list.Contains(index)) list.Add(index);
    }
}
