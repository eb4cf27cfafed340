namespace Engine;

public sealed partial class Runtime
{
    private IoState? _io;

    /// <summary>Folders, resources, preferences, open bundles and the main-thread context of this runtime.</summary>
    internal IoState IO => _io ?? throw new ObjectDisposedException(nameof(Runtime));

    partial void InitIO()
    {
        _io = new IoState(this);
        SceneSet.Resolver = SceneFiles.Resolve;
    }

    partial void DisposeIO()
    {
        _io?.Dispose();
        _io = null;
    }
}
