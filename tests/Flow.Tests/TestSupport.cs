using System.Numerics;
using Engine;

namespace Flow.Tests;

/// <summary>A fresh headless runtime with a camera at the origin (10 units high on a 1000x1000 screen).</summary>
internal sealed class Harness : IDisposable
{
    public Harness()
    {
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1000, ScreenHeight = 1000, Seed = 1 });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        Journal.Clear();
    }

    public Runtime Runtime { get; }

    /// <summary>What the test commands and components did, in order.</summary>
    public static List<string> Journal { get; } = [];

    public void Step(int frames = 1, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Screen pixel of a world point under the default camera.</summary>
    public static Vector2 ScreenOf(float x, float y) => new(500 + x * 100, 500 + y * 100);

    public void Pointer(float x, float y, bool pressed) => Runtime.Input.SetPointer(ScreenOf(x, y), pressed);

    public void Tap(float x, float y)
    {
        Pointer(x, y, true);
        Step();
        Pointer(x, y, false);
        Step();
    }

    /// <summary>Presses at one point, moves to another while held (one frame each), then releases there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Pointer(from.X, from.Y, true);
        Step();
        Pointer(to.X, to.Y, true);
        Step();
        Pointer(to.X, to.Y, false);
        Step();
    }

    /// <summary>A flowchart on its own object with one block of the given commands.</summary>
    public static (Flowchart Flowchart, Block Block) Chart(string blockName, params Type[] commands)
    {
        var flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        var block = flowchart.AddBlock(blockName);
        foreach (var type in commands) block.AddCommand(type);
        return (flowchart, block);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<(string Message, LogType Type)> Lines { get; } = [];

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnMessage(string message, string stack, LogType type) => Lines.Add((message, type));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>Records its entry and continues at once.</summary>
public sealed class Passing : Command
{
    public override void OnEnter()
    {
        Harness.Journal.Add($"enter {ParentBlock!.BlockName}");
        Continue();
    }
}

/// <summary>Holds its block until the test continues it; records entry and stop.</summary>
public sealed class Holding : Command
{
    public override void OnEnter() => Harness.Journal.Add("hold");

    public override void OnStopExecuting() => Harness.Journal.Add("stopped");
}
