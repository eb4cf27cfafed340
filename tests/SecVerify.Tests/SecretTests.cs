/*
 * Guards against login tokens and raw host messages leaking into the log. One test runs a
 * pre-verify, a successful verify, a failing verify and three hand-fed host messages, then
 * searches the log lines the fixture recorded for the secrets and message texts seen on the way.
 */
using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class SecretTests
{
    [Fact]
    public void No_token_or_message_text_reaches_the_log()
    {
        using var f = new LoginFixture();
        var texts = new List<string>();
        var made = 0;
        // Pass the simulated host's own messages through a tap, so the test knows every text it sent.
        Host.Register(MyClass.ClassName, _ =>
        {
            // Checked against 1 at the end: if the login code created a second host, or bypassed
            // the registered one, texts could miss messages.
            made++;
            return new MyClass((name, method, text) =>
            {
                lock (texts) texts.Add(text);
                Host.Deliver(name, method, text);
            });
        });
        f.InitAndStart();

        Assert.True(f.StepUntilDone(LoginOneKeySystem.PreVerify()));
        Assert.True(f.StepUntilDone(LoginOneKeySystem.Verify()));
        // Copied before the failing verify, which may change these static members, so the real
        // values are searched for.
        var first = (LoginOneKeySystem.opToken!, LoginOneKeySystem.token!, LoginOneKeySystem.operatorInfo!);
        SimulatedLoginOptions.VerifyOutcome = SimulatedLoginOutcome.Failure2008;
        Assert.False(f.StepUntilDone(LoginOneKeySystem.Verify()));
        f.DeliverFromHost("""{"action": "1001", "msg": "{\"token\": \"tok-secret-0815\"}"}""");
        f.DeliverFromHost("tok-secret-0815");
        f.DeliverFromHost(HostMessages.Tokens());

        Assert.Equal(1, made);
        Assert.Equal(3, texts.Count);
        var secrets = new[] { first.Item1, first.Item2, first.Item3, "SIMULATED", "secret", HostMessages.Operator };
        foreach (var (message, stack, _) in f.Snapshot())
        {
            foreach (var s in secrets)
            {
                Assert.DoesNotContain(s, message);
                Assert.DoesNotContain(s, stack);
            }
            foreach (var t in texts) Assert.DoesNotContain(t, message);
        }
    }
}
