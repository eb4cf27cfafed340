using Engine;

/// <summary>
/// Holds the host's one-key login object and receives its messages. Lives on the object "miaoyan"
/// that <see cref="LoginOneKeySystem.Init"/> creates.
/// </summary>
public class MiaoYanTool : Behaviour
{
    /// <summary>Name of the host class that wraps the carrier's one-key login SDK.</summary>
    internal const string HostClassName = "MyClass";

    private HostObject? _ajo;

    /// <summary>Receives every host message text, in the order the listeners were added.</summary>
    public List<Action<string>> callBackListner = new();

    /// <summary>True once the first frame has created the host object.</summary>
    internal bool HasHost => _ajo is not null;

    /// <summary>Runs on the first frame: creates the host object and tells it where to answer.</summary>
    protected override void OnFirstFrame()
    {
        try
        {
            _ajo = new HostObject(HostClassName);
        }
        catch (InvalidOperationException e)
        {
            // No such host class on this player: requests then fail at once instead of waiting for ever.
            Log.Error($"MiaoYanTool: {e.Message}");
            return;
        }
        _ajo.Call("registerListener", SceneObject.Name, "OnMianYanCallBack");
    }

    public void TestTryPreVerify()
    {
        Log.Info("TestTryPreVerify");
        CallHost("tryPreVerify");
    }

    public void TestVerify()
    {
        Log.Info("TestVerify");
        CallHost("verify");
    }

    public void TestPreVerify()
    {
        Log.Info("TestPreVerify");
        CallHost("preVerify");
    }

    /// <summary>Called by the host, on the main thread, with one message text.</summary>
    public void OnMianYanCallBack(string text)
    {
        // The text may carry tokens: only the method's name goes to the log.
        Log.Info("OnMianYanCallBack");
        if (callBackListner.Count == 0) return;
        foreach (var listener in callBackListner.ToArray())
        {
            listener(text);
        }
    }

    private void CallHost(string method)
    {
        if (_ajo is null)
        {
            Log.Error($"MiaoYanTool: host object not created yet, \"{method}\" not called.");
            return;
        }
        _ajo.Call(method);
    }
}
