namespace Engine;

public sealed partial class Runtime
{
    private IoState? _io;

    /// <summary>Folders, resources, preferences and the main-thread context of this runtime.</summary>
    internal IoState IO => _io ?? throw new ObjectDisposedException(nameof(Runtime));

    partial void InitIO()
    {
        _io = new IoState(this);
    }

    partial void DisposeIO()
    {
        _io?.Dispose();
        _io = null;
    }

    /// <summary>Asks the application to end: saves the preferences. The frame loop adds the quit hooks.</summary>
    internal void RequestQuit()
    {
        _io?.Preferences.SaveIfChanged();
        QuitRequested = true;
    }

    /// <summary>True once <see cref="App.Quit"/> was called; the player closes after the frame.</summary>
    public bool QuitRequested { get; private set; }
}
