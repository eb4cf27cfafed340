using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

/// <summary>
/// A fresh headless runtime with a "Global" object, the simulated host registered with a short delay,
/// the bridge's statics cleared and the log captured.
/// </summary>
internal sealed class LoginFixture : IDisposable
{
    public const int FrameBound = 20;

    public LoginFixture(bool withGlobal = true, bool registerHost = true)
    {
        ResetBridge();
        SimulatedLoginOptions.Reset();
        SimulatedLoginOptions.Delay = TimeSpan.FromMilliseconds(2);
        Host.Unregister(MyClass.ClassName);
        if (registerHost) MyClass.Register();
        Runtime = new Runtime();
        if (withGlobal) Global = new SceneObject("Global");
        Log.MessageReceived += OnMessage;
    }

    public Runtime Runtime { get; }

    public SceneObject? Global { get; }

    /// <summary>Every log line since the fixture was made, with its stack trace.</summary>
    public List<(string Message, string Stack, LogType Type)> Lines { get; } = [];

    public IEnumerable<string> Messages(LogType type) => Snapshot().Where(l => l.Type == type).Select(l => l.Message);

    public IEnumerable<string> Errors => Messages(LogType.Error).Concat(Messages(LogType.Exception));

    public List<(string Message, string Stack, LogType Type)> Snapshot()
    {
        lock (Lines) return [.. Lines];
    }

    public void ClearLog()
    {
        lock (Lines) Lines.Clear();
    }

    /// <summary>Init and the frame that creates the host object and registers the listener.</summary>
    public void InitAndStart()
    {
        LoginOneKeySystem.Init();
        Step();
    }

    /// <summary>As <see cref="InitAndStart"/>, with a host that never answers: the test delivers every message.</summary>
    public void InitAndStartSilent()
    {
        SimulatedLoginOptions.PreVerifyOutcome = SimulatedLoginOutcome.NoAnswer;
        SimulatedLoginOptions.VerifyOutcome = SimulatedLoginOutcome.NoAnswer;
        InitAndStart();
    }

    /// <summary>One frame, after any answer the host has on its way has been handed to the engine.</summary>
    public void Step()
    {
        Assert.True(SpinWait.SpinUntil(() => MyClass.AnswersInFlight == 0, TimeSpan.FromSeconds(10)), "the simulated host never answered");
        Runtime.Step(1f / 60);
    }

    /// <summary>Steps until the task completes, at most <see cref="FrameBound"/> frames; returns its value.</summary>
    public bool StepUntilDone(Task<bool> task)
    {
        for (var i = 0; i < FrameBound && !task.IsCompleted; i++) Step();
        Assert.True(task.IsCompleted, $"request still pending after {FrameBound} frames");
        return ResultOf(task);
    }

    /// <summary>The value of a finished request.</summary>
    public static bool ResultOf(Task<bool> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "request not finished");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps the whole frame bound and checks the task is still waiting.</summary>
    public void AssertStaysPending(Task<bool> task)
    {
        for (var i = 0; i < FrameBound; i++) Step();
        Assert.False(task.IsCompleted, "request finished though nothing should finish it");
    }

    /// <summary>Sends a message as the host does, from another thread, and lets the next frame deliver it.</summary>
    public void DeliverFromHost(string text)
    {
        var thread = new Thread(() => Host.Deliver("miaoyan", "OnMianYanCallBack", text));
        thread.Start();
        thread.Join();
        Step();
    }

    public static void ResetBridge()
    {
        LoginOneKeySystem.targetNode = null;
        LoginOneKeySystem.taskType = 0;
        LoginOneKeySystem.completionSource = null;
        LoginOneKeySystem.isPageClose = false;
        LoginOneKeySystem.isPreVerify = false;
        LoginOneKeySystem.opToken = null;
        LoginOneKeySystem.token = null;
        LoginOneKeySystem.operatorInfo = null;
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (Lines) Lines.Add((message, stack, type));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        SpinWait.SpinUntil(() => MyClass.AnswersInFlight == 0, TimeSpan.FromSeconds(10));
        Runtime.Dispose();
        Host.Unregister(MyClass.ClassName);
        SimulatedLoginOptions.Reset();
        ResetBridge();
    }
}
