/*
 * Tests the QuilanJump command, which moves one object to the place of another along an arc,
 * inside a flowchart block. Jumper builds a frog, a pad at x = 4 and a block whose next command is
 * a Probe, and each test starts the block with Stage.Run and steps frames. A jump of 0.5 seconds
 * takes eight frames, so the tests look at frame 4 for the easing, at 7 and 8 for the landing, and
 * at the probe to see whether the block went on.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace TaleExtend.Tests.Motion;

public class JumpTests : IDisposable
{
    private readonly Stage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Returns the pieces so that a test can change or destroy them before it runs the block. Wati
    /// is the command's wait switch: when false, the probe is entered within the run itself.
    /// </summary>
    private (QuilanJump Jump, Probe Next, Engine.SceneObject Frog, Engine.SceneObject Pad, Flow.Block Block) Jumper(bool wati, Ease ease = Ease.Linear)
    {
        var frog = Stage.Obj("Frog");
        var pad = Stage.Obj("Pad", 4, 0, 0);
        var (jump, next, block) = _s.Chart<QuilanJump>(j =>
        {
            j.targetObj = frog;
            j.endPos = pad;
            j.duration = 0.5f;
            j.jumpPower = 2;
            j.Wati = wati;
            j.Type = ease;
        });
        return (jump, next, frog, pad, block);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_lands_exactly_and_continues_at_once_or_on_landing(bool wati)
    {
        var (_, next, frog, _, block) = Jumper(wati);
        Stage.Run(block);
        Assert.Equal(!wati, next.Entered);

        // Seven of eight frames: still short of the pad, and with the wait on the block must not
        // have moved on.
        _s.Step(7);
        Assert.True(frog.Transform.Position.X < 4f);
        Assert.Equal(!wati, next.Entered);

        _s.Step();
        Assert.Equal(new Vector3(4, 0, 0), frog.Transform.Position);
        // Allows one more frame, so the waiting case may continue on the frame after the landing.
        _s.Step();
        Assert.True(next.Entered);
        Assert.False(block.IsExecuting());
    }

    [Theory]
    [InlineData(false, Ease.Linear, 2f)]
    [InlineData(true, Ease.Linear, 2f)]
    [InlineData(false, Ease.InQuad, 1f)]
    [InlineData(true, Ease.InQuad, 1f)]
    public void The_jump_follows_its_easing_in_both_wait_modes(bool wati, Ease ease, float xAtHalfTime)
    {
        var (_, _, frog, _, block) = Jumper(wati, ease);
        Stage.Run(block);
        _s.Step(4);
        // Half time is frame 4 of 8. Linear gives 0.5 * 4 = 2, and InQuad gives 0.5 * 0.5 * 4 = 1.
        Assert.Equal(xAtHalfTime, frog.Transform.Position.X, 4);
        // One jump of power 2 peaks halfway through the eased progress.
        Assert.True(frog.Transform.Position.Y > 0f);
    }

    [Fact]
    public void Moving_the_landing_object_during_the_jump_does_not_move_the_landing_point()
    {
        var (_, _, frog, pad, block) = Jumper(true);
        Stage.Run(block);
        _s.Step(2);
        pad.Transform.Position = new Vector3(-3, 5, 0);
        _s.Step(10);
        Assert.Equal(new Vector3(4, 0, 0), frog.Transform.Position);
    }

    /// <summary>
    /// With both objects unset only the target is named, so the target is checked first and the
    /// command stops at the first error.
    /// </summary>
    public static TheoryData<string, string, string> MissingObjects => new()
    {
        { "unset", "set", "targetObj is null" },
        { "destroyed", "set", "targetObj is null" },
        { "set", "unset", "endPos is null" },
        { "set", "destroyed", "endPos is null" },
        { "unset", "unset", "targetObj is null" },
    };

    [Theory]
    [MemberData(nameof(MissingObjects))]
    public void A_missing_object_logs_its_error_and_holds_the_block(string target, string end, string error)
    {
        // The wait is off, so a held block below is due to the error and not to waiting for a
        // landing.
        var (jump, next, frog, pad, block) = Jumper(false);
        Spoil(target, frog, o => jump.targetObj = o);
        Spoil(end, pad, o => jump.endPos = o);
        using var log = new Logged();

        Stage.Run(block);
        _s.Step(20);

        Assert.Equal([error], log.Of(LogType.Error));
        Assert.False(next.Entered);
        Assert.True(block.IsExecuting());
        Assert.Equal(Vector3.Zero, frog.Transform.Position);
    }

    private static void Spoil(string how, Engine.SceneObject obj, Action<Engine.SceneObject?> set)
    {
        if (how == "unset") set(null);
        // The command keeps its reference to the destroyed object, which must count as missing
        // just like null.
        if (how == "destroyed") Engine.SceneObject.Destroy(obj);
    }
}
