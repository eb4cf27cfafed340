/*
 * Tests how each action code from the host affects a pending login request. Every row starts one
 * request or none against a host that stays silent, delivers a single message, then checks the
 * log, the task, the stored tokens and the static state of LoginOneKeySystem. A code can act
 * without a matching request: "1001" stores tokens even when nothing or a pre-verify is pending.
 */
using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class ActionCodeTests
{
    /// <summary>
    /// The request started before the message arrives; None delivers it with no request waiting.
    /// </summary>
    public enum Pending
    {
        None,
        PreVerify,
        Verify,
    }

    /// <summary>
    /// Info lines expected for a message. The callback name comes first for every code; "1000" adds
    /// one line and "1001" adds two, whatever is pending.
    /// </summary>
    private static readonly string[] Only = ["OnMianYanCallBack"];
    private static readonly string[] PreLogin = ["OnMianYanCallBack", "预登陆成功"];
    private static readonly string[] GotData = ["OnMianYanCallBack", "获得数据了", "尝试登录"];

    /// <summary>pending request, action, result it gets (null: still pending or none), tokens stored, info lines.</summary>
    public static TheoryData<Pending, string, bool?, bool, string[]> Rows => new()
    {
        { Pending.None, "1000", null, false, PreLogin },
        { Pending.PreVerify, "1000", true, false, PreLogin },
        { Pending.Verify, "1000", null, false, PreLogin },
        { Pending.None, "1001", null, true, GotData },
        { Pending.PreVerify, "1001", null, true, GotData },
        { Pending.Verify, "1001", true, true, GotData },
        { Pending.None, "1002", null, false, Only },
        { Pending.PreVerify, "1002", false, false, Only },
        { Pending.Verify, "1002", false, false, Only },
        { Pending.None, "2000", null, false, Only },
        { Pending.PreVerify, "2000", false, false, Only },
        { Pending.Verify, "2000", false, false, Only },
        { Pending.None, "2008", null, false, Only },
        { Pending.PreVerify, "2008", false, false, Only },
        { Pending.Verify, "2008", false, false, Only },
        { Pending.None, "3000", null, false, Only },
        { Pending.PreVerify, "1000 ", null, false, Only },
        { Pending.Verify, "1001a", null, false, Only },
        { Pending.Verify, "", null, false, Only },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_action_code_acts_on_the_pending_request_of_its_kind_only(
        Pending pending, string action, bool? result, bool tokensStored, string[] lines)
    {
        using var f = new LoginFixture();
        // The silent host leaves the delivered message as the one possible answer.
        f.InitAndStartSilent();
        var task = pending switch
        {
            Pending.PreVerify => LoginOneKeySystem.PreVerify(),
            Pending.Verify => LoginOneKeySystem.Verify(),
            _ => null,
        };
        // Taken before delivery, so a request that should stay pending can be shown to keep this
        // very object.
        var source = LoginOneKeySystem.completionSource;
        f.Step();
        // Drops the lines logged by the start and by the request, leaving those of the message
        // alone.
        f.ClearLog();

        // Codes are matched exactly: "1000 " with a trailing space, "1001a" and the empty string
        // finish nothing and log no error.
        f.DeliverFromHost(action is "1001" ? HostMessages.Tokens() : HostMessages.Action(action));

        Assert.Equal(lines, f.Messages(LogType.Info));
        Assert.Empty(f.Errors);
        Assert.Empty(f.Messages(LogType.Warning));
        if (task is not null)
        {
            Assert.Equal(result is not null, task.IsCompleted);
            if (result is { } value) Assert.Equal(value, LoginFixture.ResultOf(task));
            // A finished request clears the source. For example, "1001" during Verify expects
            // null, while "1001" during PreVerify expects the same source as before.
            Assert.Same(result is null ? source : null, LoginOneKeySystem.completionSource);
        }
        // With a request pending this compares null with null, as the source was already checked
        // above.
        Assert.Null(pending == Pending.None ? LoginOneKeySystem.completionSource : null);
        Assert.Equal(tokensStored ? HostMessages.OpToken : null, LoginOneKeySystem.opToken);
        Assert.Equal(tokensStored ? HostMessages.Token : null, LoginOneKeySystem.token);
        Assert.Equal(tokensStored ? HostMessages.Operator : null, LoginOneKeySystem.operatorInfo);
        // The task type stays at the last request's kind after it finishes: 1 for pre-verify, 2
        // for verify, 0 if none was made.
        Assert.Equal(pending == Pending.Verify ? 2 : pending == Pending.PreVerify ? 1 : 0, LoginOneKeySystem.taskType);
    }

    [Fact]
    public void A_later_1001_replaces_the_tokens_and_non_string_values_are_kept_as_their_json_text()
    {
        using var f = new LoginFixture();
        f.InitAndStart();
        f.DeliverFromHost(HostMessages.Tokens());

        // No request is pending here, yet the tokens are replaced. The number 42 is stored as "42"
        // and the object as its compact JSON text, without the space after the colon.
        f.DeliverFromHost(HostMessages.Action("1001", """{"opToken": 42, "token": "second", "operator": {"id": 1}}"""));

        Assert.Equal("42", LoginOneKeySystem.opToken);
        Assert.Equal("second", LoginOneKeySystem.token);
        Assert.Equal("""{"id":1}""", LoginOneKeySystem.operatorInfo);
    }
}
