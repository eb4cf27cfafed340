/*
 * Tests messages that are malformed or oddly typed. The first theory sends texts that cannot be
 * used and expects one error line that leaks no token, with the pending verify and the stored
 * tokens untouched. The second sends messages whose members have unexpected JSON types but whose
 * action code is still clear, and expects the request to finish normally.
 */
using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class BadMessageTests
{
    /// <summary>
    /// Message and expected info lines. The second line appears once the action is recognised as
    /// 1001, even when given as a number; the rows then fail on the token data, through a missing,
    /// null or duplicate member or a msg that is not a JSON object.
    /// </summary>
    public static TheoryData<string, string[]> Messages => new()
    {
        { "tok-secret-0815 is not json", ["OnMianYanCallBack"] },
        { """["tok-secret-0815"]""", ["OnMianYanCallBack"] },
        { "\"tok-secret-0815\"", ["OnMianYanCallBack"] },
        { "null", ["OnMianYanCallBack"] },
        { """{"action": 1001, "msg": "tok-secret-0815"}""", ["OnMianYanCallBack", "获得数据了"] },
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
        // Keeps the simulated host from answering the verify, which would finish the request
        // before the bad text arrives.
        SimulatedLoginOptions.VerifyOutcome = SimulatedLoginOutcome.NoAnswer;
        f.InitAndStart();
        // Stores known tokens before the request, so that a partial overwrite by the bad message
        // would show. The row with a valid opToken but no operator would reveal one.
        f.DeliverFromHost(HostMessages.Tokens());
        var task = LoginOneKeySystem.Verify();
        var source = LoginOneKeySystem.completionSource;
        f.Step();
        f.ClearLog();

        f.DeliverFromHost(text);

        Assert.Equal(lines, f.Messages(LogType.Info));
        var error = Assert.Single(f.Errors);
        // The fixture's tokens and most token values in the rows contain "secret", so this catches
        // a leaked fragment; the next check catches the whole message.
        Assert.DoesNotContain("secret", error);
        Assert.DoesNotContain(text, error);
        Assert.False(task.IsCompleted);
        Assert.Same(source, LoginOneKeySystem.completionSource);
        Assert.Equal(HostMessages.OpToken, LoginOneKeySystem.opToken);
        Assert.Equal(HostMessages.Token, LoginOneKeySystem.token);
        Assert.Equal(HostMessages.Operator, LoginOneKeySystem.operatorInfo);

        // The request must still be usable: a valid message now finishes it and replaces the
        // tokens.
        f.DeliverFromHost(HostMessages.Tokens("op2", "tok2", "op-name2"));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("tok2", LoginOneKeySystem.token);
    }

    /// <summary>pending verify or pre-verify, message, result.</summary>
    public static TheoryData<bool, string, bool> OddlyTypedMembers => new()
    {
        { true, """{"action":"2000","msg":"","errCode":6119140}""", false },
        { false, """{"action":"1002","isVerifySupport":"false"}""", false },
        { true, """{"action":"2008","result":{"code":1}}""", false },
        { false, """{"action":"1000","msg":null,"isVerifySupport":1,"isPreVerifyDone":[true],"errCode":false,"result":0}""", true },
        { false, """{"action":1000}""", true },
        { true, """{"action":"1001","msg":{"opToken":"op-secret-4711","token":"tok-secret-0815","operator":"carrier-secret"},"errCode":0}""", true },
    };

    /// <summary>
    /// Among the rows are a numeric action and a msg given as an object instead of JSON text; both
    /// are accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddlyTypedMembers))]
    public void A_message_whose_members_have_other_types_is_still_acted_on_by_its_action_code(bool verify, string text, bool expected)
    {
        using var f = new LoginFixture();
        f.InitAndStartSilent();
        var task = verify ? LoginOneKeySystem.Verify() : LoginOneKeySystem.PreVerify();
        // Lets a frame pass with the request pending before the message is sent.
        f.Step();

        f.DeliverFromHost(text);

        Assert.True(task.IsCompleted, "the message was not acted on");
        Assert.Equal(expected, LoginFixture.ResultOf(task));
        Assert.Empty(f.Errors);
        // The token is stored just for the successful verify, whose row carries the same value as
        // HostMessages.Token.
        Assert.Equal(verify && expected ? HostMessages.Token : null, LoginOneKeySystem.token);
    }
}
