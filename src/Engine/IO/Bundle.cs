using System.IO.Compression;

namespace Engine;

/// <summary>
/// A packed asset archive: a ZIP file whose entries are assets named by their entry names. The
/// archive stays open until <see cref="Unload"/>; entries are read into memory by name, never
/// extracted. Opening refuses archives past <see cref="BundleLimits.Current"/>, with repeated names,
/// or with names that are absolute, hold a ".." segment, a backslash or a drive letter.
/// </summary>
public sealed class Bundle
{
    private readonly BundleStore _store;

    private Bundle(BundleStore store)
    {
        _store = store;
        store.Owner = this;
    }

    /// <summary>The file name the archive was opened from, or the name given for bytes.</summary>
    public string Name => _store.Name;

    public bool IsUnloaded => _store.IsClosed;

    /// <summary>Opens the archive at <paramref name="path"/>; null (and one error in the log) when it is refused.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot open archive '{path}': {e.Message}");
            return null;
        }
        return Open(stream, path);
    }

    /// <summary>Opens an archive held in memory; null (and one error in the log) when it is refused.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new MemoryStream(bytes, writable: false), name);
    }

    /// <summary>
    /// Reads and checks an archive held in memory on any thread, logging nothing, so that
    /// <see cref="LoadFromMemory(CheckedArchive)"/> opens it on the main thread without reading it again.
    /// </summary>
    public static CheckedArchive CheckArchive(byte[] bytes, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var stream = new MemoryStream(bytes, writable: false);
        try
        {
            return new CheckedArchive(bytes, name, BundleStore.Open(stream, name, BundleLimits.Current), null);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            return new CheckedArchive(bytes, name, null, e.Message);
        }
    }

    /// <summary>Opens an archive checked by <see cref="CheckArchive"/>, as <see cref="LoadFromMemory(byte[], string)"/> opens its bytes.</summary>
    public static Bundle? LoadFromMemory(CheckedArchive archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (archive.Take() is not { } store)
        {
            Log.Error($"Archive '{archive.Name}' refused: {archive.Refusal ?? "it was opened already"}");
            return null;
        }
        return Register(new Bundle(store));
    }

    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first entry matching <paramref name="name"/>, as its file's default type.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>True when an asset of this name failed to decode and was reported.</summary>
    internal bool HasBroken(string name) => _store.HasBroken(name);

    public Asset? LoadAsset(string name, Type? type)
    {
        if (_store.IsClosed)
        {
            Log.Error($"Cannot load '{name}' from bundle '{Name}': the bundle is unloaded.");
            return null;
        }
        return _store.Load(name, type);
    }

    /// <summary>Entry names in the archive's order.</summary>
    public string[] GetAllAssetNames() => [.. _store.Paths];

    /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> also releases what was loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects = false)
    {
        _store.Close(unloadAllLoadedObjects);
        if (Runtime.HasCurrent) Runtime.Current.IO.OpenBundles.Remove(this);
    }

    internal AssetStore Store => _store;

    private static Bundle? Open(Stream stream, string name)
    {
        try
        {
            return Register(new Bundle(BundleStore.Open(stream, name, BundleLimits.Current)));
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            Log.Error($"Archive '{name}' refused: {e.Message}");
            return null;
        }
    }

    private static Bundle Register(Bundle bundle)
    {
        if (Runtime.HasCurrent) Runtime.Current.IO.OpenBundles.Add(bundle);
        return bundle;
    }
}

/// <summary>An archive read and checked by <see cref="Bundle.CheckArchive"/>, opened once on the main thread or disposed.</summary>
public sealed class CheckedArchive : IDisposable
{
    private BundleStore? _store;

    internal CheckedArchive(byte[] bytes, string name, BundleStore? store, string? refusal)
    {
        Bytes = bytes;
        Name = name;
        _store = store;
        Refusal = refusal;
    }

    /// <summary>The bytes that were checked.</summary>
    public byte[] Bytes { get; }

    public string Name { get; }

    /// <summary>Why the archive is refused, or null when it can be opened.</summary>
    public string? Refusal { get; }

    internal BundleStore? Take() => Interlocked.Exchange(ref _store, null);

    /// <summary>Closes an archive that was not opened.</summary>
    public void Dispose() => Take()?.Close(release: false);
}
