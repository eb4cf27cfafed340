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
        SimulatedLoginOptions.PreVerifyOutcome = outcome;
        SimulatedLoginOptions.VerifyOutcome = outcome;
        var answers = new List<(string Object, string Method, string Text, int Thread)>();
        var host = new MyClass((o, m, t) =>
        {
            lock (answers) answers.Add((o, m, t, Environment.CurrentManagedThreadId));
        });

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
        Assert.Equal(["action", "msg", "isVerifySupport", "isPreVerifyDone", "errCode", "result"], json.Select(p => p.Key));
        if (action == "1001")
        {
            var inner = JsonNode.Parse((string)json["msg"]!)!.AsObject();
            Assert.All(["opToken", "token", "operator"], k => Assert.StartsWith("SIMULATED-", (string?)inner[k]));
        }
    }
}
