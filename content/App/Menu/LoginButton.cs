using System.Collections;
using System.Text.Json;
using Engine;

/// <summary>
/// Signs in with the one-key login bridge: pre-verify, then verify, each given a few seconds. What came of it
/// (signed in, failed with the host's code, no answer) stays in <see cref="Status"/> for the title to show.
/// </summary>
public sealed class LoginButton : Behaviour
{
    /// <summary>Seconds a request may take before the title says the host did not answer.</summary>
    public float answerTime = 3f;

    /// <summary>Text key of the last outcome, with its failure code; empty before the first try. Kept across scene loads.</summary>
    public static (string Key, string Code) Status { get; private set; } = (string.Empty, string.Empty);

    private bool _running;

    /// <summary>Press and release on the button.</summary>
    protected override void OnPointerTap()
    {
        SampleSound.Button();
        if (_running) return;
        StartRoutine(SignIn());
    }

    private IEnumerator SignIn()
    {
        _running = true;
        Show("login.waiting", string.Empty);
        // The bridge answers true or false; the host's own message says which failure it was.
        var lastAction = string.Empty;
        Action<string> listen = text => lastAction = ActionOf(text);
        var tool = LoginOneKeySystem.targetNode;
        tool?.callBackListner.Add(listen);
        try
        {
            var steps = new Func<Task<bool>>[] { LoginOneKeySystem.PreVerify, LoginOneKeySystem.Verify };
            foreach (var step in steps)
            {
                lastAction = string.Empty;
                var request = step();
                var deadline = Time.Now + answerTime;
                yield return Wait.Until(() => request.IsCompleted || Time.Now >= deadline);
                if (!request.IsCompleted)
                {
                    Show("login.noanswer", string.Empty);
                    yield break;
                }
                if (!request.GetAwaiter().GetResult())
                {
                    // No host message at all: the bridge refused the request itself (its log line says why).
                    Show("login.failed", lastAction.Length > 0 ? lastAction : "?");
                    yield break;
                }
            }
            Show("login.signedin", string.Empty);
        }
        finally
        {
            // Also when the title is left mid-request: the engine's routine stop runs this.
            tool?.callBackListner.Remove(listen);
            if (Status.Key == "login.waiting") Status = (string.Empty, string.Empty);
            _running = false;
        }
    }

    private static void Show(string key, string code)
    {
        Status = (key, code);
        var said = key switch
        {
            "login.signedin" => "signed in",
            "login.failed" => "failed with code " + code,
            "login.noanswer" => "no answer",
            _ => null,
        };
        if (said is not null) Log.Info("Login: " + said);
    }

    // The host's action code; the rest of the message may carry tokens and is not kept.
    private static string ActionOf(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("action", out var action)
                && action.ValueKind == JsonValueKind.String
                ? action.GetString() ?? string.Empty
                : string.Empty;
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }
}
