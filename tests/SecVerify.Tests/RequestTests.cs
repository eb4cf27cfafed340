/*
 * Tests the life of a login request from call to result. A request returns a pending task, the
 * host's answer arrives in a later frame and finishes it, and a newer request finishes the older
 * one with false. Code awaiting the task resumes in the frame after it was finished, not inside
 * the call that finished it. Requests that cannot reach a host finish at once with false. The
 * fixture's Step drives the frames, and the bridge keeps its state in statics.
 */
using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class RequestTests
{
    /// <summary>
    /// Verify instead of pre-verify, the simulated host's outcome, and the expected result; each
    /// failure code gives false for both kinds.
    /// </summary>
    public static TheoryData<bool, SimulatedLoginOutcome, bool> Outcomes => new()
    {
        { false, SimulatedLoginOutcome.Success, true },
        { false, SimulatedLoginOutcome.Failure1002, false },
        { false, SimulatedLoginOutcome.Failure2000, false },
        { false, SimulatedLoginOutcome.Failure2008, false },
        { true, SimulatedLoginOutcome.Success, true },
        { true, SimulatedLoginOutcome.Failure1002, false },
        { true, SimulatedLoginOutcome.Failure2000, false },
        { true, SimulatedLoginOutcome.Failure2008, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_request_resolves_with_the_hosts_answer_and_a_successful_verify_stores_the_tokens(
        bool verify, SimulatedLoginOutcome outcome, bool expected)
    {
        using var f = new LoginFixture();
        SimulatedLoginOptions.PreVerifyOutcome = outcome;
        SimulatedLoginOptions.VerifyOutcome = outcome;
        f.InitAndStart();

        var task = verify ? LoginOneKeySystem.Verify() : LoginOneKeySystem.PreVerify();

        // The answer needs a frame to be delivered, so the task cannot be finished when the call
        // returns.
        Assert.False(task.IsCompleted);
        Assert.Equal(expected, f.StepUntilDone(task));
        Assert.Equal(verify ? 2 : 1, LoginOneKeySystem.taskType);
        Assert.Null(LoginOneKeySystem.completionSource);
        if (verify && expected)
        {
            Assert.StartsWith("SIMULATED-", LoginOneKeySystem.opToken);
            Assert.StartsWith("SIMULATED-", LoginOneKeySystem.token);
            Assert.StartsWith("SIMULATED-", LoginOneKeySystem.operatorInfo);
            // Different values show that the two tokens were not stored from the same member.
            Assert.NotEqual(LoginOneKeySystem.opToken, LoginOneKeySystem.token);
        }
        else
        {
            Assert.Null(LoginOneKeySystem.token);
        }
        Assert.Empty(f.Errors);
        // The request goes through the node's test method, which logs its own name.
        Assert.Contains(verify ? "TestVerify" : "TestTryPreVerify", f.Messages(LogType.Info));
    }

    [Fact]
    public void Script_code_awaiting_the_login_resumes_in_step_1_of_the_frame_after_the_answer_with_the_tokens_in_place()
    {
        using var f = new LoginFixture();
        f.InitAndStart();
        var answered = new List<long>();
        // An extra listener notes the frame in which each answer is handled, to compare with the
        // frame in which the script resumes.
        LoginOneKeySystem.targetNode!.callBackListner.Add(_ => answered.Add(f.Runtime.FrameCount));
        // The probe's last update frame equals the current frame once its update has run, which
        // tells whether a resume came before or after it.
        var probe = new SceneObject("probe").AddComponent<UpdateProbe>();
        var resumed = new List<(long Frame, bool UpdatedYet)>();
        string? seenToken = null;

        async Task<bool> Script()
        {
            var pre = await LoginOneKeySystem.PreVerify();
            resumed.Add((f.Runtime.FrameCount, probe.LastFrame == f.Runtime.FrameCount));
            if (!pre) return false;
            var ok = await LoginOneKeySystem.Verify();
            resumed.Add((f.Runtime.FrameCount, probe.LastFrame == f.Runtime.FrameCount));
            seenToken = LoginOneKeySystem.token;
            return ok;
        }

        // Two answers arrive, one for each await. An answer handled in frame 5 must give the entry
        // (6, false): one frame later, with the probe not yet updated.
        Assert.True(f.StepUntilDone(Script()));
        // Not inside the message's handling, but before the updates of the next frame.
        Assert.Equal(answered.Select(frame => (frame + 1, false)), resumed);
        Assert.NotNull(seenToken);
        // The script saw the token when it resumed, so tokens are stored before awaiting code
        // continues.
        Assert.Equal(LoginOneKeySystem.token, seenToken);
    }

    [Fact]
    public void A_script_retrying_a_superseded_pre_verify_retries_in_the_next_frame_and_the_newer_verify_does_not_take_its_answer()
    {
        using var f = new LoginFixture();
        f.InitAndStartSilent();
        // True just while Verify is running, so a continuation run synchronously inside that call
        // would record true.
        var insideVerify = false;
        bool? retriedInsideVerify = null;
        long retryFrame = 0;

        async Task<bool> Script()
        {
            // Gives false once the verify supersedes it; the script then sends the retry.
            if (await LoginOneKeySystem.PreVerify()) return true;
            retriedInsideVerify = insideVerify;
            retryFrame = f.Runtime.FrameCount;
            return await LoginOneKeySystem.PreVerify();
        }

        var script = Script();
        f.Step();
        insideVerify = true;
        var verify = LoginOneKeySystem.Verify();
        insideVerify = false;
        // Still null: the first pre-verify is finished, but the script has not resumed yet.
        Assert.Null(retriedInsideVerify);
        Assert.Equal(2, LoginOneKeySystem.taskType);

        var frame = f.Runtime.FrameCount;
        // This frame resumes the script, whose retry in turn supersedes the verify.
        f.Step();
        Assert.False(retriedInsideVerify);
        Assert.Equal(frame + 1, retryFrame);
        // The retry is the newer request now: it finished the verify.
        Assert.Equal(1, LoginOneKeySystem.taskType);
        Assert.False(LoginFixture.ResultOf(verify));

        // Code 1000 answers the retried pre-verify. The verify already ended with false and no
        // tokens came, so the token stays null.
        f.DeliverFromHost(HostMessages.Action("1000"));
        Assert.True(f.StepUntilDone(script));
        Assert.Null(LoginOneKeySystem.completionSource);
        Assert.Null(LoginOneKeySystem.token);
    }

    [Fact]
    public void A_request_the_host_never_answers_stays_pending_until_a_newer_request()
    {
        using var f = new LoginFixture();
        SimulatedLoginOptions.PreVerifyOutcome = SimulatedLoginOutcome.NoAnswer;
        f.InitAndStart();

        var first = LoginOneKeySystem.PreVerify();
        // Passes 20 frames without an answer; the request has no timeout within them.
        f.AssertStaysPending(first);
        SimulatedLoginOptions.PreVerifyOutcome = SimulatedLoginOutcome.Success;
        // The outcome was switched to success first, so this request is answered while the first
        // one is not.
        var second = LoginOneKeySystem.PreVerify();

        Assert.True(first.IsCompleted);
        Assert.False(LoginFixture.ResultOf(first));
        Assert.True(f.StepUntilDone(second));
    }

    /// <summary>
    /// Covers the four pairs of kinds; a repeated request of the same kind also replaces the
    /// earlier one.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_newer_request_finishes_the_pending_one_with_false_and_waits_for_the_host(bool firstVerify, bool secondVerify)
    {
        using var f = new LoginFixture();
        f.InitAndStartSilent();

        var first = firstVerify ? LoginOneKeySystem.Verify() : LoginOneKeySystem.PreVerify();
        f.Step();
        var second = secondVerify ? LoginOneKeySystem.Verify() : LoginOneKeySystem.PreVerify();

        // Checked without a step in between: the older task is finished during the newer call.
        Assert.True(first.IsCompleted);
        Assert.False(LoginFixture.ResultOf(first));
        Assert.Equal(secondVerify ? 2 : 1, LoginOneKeySystem.taskType);
        // The false given to the first request must not spill over; the second waits until the
        // message below.
        f.AssertStaysPending(second);
        f.DeliverFromHost(secondVerify ? HostMessages.Tokens() : HostMessages.Action("1000"));
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(LoginFixture.ResultOf(second));
    }

    [Fact]
    public void A_request_before_Init_finishes_at_once_with_false_and_one_error()
    {
        using var f = new LoginFixture();

        var task = LoginOneKeySystem.PreVerify();

        Assert.True(task.IsCompleted);
        Assert.False(LoginFixture.ResultOf(task));
        Assert.Single(f.Errors);
        // The failed request leaves no source behind that a later message could finish.
        Assert.Null(LoginOneKeySystem.completionSource);
    }

    [Fact]
    public void A_request_before_the_first_frame_finishes_at_once_with_false_and_one_error_and_later_ones_work()
    {
        using var f = new LoginFixture();
        LoginOneKeySystem.Init();

        // The node exists after Init, but its host object is created in the first frame, so there
        // is nothing to call yet.
        var early = LoginOneKeySystem.Verify();

        Assert.True(early.IsCompleted);
        Assert.False(LoginFixture.ResultOf(early));
        Assert.Single(f.Errors);
        f.Step();
        Assert.True(f.StepUntilDone(LoginOneKeySystem.Verify()));
        // The count is still one: the early failure did not disturb the later request.
        Assert.Single(f.Errors);
    }

    [Fact]
    public void Without_the_host_class_requests_finish_at_once_with_false()
    {
        using var f = new LoginFixture(registerHost: false);
        f.InitAndStart();
        // Counted before the request to separate the two errors: one from the start without a host
        // class and one from the request, 2 in total.
        var afterStart = f.Errors.Count();

        var task = LoginOneKeySystem.PreVerify();

        Assert.Equal(1, afterStart);
        Assert.True(task.IsCompleted);
        Assert.False(LoginFixture.ResultOf(task));
        Assert.Equal(2, f.Errors.Count());
    }

    /// <summary>Remembers the last frame its update ran in.</summary>
    private sealed class UpdateProbe : Behaviour
    {
        public long LastFrame { get; private set; }

        /// <summary>
        /// Stores the frame number so that a reader can tell whether this frame's update has
        /// already happened.
        /// </summary>
        protected override void OnUpdate() => LastFrame = Time.FrameCount;
    }
}
