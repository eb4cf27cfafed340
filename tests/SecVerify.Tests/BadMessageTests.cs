using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class BadMessageTests
{
    public static TheoryData<string, string[]> Messages => new()
    {
        { "tok-secret-0815 is not json", ["OnMianYanCallBack"] },
        { """["tok-secret-0815"]""", ["OnMianYanCallBack"] },
        { "\"tok-secret-0815\"", ["OnMianYanCallBack"] },
        { "null", ["OnMianYanCallBack"] },
        { """{"action": 1001, "msg": "tok-secret-0815"}""", ["OnMianYanCallBack"] },
        { """{"action": "1001", "msg": "{\"opToken\": \"op-secret\", \"token\": \"tok-secret\"}"}""", ["OnMianYanCallBack", "获得数据了"] },
        { """{"action": "1001", "msg": "{\"opToken\": \"op-secret\", \"token\": null, \"operator\": \"x\"}"}""", ["OnMianYanCallBack", "获得数据了"] },
        { """{"action": "1001", "msg": "tok-secret-0815"}""", ["OnMianYanCallBack", "获得数据了"] },
        { """{"action": "1001", "msg": "[\"tok-secret-0815\"]"}""", ["OnMianYanCallBack", "获得数据了"] },
        { """{"action": "1001", "msg": "{\"token\": \"a\", \"token\": \"b\", \"opToken\": \"c\", \"operator\": \"d\"}"}""", ["OnMianYanCallBack", "获得数据了"] },
        { """{"action": "1001"}""", ["OnMianYanCallBack", "获得数据了"] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_bad_message_logs_one_error_without_its_text_and_leaves_the_request_and_tokens_as_they_were(string text, string[] lines)
    {
        using var f = new LoginFixture();
        SimulatedLoginOptions.VerifyOutcome = SimulatedLoginOutcome.NoAnswer;
        f.InitAndStart();
        f.DeliverFromHost(HostMessages.Tokens());
        var task = LoginOneKeySystem.Verify();
        var source = LoginOneKeySystem.completionSource;
        f.Step();
        f.ClearLog();

        f.DeliverFromHost(text);

        Assert.Equal(lines, f.Messages(LogType.Info));
        var error = Assert.Single(f.Errors);
        Assert.DoesNotContain("secret", error);
        Assert.DoesNotContain(text, error);
        Assert.False(task.IsCompleted);
        Assert.Same(source, LoginOneKeySystem.completionSource);
        Assert.Equal(HostMessages.OpToken, LoginOneKeySystem.opToken);
        Assert.Equal(HostMessages.Token, LoginOneKeySystem.token);
        Assert.Equal(HostMessages.Operator, LoginOneKeySystem.operatorInfo);

        f.DeliverFromHost(HostMessages.Tokens("op2", "tok2", "op-name2"));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("tok2", LoginOneKeySystem.token);
    }
}
