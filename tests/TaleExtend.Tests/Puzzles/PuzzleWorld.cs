using System.Collections;
using System.Numerics;
using Engine;
using Flow;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Puzzles;

/// <summary>
/// The foundation's fresh world plus a camera at the origin (10 units high on a 1000x1000 screen),
/// taps at world points and a record of what the probe commands did, frame by frame.
/// </summary>
internal sealed class PuzzleWorld : IDisposable
{
    private readonly World _world;

    public PuzzleWorld(int seed = 1)
    {
        _world = new World(seed);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        Probe.Events.Clear();
    }

    public Runtime Runtime => _world.Runtime;

    public void Step(int frames = 1) => _world.Step(frames);

    public int StepUntil(Func<bool> condition, int limit = 1000) => _world.StepUntil(condition, limit);

    /// <summary>Press and release over the world point: the tap lands in the second of the two frames.</summary>
    public void Tap(float x, float y)
    {
        var screen = new Vector2(500 + x * 100, 500 + y * 100);
        Runtime.Input.SetPointer(screen, true);
        Step();
        Runtime.Input.SetPointer(screen, false);
        Step();
    }

    public void Tap(SceneObject obj) => Tap(obj.Transform.Position.X, obj.Transform.Position.Y);

    /// <summary>A scene object at (x, y) with a unit box collider, so it can be tapped.</summary>
    public static SceneObject Tappable(string name, float x, float y, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.Position = new Vector3(x, y, 0);
        obj.AddComponent<BoxCollider2D>();
        return obj;
    }

    /// <summary>A block whose only command is a probe that holds for <paramref name="frames"/> frames.</summary>
    public static Probe ProbeBlock(Flowchart fc, string name, int frames = 0)
    {
        var probe = fc.AddBlock(name).AddCommand<Probe>();
        probe.Label = name;
        probe.Frames = frames;
        return probe;
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>A command that notes its entry and its continue, holding its block for <see cref="Frames"/> frames between them.</summary>
public sealed class Probe : Command
{
    public static readonly List<string> Events = [];

    public string Label = string.Empty;

    public int Frames;

    public int Entries { get; private set; }

    public override void OnEnter()
    {
        Entries++;
        Events.Add($"{Label} start {Time.FrameCount}");
        if (Frames == 0)
        {
            Events.Add($"{Label} end {Time.FrameCount}");
            Continue();
            return;
        }
        StartRoutine(Hold());
    }

    private IEnumerator Hold()
    {
        for (var i = 0; i < Frames; i++) yield return null;
        Events.Add($"{Label} end {Time.FrameCount}");
        Continue();
    }
}
