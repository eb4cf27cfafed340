using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;

namespace Sdk.Login;

/// <summary>
/// Desktop stand-in for the Android host's one-key login class. After "registerListener" it answers
/// "tryPreVerify", "preVerify" and "verify" from a background thread, after
/// <see cref="SimulatedLoginOptions.Delay"/>, as the real host does. Its tokens are random and marked
/// "SIMULATED-"; they are never logged.
/// </summary>
public sealed class MyClass : IHostObject
{
    /// <summary>The class name the script side asks the host bridge for.</summary>
    public const string ClassName = "MyClass";

    private const string TokenPrefix = "SIMULATED-";
    private static readonly string[] Operators = ["CMCC", "CUCC", "CTCC"];
    private static int _answersInFlight;

    private readonly Action<string, string, string> _deliver;
    private string? _objectName;
    private string? _method;

    public MyClass()
        : this(Host.Deliver)
    {
    }

    /// <summary>With another way back than the engine's host delivery.</summary>
    public MyClass(Action<string, string, string> deliver)
    {
        _deliver = deliver;
    }

    /// <summary>Answers scheduled and not yet handed to the delivery; lets a test know when the host has spoken.</summary>
    public static int AnswersInFlight => Volatile.Read(ref _answersInFlight);

    /// <summary>Makes the class creatable through the engine's host bridge.</summary>
    public static void Register() => Host.Register(ClassName, static _ => new MyClass());

    public object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "registerListener":
                if (args is [string objectName, string callback])
                {
                    _objectName = objectName;
                    _method = callback;
                }
                else
                {
                    Log.Warning("MyClass: registerListener needs an object name and a method name.");
                }
                break;
            case "tryPreVerify":
            case "preVerify":
                Answer(method, SimulatedLoginOptions.PreVerifyOutcome, isVerify: false);
                break;
            case "verify":
                Answer(method, SimulatedLoginOptions.VerifyOutcome, isVerify: true);
                break;
            default:
                Log.Warning($"MyClass: no method \"{method}\".");
                break;
        }
        return null;
    }

    private void Answer(string method, SimulatedLoginOutcome outcome, bool isVerify)
    {
        if (_objectName is null || _method is null)
        {
            Log.Warning($"MyClass: \"{method}\" before registerListener; nobody to answer.");
            return;
        }
        if (outcome == SimulatedLoginOutcome.NoAnswer) return;

        var text = Message(outcome, isVerify);
        var objectName = _objectName;
        var callback = _method;
        var delay = SimulatedLoginOptions.Delay;
        Interlocked.Increment(ref _answersInFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                _deliver(objectName, callback, text);
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                // The player closed while the answer was on its way.
            }
            finally
            {
                Interlocked.Decrement(ref _answersInFlight);
            }
        });
    }

    private static string Message(SimulatedLoginOutcome outcome, bool isVerify)
    {
        var (action, ok) = outcome switch
        {
            SimulatedLoginOutcome.Success => (isVerify ? "1001" : "1000", true),
            SimulatedLoginOutcome.Failure1002 => ("1002", false),
            SimulatedLoginOutcome.Failure2000 => ("2000", false),
            SimulatedLoginOutcome.Failure2008 => ("2008", false),
            _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, null),
        };
        var msg = ok && isVerify
            ? new JsonObject
            {
                ["opToken"] = TokenPrefix + RandomNumberGenerator.GetHexString(32),
                ["token"] = TokenPrefix + RandomNumberGenerator.GetHexString(32),
                ["operator"] = TokenPrefix + Operators[RandomNumberGenerator.GetInt32(Operators.Length)],
            }.ToJsonString()
            : string.Empty;
        return new JsonObject
        {
            ["action"] = action,
            ["msg"] = msg,
            ["isVerifySupport"] = ok,
            ["isPreVerifyDone"] = ok,
            ["errCode"] = ok ? string.Empty : action,
            ["result"] = ok ? "simulated success" : "simulated failure",
        }.ToJsonString();
    }
}
