using System.Diagnostics;

namespace Engine;

/// <summary>A destination for log lines (console, file, on-screen console).</summary>
public interface ILogSink
{
    /// <summary>Called for every message, on the thread that logged it.</summary>
    void Write(string message, string stackTrace, LogType type);
}
