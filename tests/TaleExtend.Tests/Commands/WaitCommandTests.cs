/*
 * Checks when WaitForActive, WaitForMouse and WaitForSeqActive let their block go on and when they
 * hold it. A test enters the command with chart.Run, then changes active flags or the pointer and
 * steps _world, and reads WentOn or After.Runs. The commands look at the state at certain moments
 * of a frame, so the number and place of the steps is part of what is tested; moving one can
 * change the result.
 */
using System.Numerics;
using Engine;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class WaitCommandTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }


    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Wait_for_active_whose_target_already_has_the_flag_goes_on_at_once(bool targetActive, bool activeState)
    {
        var target = new SceneObject("Target");
        target.SetActive(targetActive);
        var chart = new Chart<WaitForActive>(c => (c.targetObj, c.activeState) = (target, activeState));

        // No frame is stepped, so the flag has to be tested on entry already.
        chart.Run();

        Assert.True(chart.WentOn);
    }

    [Fact]
    public void Wait_for_inactive_looks_at_the_own_flag_not_at_a_hidden_parent()
    {
        var parent = new SceneObject("Parent");
        var target = Tree.Child(parent, "Target");
        var chart = new Chart<WaitForActive>(c => c.targetObj = target);
        chart.Run();

        // The target is now hidden in the hierarchy, but its own flag is still set, and that is
        // the one the command reads.
        parent.SetActive(false);
        _world.Step(3);
        Assert.False(chart.WentOn);

        target.SetActive(false);
        _world.Step();
        _world.Step();
        Assert.True(chart.WentOn);
    }

    [Fact]
    public void A_flag_that_flips_and_back_between_two_tests_is_not_seen()
    {
        var target = new SceneObject("Target");
        var chart = new Chart<WaitForActive>(c => c.targetObj = target);
        chart.Run();

        // Both changes happen without a frame between them, so the next test finds the object
        // active again.
        target.SetActive(false);
        target.SetActive(true);
        _world.Step(3);

        Assert.False(chart.WentOn);
        // Tells a wait that is still alive from a block that was ended.
        Assert.True(chart.Block.IsExecuting());
    }

    [Theory]
    [InlineData("unset")]
    [InlineData("destroyed before entry")]
    [InlineData("destroyed during the wait")]
    public void Wait_for_active_without_a_target_logs_and_holds(string situation)
    {
        var target = new SceneObject("Target");
        var chart = new Chart<WaitForActive>(c => c.targetObj = situation == "unset" ? null : target);
        if (situation == "destroyed before entry")
        {
            SceneObject.Destroy(target);
            // Lets the destruction take effect before the command is entered.
            _world.Step();
        }
        chart.Run();
        if (situation == "destroyed during the wait")
        {
            // Lets the wait get under way first, so that the target is lost in the middle of it.
            _world.Step();
            SceneObject.Destroy(target);
        }

        _world.Step(3);

        // Exactly one line after several frames: the command logs once and not on each test.
        Assert.Equal(["WaitForActive Target not set"], _log.Errors);
        Assert.False(chart.WentOn);
        Assert.True(chart.Block.IsExecuting());
    }

    /// <summary>
    /// Each call is one frame. An edge arises when the state differs from the frame before, so a
    /// press needs a release in between to count again. The position plays no part here.
    /// </summary>
    private void Press(bool pressed)
    {
        _world.Runtime.Input.SetPointer(new Vector2(10, 10), pressed);
        _world.Step();
    }

    /// <summary>
    /// The pointer is already held on entry, so the edges come in the order release, press,
    /// release. With both flags set the release therefore wins, and with mouseDown alone the block
    /// passes over the release and ends on the press.
    /// </summary>
    [Theory]
    [InlineData(true, false, "press")]
    [InlineData(true, true, "release")]
    [InlineData(false, true, "release")]
    [InlineData(false, false, "never")]
    public void Wait_for_mouse_goes_on_at_the_first_edge_its_flags_accept(bool mouseDown, bool mouseUp, string endsOn)
    {
        Press(true);
        var chart = new Chart<WaitForMouse>(c => (c.mouseDown, c.mouseUp) = (mouseDown, mouseUp));
        chart.Run();
        // A press held from before the entry does not count.
        _world.Step(2);
        Assert.False(chart.WentOn);

        Press(false);
        var afterRelease = chart.WentOn;
        Press(true);
        var afterPress = chart.WentOn;
        Press(false);
        _world.Step(2);

        Assert.Equal(endsOn == "release", afterRelease);
        // This reading includes the earlier one: a block that went on at the release still counts
        // as gone on after the press.
        Assert.Equal(endsOn != "never", afterPress);
        // The last release must not run the next command a second time.
        Assert.Equal(endsOn == "never" ? 0 : 1, chart.After.Runs);
    }

    [Fact]
    public void A_block_entering_wait_for_mouse_in_the_frame_of_a_press_goes_on_with_that_press()
    {
        var chart = new Chart<WaitForMouse>();
        // Posting the run makes the block enter during the next step, which is the same frame in
        // which Press sets the pointer down.
        _world.Runtime.Post(chart.Run);

        Press(true);
        _world.Step();

        Assert.Equal(1, chart.After.Runs);
    }

    [Fact]
    public void Wait_for_mouse_after_its_block_was_stopped_hands_its_press_to_the_next_entry()
    {
        var chart = new Chart<WaitForMouse>();
        chart.Run();
        chart.Block.Stop();
        // A full press and release pass while the block is stopped, and neither may carry it on.
        Press(true);
        Press(false);
        Assert.False(chart.WentOn);

        chart.Run();
        Press(true);

        // One run in total: the abandoned first entry must not add a second.
        Assert.Equal(1, chart.After.Runs);
    }

    /// <summary>
    /// The listed objects are copied into a new list, because the command appends the root's
    /// children to it on entry.
    /// </summary>
    private static Chart<WaitForSeqActive> Seq(SceneObject? root, bool activeState, params SceneObject[] listed) =>
        new(c =>
        {
            c.targetRoot = root;
            c.activeState = activeState;
            c.targetObjList = [.. listed];
        });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wait_for_seq_active_with_every_object_in_state_goes_on_one_frame_after_entry(bool activeState)
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.SetActive(activeState);
        b.SetActive(activeState);
        var chart = Seq(null, activeState, a, b);

        chart.Run();
        Assert.False(chart.WentOn);
        // Taken with no step since Run, so it is the frame of entry. If that is frame 10, the Mark
        // is expected in frame 12.
        var entered = Time.FrameCount;
        _world.Step(3);

        // The command continues one frame after entry; the block acts on it at its next resumption.
        Assert.True(chart.WentOn);
        Assert.Equal(entered + 2, chart.After.LastFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wait_for_seq_active_waits_for_the_last_object_to_reach_the_state(bool activeState)
    {
        var kids = new[] { new SceneObject("K0"), new SceneObject("K1"), new SceneObject("K2") };
        foreach (var k in kids) k.SetActive(!activeState);
        var chart = Seq(null, activeState, kids);
        chart.Run();
        _world.Step(2);
        kids[0].SetActive(activeState);
        kids[1].SetActive(activeState);
        // Two of three objects in state are not enough; the block has to hold through these
        // frames.
        _world.Step(3);
        Assert.False(chart.WentOn);

        kids[2].SetActive(activeState);
        _world.Step(3);

        Assert.True(chart.WentOn);
    }

    [Fact]
    public void A_state_seen_by_a_pass_continues_the_block_even_if_it_changes_in_that_frame()
    {
        var a = new SceneObject("A");
        var chart = Seq(null, true, a);
        chart.Run();

        // The pass on entry has already found the object active. The change comes too late, as the
        // flag is not read again before the block goes on.
        a.SetActive(false);
        _world.Step(3);

        Assert.True(chart.WentOn);
    }

    [Fact]
    public void A_root_child_inactive_at_entry_is_not_listed_and_does_not_hold_the_wait()
    {
        var root = new SceneObject("Root");
        var active = Tree.Child(root, "Active");
        // If this child were collected it would hold the wait for good, as nothing activates it.
        var inactive = Tree.Child(root, "Inactive", active: false);
        var chart = Seq(root, true);

        chart.Run();
        _world.Step(2);

        Assert.True(chart.WentOn);
        Assert.Equal([active], chart.Command.targetObjList!);
        Assert.False(inactive.ActiveSelf);
    }

    [Fact]
    public void A_second_entry_appends_the_children_again_and_earlier_entries_still_count()
    {
        var root = new SceneObject("Root");
        var first = Tree.Child(root, "First");
        var chart = Seq(root, true);
        chart.Run();
        _world.Step(2);
        Assert.Equal(1, chart.After.Runs);

        // First leaves the root and goes inactive: it still holds the second entry.
        first.Transform.SetParent(null);
        first.SetActive(false);
        // Second is now the root's one child. The next entry appends it to the list kept from
        // before, giving First and Second, and a third entry appends it once more.
        var second = Tree.Child(root, "Second");
        chart.Run();
        _world.Step(3);

        Assert.Equal([first, second], chart.Command.targetObjList!);
        Assert.Equal(1, chart.After.Runs);

        // First was the one object still out of state, so this releases the second entry.
        first.SetActive(true);
        _world.Step(3);
        Assert.Equal(2, chart.After.Runs);

        chart.Run();
        // No step is needed before this check, because the children are appended on entry.
        Assert.Equal([first, second, second], chart.Command.targetObjList!);
    }

    /// <summary>
    /// Having nothing to watch does not count as having everything in state: the block stays put,
    /// and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("empty list")]
    [InlineData("no root and no list")]
    public void Wait_for_seq_active_with_nothing_to_watch_holds(string situation)
    {
        var chart = new Chart<WaitForSeqActive>(c =>
        {
            c.activeState = true;
            c.targetObjList = situation == "empty list" ? [] : null;
        });

        chart.Run();
        _world.Step(5);

        Assert.False(chart.WentOn);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_destroyed_listed_object_reads_as_inactive()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var waitOff = Seq(null, false, a, b);
        b.SetActive(false);
        waitOff.Run();
        // The object was never switched off, so the wait can end only if a destroyed object counts
        // as inactive.
        SceneObject.Destroy(a);
        _world.Step(3);

        Assert.True(waitOff.WentOn);
    }
}
