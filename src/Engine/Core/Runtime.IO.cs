namespace Engine;

public sealed partial class Runtime
{
    private IoState? _io;

    /// <summary>Folders, resources, preferences, open bundles and the main-thread context of this runtime.</summary>
    internal IoState IO => _io ?? throw new ObjectDisposedException(nameof(Runtime));

    /// <summary>
    /// Makes the calling thread this runtime's main thread, in place of the one that created it. For a host
    /// that builds the runtime and its first scene on a worker while its own thread opens the window: it hands
    /// the runtime over here, after the worker has finished and before the first step.
    /// </summary>
    public void MoveMainThreadHere() => IO.MoveMainThreadHere();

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
