using Engine;

namespace Bundler;

/// <summary>The errors the engine logs on this thread while one is open, so a tool can show the engine's own reason.</summary>
internal sealed class EngineErrors : ILogSink, IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = [];

    public EngineErrors() => Log.AddSink(this);

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string message, string stackTrace, LogType type)
    {
        // The log is process-wide; other threads' lines are not about this call.
        if (type >= LogType.Error && Environment.CurrentManagedThreadId == _thread) _lines.Add(message);
    }

    public void Dispose() => Log.RemoveSink(this);
}
