/*
 * Hands each message to the sinks in the order they were added, then to MessageReceived, all on
 * the logging thread. The sink array is replaced under Gate and never changed in place, so a
 * reader needs the lock only to fetch the reference.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's log. Process-wide and thread-safe: host threads and web request threads may log too.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Raised for every message after the sinks have written it.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogType.Info);

    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogType.Warning);

    /// <summary>
    /// Skips one stack frame, this method's own, so the trace starts at the caller.
    /// </summary>
    public static void Error(object? message) =>
        Write(message?.ToString() ?? "Null", new StackTrace(1, false).ToString(), LogType.Error);

    /// <summary>
    /// An exception that was never thrown has a null stack trace, logged as empty.
    /// </summary>
    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogType.Exception);

    private static void Write(string message, string stackTrace, LogType type)
    {
        ILogSink[] sinks;
        // Sinks run outside the lock, so a slow one does not block other threads; one removed
        // meanwhile may still get this message.
        lock (Gate) sinks = _sinks;
        foreach (var sink in sinks)
        {
            sink.Write(message, stackTrace, type);
        }
        MessageReceived?.Invoke(message, stackTrace, type);
    }
}
