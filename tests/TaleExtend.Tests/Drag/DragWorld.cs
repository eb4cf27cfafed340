using System.Collections;
using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend.Tests.Drag;

/// <summary>
/// A fresh headless runtime (foundation state reset) with a camera at the origin whose scale is a
/// power of two: 128 screen pixels per world unit, so pointer points at multiples of 1/128 are exact.
/// Holds one flowchart whose block "Main" runs the command under test and then the mark "after".
/// </summary>
internal sealed class DragWorld : IDisposable
{
    public const float Dt = 0.1f;

    public DragWorld()
    {
        Msg.ResetForTests();
        Singleton<TaleUtil>.ResetForTests();
        Mark.Events.Clear();
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1024, ScreenHeight = 1024, Seed = 1 });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 4;
        Flowchart = new SceneObject("Flowchart").AddComponent<Flowchart>();
    }

    public Runtime Runtime { get; }

    public Flowchart Flowchart { get; }

    /// <summary>Whether block "Main" got past the command under test.</summary>
    public static bool Continued => Mark.Has("after");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Dt);
    }

    /// <summary>Block "Main": the command, then the mark "after".</summary>
    public T Main<T>() where T : Command
    {
        var block = Flowchart.AddBlock("Main");
        var command = block.AddCommand<T>();
        block.AddCommand<Mark>().Label = "after";
        return command;
    }

    public void Run(string block = "Main") => Flowchart.ExecuteBlock(block);

    /// <summary>A block that notes its name and holds for <paramref name="frames"/> frames.</summary>
    public void MarkBlock(string name, int frames = 0)
    {
        var mark = Flowchart.AddBlock(name).AddCommand<Mark>();
        mark.Label = name;
        mark.Frames = frames;
    }

    public static Vector2 ScreenOf(float x, float y) => new(512 + x * 128, 512 + y * 128);

    public void Pointer(float x, float y, bool pressed)
    {
        Runtime.Input.SetPointer(ScreenOf(x, y), pressed);
        Step();
    }

    /// <summary>Press and release over the point: the tap lands in the second frame.</summary>
    public void Tap(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    public void Tap(SceneObject obj) => Tap(obj.Transform.Position.X, obj.Transform.Position.Y);

    /// <summary>Press at <paramref name="from"/>, one held frame at each point of the path, no release.</summary>
    public void Hold(Vector2 from, params Vector2[] path)
    {
        Pointer(from.X, from.Y, true);
        foreach (var p in path) Pointer(p.X, p.Y, true);
    }

    /// <summary>A press, one held frame at <paramref name="to"/>, and the release there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Hold(from, to);
        Pointer(to.X, to.Y, false);
    }

    public static SceneObject Obj(string name, float x, float y, float z = 0, bool collider = false, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        if (collider) obj.AddComponent<BoxCollider2D>();
        if (!active) obj.SetActive(false);
        return obj;
    }

    public static Vector2 At(SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>A command that notes its label with the frame and continues after <see cref="Frames"/> frames.</summary>
public sealed class Mark : Command
{
    public static readonly List<(string Label, long Frame)> Events = [];

    public string Label = string.Empty;

    public int Frames;

    public static bool Has(string label) => Events.Any(e => e.Label == label);

    public static int Count(string label) => Events.Count(e => e.Label == label);

    public static long FrameOf(string label) => Events.First(e => e.Label == label).Frame;

    public override void OnEnter()
    {
        Events.Add((Label, Time.FrameCount));
        if (Frames == 0) Continue();
        else StartRoutine(Hold());
    }

    private IEnumerator Hold()
    {
        for (var i = 0; i < Frames; i++) yield return null;
        Events.Add((Label + " end", Time.FrameCount));
        Continue();
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    public ErrorLog() => Log.MessageReceived += OnMessage;

    public List<string> Errors { get; } = [];

    private void OnMessage(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
