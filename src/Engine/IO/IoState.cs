/*
 * Resolves one runtime's folders and makes the constructing thread its main thread by installing a
 * synchronization context there. The resource and preference stores are built from those folders
 * on first use. Dispose saves changed preferences, puts the earlier context back where it can, and
 * deletes the folder it picked under the system's temp path.
 */
namespace Engine;

/// <summary>The I/O side of one runtime: folders, resources, preferences and the main-thread context.</summary>
internal sealed class IoState : IDisposable
{
    /// <summary>
    /// Null when the options name a persistent folder, which is how Dispose knows to leave that one
    /// alone.
    /// </summary>
    private readonly string? _tempFolder;
    private readonly SynchronizationContext? _previousContext;
    private readonly MainThreadContext _context;
    private int _mainThreadId;
    private ResourceStore? _resources;
    private PreferenceStore? _preferences;

    public IoState(Runtime runtime)
    {
        Options = runtime.Options;
        if (Options.PersistentDataPath is { } persistent)
        {
            PersistentDataPath = Path.GetFullPath(persistent);
        }
        else
        {
            // Only the path is made here; EnsurePersistentFolder creates the folder, and the GUID
            // keeps runtimes apart.
            _tempFolder = Path.Combine(Path.GetTempPath(), "engine-" + Guid.NewGuid().ToString("N"));
            PersistentDataPath = _tempFolder;
        }
        BuiltInDataPath = Path.GetFullPath(Options.BuiltInDataPath ?? Path.Combine(AppContext.BaseDirectory, "BuiltIn"));
        ResourcesPath = Path.GetFullPath(Options.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources"));

        _mainThreadId = Environment.CurrentManagedThreadId;
        _previousContext = SynchronizationContext.Current;
        _context = new MainThreadContext(runtime, _mainThreadId);
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    public RuntimeOptions Options { get; }

    public string PersistentDataPath { get; }

    public string BuiltInDataPath { get; }

    public string ResourcesPath { get; }

    public ResourceStore Resources => _resources ??= new ResourceStore(ResourcesPath);

    /// <summary>
    /// The folder must exist first, since the store's save opens a file in it without creating
    /// folders.
    /// </summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(Path.Combine(EnsurePersistentFolder(), PreferenceStore.FileName));

    /// <summary>Bundles opened while this runtime runs, searched by scene names.</summary>
    public List<Bundle> OpenBundles { get; } = [];

    public LoadedIds LoadedIds { get; } = new();

    /// <summary>
    /// Uses the field, not the property, so saving never creates a store that nobody used.
    /// </summary>
    public void SavePreferences() => _preferences?.SaveIfChanged();

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread: its awaits come back to this runtime's queue from now on.</summary>
    public void MoveMainThreadHere()
    {
        // Both copies of the id change together: IsMainThread reads this one, the context's Send
        // checks its own.
        _mainThreadId = Environment.CurrentManagedThreadId;
        _context.MainThreadId = _mainThreadId;
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    public string EnsurePersistentFolder()
    {
        Directory.CreateDirectory(PersistentDataPath);
        return PersistentDataPath;
    }

    public void Dispose()
    {
        // Must precede the folder's deletion, or the save would find no folder to write into.
        _preferences?.SaveIfChanged();
        // A context is set per thread, so it is restored only from the main thread and only if
        // still ours.
        if (IsMainThread && SynchronizationContext.Current == _context)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (_tempFolder is not null)
        {
            try
            {
                if (Directory.Exists(_tempFolder)) Directory.Delete(_tempFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere; the system's temp cleaning takes it later.
            }
        }
    }
}
