using System.IO.Compression;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Main.Launch;

/// <summary>
/// The built-in bundle's script assembly, made ready on workers while the update is asked for: its bytes are read
/// from the archive at once, and once the built-in bundle is sure to run (<see cref="Confirm"/>) the assembly is
/// loaded from them and its entry point compiled, then its other methods, so that the frame which opens the bundle
/// mostly only runs it. Nothing of the script runs here: compiling a method runs none of its code, not even the
/// static constructor of a type whose fields it uses (the runtime runs that at the first use; the tests check it).
/// The launcher uses the assembly only when it was loaded from bytes equal to those of the script asset it opened
/// itself (<see cref="Take"/>); after that, or once dropped, nothing more is loaded.
/// </summary>
internal sealed class ScriptAhead
{
    private enum State
    {
        Reading,
        Confirmed,
        Loading,
        Loaded,
        Taken,
        Dropped,
    }

    private readonly Lock _gate = new();
    private readonly Task<byte[]?> _image;
    private State _state = State.Reading;
    private Assembly? _assembly;
    private byte[]? _loadedFrom;

    private ScriptAhead(string bundlePath, string assetName) =>
        _image = Task.Run(() => ReadEntry(bundlePath, assetName));

    /// <summary>Starts reading the script asset <paramref name="assetName"/> of the archive at <paramref name="bundlePath"/>.</summary>
    public static ScriptAhead Start(string bundlePath, string assetName) => new(bundlePath, assetName);

    /// <summary>
    /// Called by the launcher before it opens a bundle: from then on no load begins here, and an assembly loaded
    /// already waits for <see cref="Take"/>. False while a load is under way: the launcher waits for it (a millisecond
    /// or two) rather than load a second copy beside it.
    /// </summary>
    public bool Claim()
    {
        lock (_gate)
        {
            if (_state == State.Loading) return false;
            if (_state is State.Reading or State.Confirmed) _state = State.Dropped;
            return true;
        }
    }

    /// <summary>True once nothing more is done ahead: loaded (and compiled) or dropped; for tests.</summary>
    internal bool IsSettled
    {
        get
        {
            lock (_gate) return _state is State.Loaded or State.Taken or State.Dropped && Settled.IsCompleted;
        }
    }

    /// <summary>Set once the entry point has been compiled ahead, for tests and diagnosis.</summary>
    internal bool EntryPrepared { get; private set; }

    /// <summary>Done when the script asset has been read (or could not be), for tests.</summary>
    internal Task Read => _image;

