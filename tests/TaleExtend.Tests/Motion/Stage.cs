using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend.Tests.Motion;

/// <summary>
/// A fresh headless runtime with a main camera at (0, 0, -10) showing 10 units on a 1000 x 1000
/// screen, stepped with an exact frame time so timed waits land on known frames.
/// </summary>
internal sealed class Stage : IDisposable
{
    /// <summary>1/16 s: exact in float and double, so a 0.5 s wait is exactly 8 frames.</summary>
    public const float Dt = 0.0625f;

    public Stage(int seed = 1)
    {
        Msg.ResetForTests();
        Singleton<TaleUtil>.ResetForTests();
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1000, ScreenHeight = 1000, Seed = seed });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        Camera = cam;
    }

    public Runtime Runtime { get; }

    public SceneObject Camera { get; }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public static SceneObject Obj(string name, float x = 0, float y = 0, float z = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        return obj;
    }

    /// <summary>
    /// A flowchart whose block "Main" runs <typeparamref name="T"/> then a <see cref="Probe"/>. The
    /// command's load hook runs after <paramref name="setup"/>, as when its scene is loaded.
    /// </summary>
    public (T Command, Probe Next, Block Block) Chart<T>(Action<T>? setup = null) where T : Command
    {
        using (Runtime.DeferLoads())
        {
            var flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
            var block = flowchart.AddBlock("Main");
            var command = block.AddCommand<T>();
            var next = block.AddCommand<Probe>();
            setup?.Invoke(command);
            return (command, next, block);
        }
    }

    public static void Run(Block block) => Assert.True(block.Flowchart.ExecuteBlock(block));

    public void Dispose() => Runtime.Dispose();
}

/// <summary>The command after the one under test: records when the block reached it, and continues.</summary>
public sealed class Probe : Command
{
    public long EnteredFrame { get; private set; } = -1;

    public bool Entered => EnteredFrame >= 0;

    public override void OnEnter()
    {
        EnteredFrame = Time.FrameCount;
        Continue();
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class Logged : IDisposable
{
    public Logged() => Log.MessageReceived += OnMessage;

    public List<(string Message, LogType Type)> Lines { get; } = [];

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnMessage(string message, string stack, LogType type) => Lines.Add((message, type));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
