using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Carrier one-key phone login for the script code: pre-verify and verify through the host,
/// each awaited, then read <see cref="token"/>, <see cref="opToken"/> and <see cref="operatorInfo"/>.
/// Main thread only.
/// </summary>
public static class LoginOneKeySystem
{
    /// <summary>The behaviour requests go through; the newest one made by <see cref="Init"/>.</summary>
    public static MiaoYanTool? targetNode;

    /// <summary>Kind of the last request: 0 none yet, 1 pre-verify, 2 verify. Never reset.</summary>
    public static int taskType;

    /// <summary>The pending request; none when nothing is pending.</summary>
    public static TaskCompletionSource<bool>? completionSource;

    public static bool isPageClose;

    public static bool isPreVerify;

    // The three values of the last "1001" message. Secrets: never logged.
    public static string? opToken;

    public static string? token;

    public static string? operatorInfo;

    /// <summary>Creates the object "miaoyan" under "Global" with its <see cref="MiaoYanTool"/> and listens to it.</summary>
    public static void Init()
    {
        var node = new SceneObject();
        var global = SceneObject.Find("Global");
        if (global is null)
            Log.Error("LoginOneKeySystem: no scene object \"Global\"; \"miaoyan\" stays at the top of the scene.");
        else
            node.Transform.SetParent(global.Transform, true);
        node.Name = "miaoyan";
        var tool = node.GetComponent<MiaoYanTool>() ?? node.AddComponent<MiaoYanTool>();
        targetNode = tool;
        tool.callBackListner.Remove(OnHotFixOneKeyLoginCallBack);
        tool.callBackListner.Add(OnHotFixOneKeyLoginCallBack);
    }

    /// <summary>True when the host reports that one-key login can go ahead; false on a failure or a newer request.</summary>
    public static Task<bool> PreVerify() => Request(1, static tool => tool.TestTryPreVerify());

    /// <summary>True once the host has delivered the tokens (already stored); false on a failure or a newer request.</summary>
    public static Task<bool> Verify() => Request(2, static tool => tool.TestVerify());

    /// <summary>Acts on one host message: success codes finish a request of their own kind, failure codes any.</summary>
    public static void OnHotFixOneKeyLoginCallBack(string text)
    {
        var data = LoginOneKeySystemNativeCallBackData.Read(text);
        if (data is null)
        {
            // The text itself may carry tokens, so it is not quoted here.
            Log.Error("LoginOneKeySystem: host message is not a readable JSON object; ignored.");
            return;
        }

        switch (data.action)
        {
            case "1000":
                Log.Info("预登陆成功");
                if (taskType == 1) CompletionTask(true);
                break;
            case "1001":
                Log.Info("获得数据了");
                if (!TryStoreTokens(data.msg)) return;
                Log.Info("尝试登录");
                if (taskType == 2) CompletionTask(true);
                break;
            case "1002":
            case "2000":
            case "2008":
                CloseTask();
                break;
        }
    }

    private static Task<bool> Request(int kind, Action<MiaoYanTool> callHost)
    {
        taskType = kind;
        CloseTask();
        // Awaiters resume from the main-thread queue, never inside this call or a host message's handling:
        // a script that starts a request as it resumes would otherwise replace the request being made.
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        completionSource = source;

        var tool = targetNode;
        if (tool.IsMissing() || !tool!.HasHost)
        {
            Log.Error(tool.IsMissing()
                ? "LoginOneKeySystem: Init has not been called; request refused."
                : "LoginOneKeySystem: the host object is not created yet (it is made on the first frame after Init); request refused.");
            CompletionTask(false);
            return source.Task;
        }
        callHost(tool);
        return source.Task;
    }

    // All three or none, so the statics never mix two logins.
    private static bool TryStoreTokens(string? msg)
    {
        string? newOpToken = null, newToken = null, newOperator = null;
        var ok = false;
        if (msg is not null)
        {
            try
            {
                ok = JsonNode.Parse(msg) is JsonObject inner
                    && TryText(inner, "opToken", out newOpToken)
                    && TryText(inner, "token", out newToken)
                    && TryText(inner, "operator", out newOperator);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                // Not JSON, or repeated member names.
            }
        }
        if (!ok)
        {
            Log.Error("LoginOneKeySystem: \"1001\" message without \"opToken\", \"token\" and \"operator\"; ignored.");
            return false;
        }
        opToken = newOpToken;
        token = newToken;
        operatorInfo = newOperator;
        return true;
    }

    private static bool TryText(JsonObject obj, string name, out string? text)
    {
        var node = obj[name];
        if (node is null)
        {
            text = null;
            return false;
        }
        text = node is JsonValue value && value.TryGetValue<string>(out var s) ? s : node.ToJsonString();
        return true;
    }

    private static void CloseTask() => CompletionTask(false);

    private static void CompletionTask(bool value)
    {
        var pending = completionSource;
        if (pending is null) return;
        completionSource = null;
        pending.TrySetResult(value);
    }
}
