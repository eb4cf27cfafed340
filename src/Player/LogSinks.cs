using Engine;

namespace Player;

/// <summary>Log lines to the console: information to standard output, warnings and errors to standard error.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Info)
        {
            Console.Out.WriteLine(message);
            return;
        }
        Console.Error.WriteLine($"{type}: {message}");
    }
}

/// <summary>Log lines appended to a file, written through at once so a crash keeps the last lines.</summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(string message, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            _writer.WriteLine(type == LogType.Info ? message : $"{type}: {message}");
            if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0) _writer.WriteLine(stackTrace.TrimEnd());
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
