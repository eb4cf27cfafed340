/*
 * Checks the simulated login host by itself and the parser for its outcome setting. The host tests
 * set static outcome options, call the host by method name and collect what it sends through the
 * callback given to its constructor. A listener must be registered before an operation can be
 * answered, and the answer is JSON that can hold a second JSON document as a string.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class SimulatedHostTests
{
    [Theory]
    [InlineData("tryPreVerify", SimulatedLoginOutcome.Success, "1000")]
    [InlineData("preVerify", SimulatedLoginOutcome.Success, "1000")]
    [InlineData("preVerify", SimulatedLoginOutcome.Failure2008, "2008")]
    [InlineData("verify", SimulatedLoginOutcome.Success, "1001")]
    [InlineData("verify", SimulatedLoginOutcome.Failure1002, "1002")]
    [InlineData("verify", SimulatedLoginOutcome.NoAnswer, null)]
    public void The_host_answers_its_listener_from_another_thread_only_after_registerListener(
        string method, SimulatedLoginOutcome outcome, string? action)
    {
        using var f = new LoginFixture();
        // Both options get the same outcome, so each row works whichever operation its method name
        // selects.
        SimulatedLoginOptions.PreVerifyOutcome = outcome;
        SimulatedLoginOptions.VerifyOutcome = outcome;
        var answers = new List<(string Object, string Method, string Text, int Thread)>();
        var host = new MyClass((o, m, t) =>
        {
            lock (answers) answers.Add((o, m, t, Environment.CurrentManagedThreadId));
        });

        // Without a listener the call sends nothing and leaves one warning; the same call is
        // repeated below once a listener is known.
        host.Call(method, []);
        f.Step();
        Assert.Empty(answers);
        Assert.Single(f.Messages(LogType.Warning));
        host.Call("registerListener", ["listener", "Answer"]);
        host.Call(method, []);
        f.Step();

        if (action is null)
        {
            Assert.Empty(answers);
            return;
        }
        var answer = Assert.Single(answers);
        Assert.Equal(("listener", "Answer"), (answer.Object, answer.Method));
        Assert.NotEqual(Environment.CurrentManagedThreadId, answer.Thread);
        var json = JsonNode.Parse(answer.Text)!.AsObject();
        Assert.Equal(action, (string?)json["action"]);
        // Compares the key order too, so reordering the fields of the answer fails here.
        Assert.Equal(["action", "msg", "isVerifySupport", "isPreVerifyDone", "errCode", "result"], json.Select(p => p.Key));
        if (action == "1001")
        {
            // For 1001, msg is itself JSON text and needs a second parse before the token fields
            // can be read.
            var inner = JsonNode.Parse((string)json["msg"]!)!.AsObject();
            Assert.All(["opToken", "token", "operator"], k => Assert.StartsWith("SIMULATED-", (string?)inner[k]));
        }
    }

    /// <summary>
    /// A single name fills both outcomes; with two, the first is for pre-verify and the second for
    /// verify. Case and surrounding spaces are ignored, as " Fail-2008 " shows.
    /// </summary>
    [Theory]
    [InlineData("success", SimulatedLoginOutcome.Success, SimulatedLoginOutcome.Success)]
    [InlineData("fail-1002", SimulatedLoginOutcome.Failure1002, SimulatedLoginOutcome.Failure1002)]
    [InlineData("fail-2000", SimulatedLoginOutcome.Failure2000, SimulatedLoginOutcome.Failure2000)]
    [InlineData(" Fail-2008 ", SimulatedLoginOutcome.Failure2008, SimulatedLoginOutcome.Failure2008)]
    [InlineData("no-answer", SimulatedLoginOutcome.NoAnswer, SimulatedLoginOutcome.NoAnswer)]
    [InlineData("success, fail-2000", SimulatedLoginOutcome.Success, SimulatedLoginOutcome.Failure2000)]
    [InlineData("no-answer,success", SimulatedLoginOutcome.NoAnswer, SimulatedLoginOutcome.Success)]
    public void An_outcome_setting_names_one_answer_for_both_operations_or_pre_verify_then_verify(
        string text, SimulatedLoginOutcome preVerify, SimulatedLoginOutcome verify)
    {
        Assert.True(SimulatedLoginOptions.TryParseOutcomes(text, out var pre, out var ver));
        Assert.Equal((preVerify, verify), (pre, ver));
    }

    /// <summary>
    /// Bare numbers and enum member names are refused, and so are an empty second part, as in
    /// "success,", and a third part.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1002")]
    [InlineData("Failure1002")]
    [InlineData("success,")]
    [InlineData("success,success,success")]
    public void An_outcome_setting_outside_the_names_is_refused(string? text)
    {
        Assert.False(SimulatedLoginOptions.TryParseOutcomes(text, out _, out _));
        Assert.Equal("success, fail-1002, fail-2000, fail-2008, no-answer", SimulatedLoginOptions.OutcomeNames);
    }
}
