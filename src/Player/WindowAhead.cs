using System.Runtime.ExceptionServices;
using Engine.Desktop;

namespace Player;

/// <summary>
/// Opening the window takes longest of all start-up, so when the command line can only mean a window run it
/// opens first, on the process's main thread, while a worker reads the settings and builds the runtime with its
/// boot scene. The worker then hands the window run over to the main thread (Raylib's thread) and waits for it.
/// </summary>
internal sealed class WindowAhead
{
    private readonly SemaphoreSlim _handedOver = new(0, 1);
    private readonly SemaphoreSlim _ran = new(0, 1);
    private Func<int>? _windowRun;
    private int _result;
    private ExceptionDispatchInfo? _windowFailed;

    /// <summary>
    /// True when nothing on the command line can ask for anything but a window (no headless run, help, version,
    /// response file or directive) and a display is there.
    /// </summary>
    public static bool Wanted(string[] args)
    {
        foreach (var a in args)
        {
            if (a.StartsWith("--headless", StringComparison.Ordinal) || a.StartsWith("--help", StringComparison.Ordinal)
                || a.StartsWith("--version", StringComparison.Ordinal) || a is "-h" or "-?" or "/h" or "/?"
                || a.StartsWith('@') || a.StartsWith('['))
                return false;
        }
        return Display.Missing() is null;
    }

    /// <summary>
    /// Runs <paramref name="start"/> (the whole start, which calls <see cref="RunOnMainThread"/> for its window)
    /// on a worker while this thread opens the window; returns the start's exit code.
    /// </summary>
    public int Run(Func<WindowAhead, int> start)
    {
        var code = 0;
        ExceptionDispatchInfo? failed = null;
        var worker = new Thread(() =>
        {
            try
            {
                code = start(this);
            }
            catch (Exception e)
            {
                failed = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                // A start that ends without a window run (bad settings) lets this thread go on too.
                if (_windowRun is null) _handedOver.Release();
            }
        }) { Name = "Start" };
        worker.Start();
        var defaults = new PlayerSettings();
        DesktopHost.OpenAhead(defaults.WindowWidth, defaults.WindowHeight, defaults.Title);
        _handedOver.Wait();
        if (_windowRun is { } run)
        {
            try
            {
                _result = run();
            }
            catch (Exception e)
            {
                _windowFailed = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _ran.Release();
            }
        }
        worker.Join();
        DesktopHost.CloseAhead();
        failed?.Throw();
        return code;
    }

    /// <summary>Called on the worker: runs <paramref name="windowRun"/> on the main thread and waits for its result.</summary>
    public int RunOnMainThread(Func<int> windowRun)
    {
        _windowRun = windowRun;
        _handedOver.Release();
        _ran.Wait();
        _windowFailed?.Throw();
        return _result;
    }
}
