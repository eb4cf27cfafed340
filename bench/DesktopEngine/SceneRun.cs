using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Desktop;

/// <summary>
/// Runs a real scene in the window, the title of the sample script assembly or the quiz game of content/Game,
/// and prints the bytes the main thread allocated per frame over <c>frames</c> frames after a warm-up.
/// </summary>
internal static class SceneRun
{
    private const int WarmUp = 120;

    public static int Run(string scene, int frames, string repo)
    {
        var log = new ConsoleSink();
        Log.AddSink(log);
        using var host = new DesktopHost(new DesktopSettings { TargetFps = 0 }) { Frames = WarmUp + frames + 2 };
        if (!host.Open()) return 1;
        using var runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, ResourcesPath = Path.Combine(repo, "content", "Game"),
        });
        SampleApp.Open();
        string mark = "Title Board";
        if (scene != "title")
        {
            if (!Scenes.Load("QuizGame")) return 1;
            mark = "QuestionContainer";
        }
        if (SceneObject.Find(mark) is null || log.Errors > 0)
        {
            Console.Error.WriteLine($"scene {scene} did not load: no \"{mark}\"");
            return 1;
        }
        var probe = new SceneObject("Allocation Probe").AddComponent<AllocationProbe>();
        probe.Configure(WarmUp, frames);
        host.Run(runtime);
        if (probe.Measured != frames || probe.Labels == 0 && scene == "title" || log.Errors > 0)
        {
            Console.Error.WriteLine($"measured {probe.Measured} of {frames} frames, {probe.Labels} labels");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alloc-bytes-per-frame: {probe.Bytes / (double)frames:F1}"));
        return 0;
    }
}

/// <summary>Reads the main thread's allocated bytes at the same point of two frames.</summary>
internal sealed class AllocationProbe : Behaviour
{
    private int _warmUp;
    private int _frames;
    private int _frame;
    private long _start;

    public int Measured { get; private set; }

    public long Bytes { get; private set; }

    public int Labels { get; private set; }

    public void Configure(int warmUp, int frames)
    {
        _warmUp = warmUp;
        _frames = frames;
    }

    protected override void OnUpdate()
    {
        _frame++;
        // The labels drawn last frame are still recorded: the drawing really happened.
        Labels = Math.Max(Labels, Runtime.Current.GuiCommands.Count);
        if (_frame == _warmUp + 1) _start = GC.GetAllocatedBytesForCurrentThread();
        if (_frame != _warmUp + 1 + _frames) return;
        Bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
        Measured = _frames;
    }
}
