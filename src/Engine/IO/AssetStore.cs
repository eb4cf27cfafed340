namespace Engine;

/// <summary>
/// A root of named assets (the resources folder or an archive). Decoded assets are kept per path and
/// type until released; a file that fails to decode is reported once and then reads as missing.
/// </summary>
internal abstract class AssetStore
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Path, Type Type), Asset?> _loaded = new(KeyComparer.Instance);
    private readonly HashSet<string> _loading = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _broken = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>"bundle 'common'", "resources folder '/app/Resources'": used in every error.</summary>
    public abstract string Describe { get; }

    protected abstract AssetIndex Index { get; }

    /// <summary>Reads the bytes of one file; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    protected abstract byte[] ReadBytes(string path);

    public IReadOnlyList<string> Paths => Index.Paths;

    /// <summary>The first asset matching <paramref name="query"/> that can be loaded as <paramref name="type"/>.</summary>
    public Asset? Load(string query, Type? type)
    {
        foreach (var path in Index.Find(query))
        {
            var kind = AssetKinds.For(path);
            var concrete = kind.Pick(type);
            if (concrete is not null) return LoadAs(path, kind, concrete);
        }
        return null;
    }

    /// <summary>True when a file matching <paramref name="query"/> failed to decode (and was reported).</summary>
    public bool HasBroken(string query)
    {
        lock (_gate)
        {
            if (_broken.Count == 0) return false;
        }
        foreach (var path in Index.Find(query))
        {
            lock (_gate)
            {
                if (_broken.Contains(path)) return true;
            }
        }
        return false;
    }

    /// <summary>Exactly this path as <paramref name="type"/>, or null.</summary>
    public Asset? LoadExact(string path, Type type)
    {
        var i = Index.IndexOfExact(path);
        if (i < 0) return null;
        var kind = AssetKinds.For(Index.Paths[i]);
        var concrete = kind.Pick(type);
        return concrete is null ? null : LoadAs(Index.Paths[i], kind, concrete);
    }

    public bool TryReadExact(string path, out byte[] bytes)
    {
        var i = Index.IndexOfExact(path);
        if (i < 0)
        {
            bytes = [];
            return false;
        }
        bytes = ReadBytes(Index.Paths[i]);
        return true;
    }

    /// <summary>Forgets every decoded asset, releasing them when <paramref name="release"/> is set.</summary>
    protected void ClearLoaded(bool release)
    {
        Asset?[] assets;
        lock (_gate)
        {
            assets = [.. _loaded.Values];
            _loaded.Clear();
        }
        if (!release) return;
        foreach (var a in assets) a?.Release();
    }

    private Asset? LoadAs(string path, AssetKind kind, Type type)
    {
        var key = (path, type);
        lock (_gate)
        {
            if (_loaded.TryGetValue(key, out var cached) && (cached is null || !cached.IsDestroyed)) return cached;
            if (!_loading.Add(path + "|" + type.FullName))
            {
                Log.Error($"Cannot load '{path}' from {Describe}: it refers to itself.");
                return null;
            }
        }
        Asset? asset = null;
        try
        {
            asset = kind.Decode(new AssetRequest(path, ReadBytes(path), type, this));
            AssetPaths.Remember(asset, path);
        }
        catch (Exception e) when (e is InvalidDataException or SceneDataException)
        {
            // Once per file, whatever type it was asked as (a picture is both texture and sprite).
            bool first;
            lock (_gate) first = _broken.Add(path);
            if (first) Log.Error($"Cannot load '{path}' from {Describe}: {e.Message.TrimEnd('.')}.");
        }
        finally
        {
            lock (_gate)
            {
                _loading.Remove(path + "|" + type.FullName);
                _loaded[key] = asset;
            }
        }
        return asset;
    }

    /// <summary>
    /// The tuple key's own equality, spelled out: the default comparer of a tuple is made by reflection at its first
    /// use and compiled then, in the middle of the first scene's loads.
    /// </summary>
    private sealed class KeyComparer : IEqualityComparer<(string Path, Type Type)>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals((string Path, Type Type) x, (string Path, Type Type) y) =>
            string.Equals(x.Path, y.Path, StringComparison.Ordinal) && x.Type == y.Type;

        public int GetHashCode((string Path, Type Type) key) => (key.Path.GetHashCode() * 31) ^ key.Type.GetHashCode();
    }
}
