using System.Collections;
using Engine;
using TaleExtend;

namespace TaleExtend.Tests.Foundation;

/// <summary>
/// A fresh headless runtime with the process-wide foundation state (messenger, singletons) back to
/// that of a fresh process.
/// </summary>
internal sealed class World : IDisposable
{
    public World(int seed = 1)
    {
        Msg.ResetForTests();
        Singleton<AudioMgr>.ResetForTests();
        Singleton<TaleUtil>.ResetForTests();
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1000, ScreenHeight = 1000, Seed = seed });
    }

    public Runtime Runtime { get; }

    public const float Dt = 0.1f;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Dt);
    }

    /// <summary>Steps until the condition holds; returns the number of frames taken.</summary>
    public int StepUntil(Func<bool> condition, int limit = 1000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new TimeoutException($"Condition not met within {limit} frames.");
    }

    /// <summary>Objects of that name at the roots of all loaded scenes, destroyed ones left out.</summary>
    public static int CountRoots(string name) =>
        Scenes.Loaded.SelectMany(s => s.RootObjects).Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Starts a routine on a behaviour of its own object and tracks its end.</summary>
    public static Tracked Run(IEnumerator routine, Behaviour? host = null)
    {
        host ??= new SceneObject("Runner").AddComponent<Host>();
        var tracked = new Tracked(host);
        tracked.Handle = host.StartRoutine(tracked.Wrap(routine));
        return tracked;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>A behaviour with no hooks, to host routines.</summary>
public sealed class Host : Behaviour
{
}

internal sealed class Tracked(Behaviour host)
{
    public Behaviour Host { get; } = host;

    public RoutineHandle Handle { get; set; }

    public bool Done { get; private set; }

    public long DoneFrame { get; private set; } = -1;

    public IEnumerator Wrap(IEnumerator inner)
    {
        yield return inner;
        Done = true;
        DoneFrame = Time.FrameCount;
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<(string Message, LogType Type)> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    private void OnMessage(string message, string stack, LogType type) => Lines.Add((message, type));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
