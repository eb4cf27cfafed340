/*
 * Gives tests a runtime they can drive frame by frame, and a way to collect what it logs. Harness
 * creates the runtime and camera, Step and Tap advance it, and Dispose tears it down; LogCapture
 * listens to the log event between its construction and its disposal.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>A fresh headless runtime with a camera at the origin (10 units high on a 1000x1000 screen).</summary>
internal sealed class Harness : IDisposable
{
    /// <summary>
    /// The random part gives each harness its own folder, so tests running at the same time do not
    /// share saved data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public Harness(int seed = 1)
    {
        Directory.CreateDirectory(_dir);
        Runtime = new Runtime(new RuntimeOptions
        {
            PersistentDataPath = _dir, ScreenWidth = 1000, ScreenHeight = 1000, Seed = seed,
        });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Orthographic size is half the visible height, so 5 gives 10 units over 1000 pixels: the
        // 100 pixels per unit that ScreenOf relies on.
        cam.AddComponent<Camera>().OrthographicSize = 5;
    }

    public Runtime Runtime { get; }

    public void Step(int frames = 1, float dt = 1f / 60)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Screen pixel of a world point under the default camera.</summary>
    public static Vector2 ScreenOf(float x, float y) => new(500 + x * 100, 500 + y * 100);

    /// <summary>
    /// Press and release are set in separate frames, so a tap advances the runtime by two frames.
    /// </summary>
    public void Tap(float x, float y)
    {
        Runtime.Input.SetPointer(ScreenOf(x, y), true);
        Step();
        Runtime.Input.SetPointer(ScreenOf(x, y), false);
        Step();
    }

    public void Dispose()
    {
        // The runtime goes first, while its data folder still exists; a folder that then cannot be
        // deleted for an I/O reason does not fail the test.
        Runtime.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<(string Message, LogType Type)> Lines { get; } = [];

    /// <summary>
    /// Evaluated anew at each enumeration, so it includes errors logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (Lines) Lines.Add((message, type));
    }

    /// <summary>
    /// Without this the event would keep the capture alive and go on adding lines to it.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;
}