    /// <summary>Done when the work begun on workers has ended, for tests.</summary>
    internal Task Settled { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// From any thread, once the built-in bundle is sure to run: loads the assembly as soon as its bytes are read, and
    /// compiles it on a worker. With the bytes in already (the usual case) the load (a millisecond or two) runs here,
    /// on the confirming thread, so that what the routine learns next (the proof's failure it posts, say) finds the
    /// assembly loaded. Does nothing after <see cref="Claim"/> or a second time.
    /// </summary>
    public void Confirm()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_state != State.Reading) return;
            _state = State.Confirmed;
            Settled = done.Task;
        }
        Task settled;
        if (_image.IsCompleted)
        {
            var loaded = Load(ImageOf(_image));
            settled = loaded is null ? Task.CompletedTask : Task.Run(() => Prepare(loaded));
        }
        else
        {
            settled = _image.ContinueWith(read =>
            {
                if (Load(ImageOf(read)) is { } loaded) Prepare(loaded);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        // What fails here fails again, and is reported, where the launcher loads or calls it itself.
        _ = settled.ContinueWith(t =>
        {
            _ = t.Exception;
            done.TrySetResult();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static byte[]? ImageOf(Task<byte[]?> read) => read.IsCompletedSuccessfully ? read.GetAwaiter().GetResult() : null;

    /// <summary>
    /// The assembly loaded ahead from bytes equal to <paramref name="image"/>, or null (the launcher loads it itself);
    /// null <paramref name="image"/> only drops it. Nothing is loaded ahead afterwards. Call it after <see cref="Claim"/>.
    /// </summary>
    public Assembly? Take(byte[]? image)
    {
        lock (_gate)
        {
            if (_state == State.Loading) throw new InvalidOperationException("The script assembly is being loaded ahead; claim it first.");
            var loaded = _state == State.Loaded && image is not null && _loadedFrom.AsSpan().SequenceEqual(image) ? _assembly : null;
            Drop();
            // In use: what is left of its compiling ahead goes on.
            if (loaded is not null) _state = State.Taken;
            return loaded;
        }
    }

    /// <summary>Nothing more is loaded ahead, and what was is not handed out; from any thread, at any time.</summary>
    public void Drop()
    {
        lock (_gate)
        {
            _state = State.Dropped;
            _assembly = null;
            _loadedFrom = null;
        }
    }

    /// <summary>The assembly loaded from <paramref name="image"/> unless claimed meanwhile; null when it was not.</summary>
    private Assembly? Load(byte[]? image)
    {
        lock (_gate)
        {
            if (_state != State.Confirmed) return null;
            if (image is null)
            {
                _state = State.Dropped;
                return null;
            }
            _state = State.Loading;
        }
        Assembly? assembly = null;
        try
        {
            assembly = ScriptAssemblyContext.LoadFromBytes(image);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            // The launcher loads it again and reports it.
        }
        lock (_gate)
        {
            // Dropped meanwhile: loaded all the same, but never handed out.
            if (_state != State.Loading || assembly is null)
            {
                _state = State.Dropped;
                return null;
            }
            _state = State.Loaded;
            _assembly = assembly;
            _loadedFrom = image;
        }
        return assembly;
    }

    private void Prepare(Assembly assembly)
    {
        var entry = FindEntry(assembly);
        EntryPrepared = PrepareEntry(entry);
        PrepareRest(assembly, entry);
    }

    private static MethodInfo? FindEntry(Assembly assembly)
    {
        try
        {
            return EntryPoint.FindMethod(assembly);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            return null; // the call reports it
        }
    }

    /// <summary>The entry's bytes, read as the bundle reads them (its declared length, within the limits), or null.</summary>
    private static byte[]? ReadEntry(string bundlePath, string assetName)
    {
        try
        {
            using var zip = ZipFile.OpenRead(bundlePath);
            var entry = zip.GetEntry(assetName);
            if (entry is null || entry.Length > BundleLimits.Current.MaxEntryBytes) return null;
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return stream.ReadByte() < 0 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return null; // the launcher opens the bundle itself and reports what is wrong
        }
    }

    /// <summary>Compiles the entry point: its first call then only runs it.</summary>
    private static bool PrepareEntry(MethodInfo? method)
    {
        try
        {
            return method is not null && PrepareMethod(method);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            return false; // the call reports it
        }
    }

    /// <summary>
    /// Then every other method and constructor of the script's own non-generic types, in the order of its metadata,
    /// on this one worker: what the entry point and the scene it loads call first is mostly compiled before they run.
    /// </summary>
    private void PrepareRest(Assembly assembly, MethodInfo? entry)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetConstructors(Declared & ~BindingFlags.Static), .. type.GetMethods(Declared)];
            }
            catch (Exception e) when (IsLoadFailure(e))
            {
                continue;
            }
            foreach (var method in methods)
            {
                // Dropped meanwhile (its bytes were not those opened): the rest is not worth the worker.
                if (IsDropped) return;
                if (method == entry || method.IsAbstract || method.ContainsGenericParameters) continue;
                try
                {
                    if (PrepareMethod(method)) PreparedMethods++;
                }
                catch (Exception e) when (IsLoadFailure(e))
                {
                    // It is compiled, and fails, where it is called.
                }
            }
        }
    }

    private bool IsDropped
    {
        get
        {
            lock (_gate) return _state == State.Dropped;
        }
    }

    /// <summary>How many methods besides the entry point were compiled ahead, for tests and diagnosis.</summary>
    internal int PreparedMethods { get; private set; }

    private static bool PrepareMethod(MethodBase method)
    {
        // No body to compile (abstract, external).
        if (method.GetMethodBody() is null) return false;
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
        return true;
    }

    private static bool IsLoadFailure(Exception e) =>
        e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException
            or InvalidOperationException or MissingMethodException or NotSupportedException;
}
