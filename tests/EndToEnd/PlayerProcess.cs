using System.Diagnostics;

namespace EndToEnd;

/// <summary>Starts the built player as its own process, under a virtual screen when asked, and collects what it printed.</summary>
public static class PlayerProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static bool HasVirtualScreen { get; } = OnPath("xvfb-run");

    public const string NoVirtualScreen = "xvfb-run is not installed (apt-get install xvfb xauth); window tests need a virtual screen";

    /// <summary>The player built beside this test project in the same configuration.</summary>
    public static string Executable
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "TaleShell.slnx"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
            return Path.Combine(root.FullName, "src", "Player", "bin", configuration, framework, "Player");
        }
    }

    public sealed record Result(int ExitCode, string Output, string Log);

    /// <summary>Runs the player with <paramref name="args"/>; <paramref name="window"/> puts it under xvfb-run.</summary>
    public static Task<Result> Run(string folder, bool window, params string[] args) => RunAt(Executable, folder, window, args);

    /// <summary>
    /// A copy of the built player in <paramref name="folder"/>/player, so that a test can give it a
    /// player.json of its own; the copy's own one is removed.
    /// </summary>
    public static string CopyTo(string folder)
    {
        var source = Path.GetDirectoryName(Executable)!;
        var target = Path.Combine(folder, "player");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.Delete(Path.Combine(target, "player.json"));
        return Path.Combine(target, Path.GetFileName(Executable));
    }

    /// <summary>Runs the player at <paramref name="executable"/> (the built one or a copy) like <see cref="Run"/>.</summary>
    public static async Task<Result> RunAt(string executable, string folder, bool window, params string[] args)
    {
        string[] screen = window ? ["-a", "-s", "-screen 0 1920x1080x24", executable] : [];
        var start = StartInfo(window ? "xvfb-run" : executable, screen, folder, args);
        if (!window) start.Environment.Remove("DISPLAY");
        using var running = new Running(Process.Start(start)!, LogFile(folder));
        return await running.Finish();
    }

    /// <summary>A player started on a display of its own, for a test that acts on its window while it runs.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;
        private readonly string _logFile;

        internal Running(Process process, string logFile)
        {
            _process = process;
            _logFile = logFile;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        /// <summary>Waits until the player's log holds a line starting with <paramref name="prefix"/>; false when it ended or the time ran out.</summary>
        public async Task<bool> WaitForLog(string prefix, TimeSpan limit)
        {
            var end = Stopwatch.StartNew();
            while (end.Elapsed < limit)
            {
                if (ReadLog().Split('\n').Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
                if (_process.HasExited) return false;
                await Task.Delay(50);
            }
            return false;
        }

        /// <summary>Waits for the player to end by itself and collects what it printed.</summary>
        public async Task<Result> Finish()
        {
            using var cancel = new CancellationTokenSource(Limit);
            try
            {
                await _process.WaitForExitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The player did not finish within {Limit.TotalSeconds} s.");
            }
            return new Result(_process.ExitCode, await _stdout + await _stderr, ReadLog());
        }

        private string ReadLog()
        {
            try
            {
                using var stream = new FileStream(_logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return string.Empty;
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>Starts the player on the X display <paramref name="display"/> and returns at once.</summary>
    public static Running Start(string folder, string display, params string[] args)
    {
        var start = StartInfo(Executable, [], folder, args);
        start.Environment["DISPLAY"] = display;
        return new Running(Process.Start(start)!, LogFile(folder));
    }

    private static string LogFile(string folder) => Path.Combine(folder, "player.log");

    // The player's own arguments follow those in before (the virtual screen's, when it runs under one).
    private static ProcessStartInfo StartInfo(string program, string[] before, string folder, string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in before) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--persistent-folder", folder, "--log", LogFile(folder) }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
