/*
 * Checks the timed motion commands on a headless stage: the sine shake, the turn to 90 degrees,
 * and how the jump, turn and shake react when their target is destroyed. Tests that run a block
 * place the command before a Probe, start the block, then step frames by hand; whether the Probe
 * was entered shows if the command let the block go on. Load hooks run inside Stage.Chart, so a
 * Logged opened before that call catches load messages and one opened after it does not.
 */
using System.Numerics;
using Engine;

namespace TaleExtend.Tests.Motion;

public class ShakeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no runtime state carries over. The
    /// initialiser runs before the test body, so a runtime exists by the time the static Stage.Obj
    /// is called.
    /// </summary>
    private readonly Stage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The parent stands at (5, 5, 1), so local and world positions differ and a shake working in
    /// world space would miss the expected values. The more callback runs last and can override
    /// what was set before it, including the target.
    /// </summary>
    private (HorizontalShake Shake, Probe Next, Transform Leaf, Flow.Block Block) Shaker(float localX, bool waitUtilFinish, Action<HorizontalShake>? more = null)
    {
        var parent = Stage.Obj("Branch", 5, 5, 1);
        var leaf = Stage.Obj("Leaf").Transform;
        leaf.SetParent(parent.Transform, false);
        leaf.LocalPosition = new Vector3(localX, 2, 3);
        var (shake, next, block) = _s.Chart<HorizontalShake>(h =>
        {
            h.target = leaf;
            h.waitUtilFinish = waitUtilFinish;
            more?.Invoke(h);
        });
        return (shake, next, leaf, block);
    }

    /// <summary>
    /// The counts fit a phase that starts at local x, grows by 50 a second and steps while below 2π
    /// when shakeTime is 2. From 0 at 60 frames a second the phases are 0, 0.83, ... 5.83, which is
    /// 8 steps; the next, 6.67, is past 6.28. Starting at 2π or 10 leaves no step, and the duration
    /// rows show that it changes nothing.
    /// </summary>
    public static TheoryData<float, int, int, float, int> StepCounts => new()
    {
        // local x, frames a second, shakeTime, duration, steps
        { 0f, 60, 2, 0f, 8 },
        { 0f, 30, 2, 0f, 4 },
        { -1f, 60, 2, 0f, 9 },
        { 1f, 60, 2, 0f, 7 },
        { 2 * 3.1415927f, 60, 2, 0f, 0 },
        { 10f, 60, 2, 0f, 0 },
        { 0f, 60, 0, 0f, 0 },
        { 0.5f, 60, 0, 0f, 0 },
        { 0f, 60, 2, 5f, 8 },
        { 0f, 60, 2, -3f, 8 },
    };

    /// <summary>
    /// Local z is 0 during the shake and 3 otherwise, so the frames stepped until z leaves 0 equal
    /// the steps taken. The cap of 100 turns a shake that never restores into a failed count
    /// instead of an endless loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepCounts))]
    public void A_shake_takes_its_steps_then_restores_the_local_position_exactly(float localX, int fps, int shakeTime, float duration, int steps)
    {
        var (_, next, leaf, block) = Shaker(localX, true, h =>
        {
            h.shakeTime = shakeTime;
            h.duration = duration;
        });
        var saved = leaf.LocalPosition;
        Stage.Run(block);

        var frames = 0;
        while (leaf.LocalPosition.Z == 0f && frames < 100)
        {
            Assert.False(next.Entered);
            _s.Step(1, 1f / fps);
            frames++;
        }

        Assert.Equal(steps, frames);
        // Exact equality holds only if the saved position itself is put back; subtracting the
        // added offsets again could leave rounding errors.
        Assert.Equal(saved, leaf.LocalPosition);
        // With no steps the block passes the shake inside Stage.Run, before a frame is stepped, so
        // the Probe records frame 0.
        if (steps == 0) Assert.Equal(0, next.EnteredFrame);
        _s.Step(1, 1f / fps);
        Assert.True(next.Entered);
    }

    [Fact]
    public void Each_step_adds_to_the_current_x_and_holds_z_at_zero_while_the_block_goes_on()
    {
        var (_, next, leaf, block) = Shaker(1f, false);
        Stage.Run(block);
        Assert.True(next.Entered);

        // The first offset is applied on entry, with the starting local x of 1 as the phase.
        var x1 = MathF.Sin(1f) * 0.04f + 1f;
        Assert.Equal(new Vector3(x1, 2, 0), leaf.LocalPosition);

        _s.Step(1, 1f / 60);
        // One frame moves the phase by 50 / 60, from 1 to about 1.83. The new offset is added to
        // x1, not to the starting x, so the offsets accumulate.
        var phase = 1f + 1f / 60 * 50f;
        var x2 = MathF.Sin(phase) * 0.04f + x1;
        Assert.Equal(x2, leaf.LocalPosition.X, 6);
        Assert.Equal(0f, leaf.LocalPosition.Z);

        // A start at x = 1 gives seven steps at this rate, so eleven frames in all are enough to
        // reach the restored position.
        _s.Step(10, 1f / 60);
        Assert.Equal(new Vector3(1, 2, 3), leaf.LocalPosition);
    }

    [Fact]
    public void A_shake_without_a_target_logs_and_holds_the_block()
    {
        var (_, next, _, block) = Shaker(0f, false, h => h.target = null);
        using var log = new Logged();
        Stage.Run(block);
        _s.Step(5);
        Assert.Equal(["HorizontalShake: target is not set"], log.Of(LogType.Error));
        Assert.False(next.Entered);
    }

    private const string TurnScene = """
        {"objects": [
          {"id": "flag", "name": "Flag", "transform": {"position": [1, 1, 0]}},
          {"id": "chart", "name": "Game", "components": [
            {"type": "Flow.Flowchart", "blocks": [
              {"name": "Main", "commands": [
                {"type": "TaleExtend.ShakeLeftRight", "targetObj": {"ref": "flag"}, "duration": 0.5},
                {"type": "TaleExtend.Tests.Motion.Probe"}
              ]}
            ]}
          ]}
        ]}
        """;

    [Fact]
    public void The_turn_target_is_hidden_from_load_then_shown_turned_to_90_degrees_before_the_block_goes_on()
    {
        SceneData.Load(TurnScene, "turn.scene.json");
        // The load hook has already deactivated the flag and Find does not return it, so the
        // reference has to come from the command's own field.
        var flag = SceneObject.Find("Flag");
        Assert.Null(flag);
        var chart = SceneObject.Find("Game")!.GetComponent<Flow.Flowchart>()!;
        var turn = (ShakeLeftRight)chart.FindBlock("Main")!.Commands[0];
        var next = (Probe)chart.FindBlock("Main")!.Commands[1];
        flag = turn.targetObj!;
        _s.Step(3);
        Assert.False(flag.ActiveSelf);

        chart.ExecuteBlock("Main");
        Assert.True(flag.ActiveSelf);
        // At 1/16 s a frame, the 0.5 s turn takes 8 frames: after 7 it is still part way, and
        // after 9 it must be complete.
        _s.Step(7);
        Assert.InRange(flag.Transform.EulerAngles.Z, 1f, 89.9f);
        Assert.False(next.Entered);

        _s.Step(2);
        Assert.Equal(90f, flag.Transform.EulerAngles.Z, 3);
        Assert.True(next.Entered);
    }

    [Fact]
    public void The_turn_without_a_target_logs_at_load_and_entry_and_holds_the_block()
    {
        // Opened before Chart because the first of the two identical errors is logged by the load
        // hook, which runs as Chart returns.
        using var log = new Logged();
        var (_, next, block) = _s.Chart<ShakeLeftRight>();
        Stage.Run(block);
        _s.Step(20);
        Assert.Equal(["ShakeLeftRight: targetObj is not set", "ShakeLeftRight: targetObj is not set"], log.Of(LogType.Error));
        Assert.False(next.Entered);
    }

    [Theory]
    [InlineData("jump", "targetObj is null")]
    [InlineData("turn", "ShakeLeftRight: targetObj is not set")]
    [InlineData("shake", "HorizontalShake: target is not set")]
    public void A_target_destroyed_mid_motion_logs_one_error_and_holds_the_block(string motion, string error)
    {
        var mover = Stage.Obj("Mover");
        var pad = Stage.Obj("Pad", 4, 0, 0);
        Probe next;
        Flow.Block block;
        switch (motion)
        {
            case "jump":
                (_, next, block) = _s.Chart<QuilanJump>(j => (j.targetObj, j.endPos, j.duration, j.Wati) = (mover, pad, 1f, true));
                break;
            case "turn":
                (_, next, block) = _s.Chart<ShakeLeftRight>(t => (t.targetObj, t.duration) = (mover, 1f));
                break;
            default:
                (_, next, block) = _s.Chart<HorizontalShake>(h => (h.target, h.waitUtilFinish, h.pixelUnit) = (mover.Transform, true, 1f));
                break;
        }
        // Opened after Chart, so only messages from running the block count. The empty check after
        // three frames shows that the later error comes from the destruction.
        using var log = new Logged();
        Stage.Run(block);
        _s.Step(3);
        Assert.Empty(log.Lines);

        SceneObject.Destroy(mover);
        _s.Step(40);

        // Forty frames pass after the destruction, so a command that logged on each frame would
        // fail this single-error check.
        Assert.Equal([error], log.Of(LogType.Error));
        Assert.False(next.Entered);
        Assert.True(block.IsExecuting());
    }

    public static TheoryData<string, float, string> TurnSummaries => new()
    {
        { "unset", 1f, "error: target not set!" },
        { "destroyed", 1f, "error: target not set!" },
        { "Box", 1f, "move target: Box, 1 seconds" },
        { "Box", 0.5f, "move target: Box, 0.5 seconds" },
        { "Box", 2.25f, "move target: Box, 2.25 seconds" },
    };

    [Theory]
    [MemberData(nameof(TurnSummaries))]
    public void The_turn_summary_names_the_target_and_the_time(string target, float duration, string summary)
    {
        var box = Stage.Obj("Box");
        var (turn, _, _) = _s.Chart<ShakeLeftRight>(t =>
        {
            t.targetObj = target == "unset" ? null : box;
            t.duration = duration;
        });
        // The command still holds a reference to the destroyed object, yet its summary must match
        // that of a target that was never set.
        if (target == "destroyed") SceneObject.Destroy(box);
        Assert.Equal(summary, turn.GetSummary());
    }
}
