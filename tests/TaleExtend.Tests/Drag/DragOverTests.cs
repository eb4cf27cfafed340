/*
 * Tests two commands built on DragOverBase, which watch a dragged object and handle a list record
 * when the pointer comes near that record's target. DragOverCallback continues after its first
 * handled record, while DragOverShowHide also sets the target's active state and continues once
 * its list is empty. Watch prepares the dragged object, the command and a marker block for each
 * named record; the test then runs the block, steps once and moves the pointer. Hold leaves the
 * button down at the end, whereas Drag also lets go.
 */
using System.Numerics;
using Engine;
using Flow;
using Xunit;
using static TaleExtend.Tests.Drag.DragWorld;

namespace TaleExtend.Tests.Drag;

public class DragOverTests
{
    // The dragged object is grabbed 1.5 units right of its centre, so it trails the pointer by that much.
    private static readonly Vector2 Grab = new(-3 + 1.5f, -3);

    /// <summary>
    /// The 4 by 4 collider around (-3, -3) spans -5 to -1 on both axes, so a press at Grab, (-1.5,
    /// -3), lands on it. Options such as removeAfter must be set on the returned command before the
    /// block runs.
    /// </summary>
    private static T Watch<T>(DragWorld w, params CallbackObj[] records) where T : DragOverBase
    {
        var dragged = Obj("Dragged", -3, -3);
        dragged.AddComponent<BoxCollider2D>().Size = new Vector2(4, 4);
        var cmd = w.Main<T>();
        cmd.draggable2D = dragged.AddComponent<Draggable2D>();
        cmd.list.list.AddRange(records);
        foreach (var r in records)
        {
            // The look-up keeps records that share a block name from adding that block twice, and
            // a record without a name gets none.
            if (r.callbackBlock.Length > 0 && w.Flowchart.FindBlock(r.callbackBlock) is null) w.MarkBlock(r.callbackBlock);
        }
        return cmd;
    }

    /// <summary>
    /// An empty block name means the record runs no block, and Watch then makes no marker for it.
    /// </summary>
    private static CallbackObj Record(SceneObject target, string block, SceneObject? show = null) =>
        new() { targetObj = target, callbackBlock = block, activeObj = show };

    /// <summary>
    /// checkDistance keeps its default here, and the cases put its edge at 0.5, edge included: 0.5
    /// detects and 0.5078125 does not. The z offsets of 5 and -5 have no effect.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 5f, true)]
    [InlineData(0f, -0.5f, -5f, true)]
    [InlineData(0.5078125f, 0f, 0f, false)]
    // The dragged object itself lies on the target, the pointer does not.
    [InlineData(1.5f, 0f, 0f, false)]
    public void The_pointer_detects_a_target_within_checkDistance_on_x_and_y(float dx, float dy, float z, bool detected)
    {
        using var w = new DragWorld();
        var target = Obj("Target", 2, 1, z: z);
        var shown = Obj("Shown", 0, 3, active: false);
        Watch<DragOverCallback>(w, Record(target, "rec", shown));
        w.Run();
        w.Step();

        // In the last case the pointer ends at (3.5, 1), which brings the dragged object's centre
        // to (2, 1), exactly on the target, and still nothing is detected.
        w.Hold(Grab, new Vector2(2 + dx, 1 + dy));

        Assert.Equal(detected, Mark.Has("rec"));
        Assert.Equal(detected, shown.ActiveSelf);
    }

    [Fact]
    public void Without_a_pending_move_the_pointer_on_a_target_detects_nothing()
    {
        using var w = new DragWorld();
        var target = Obj("Target", 2, 1);
        Watch<DragOverCallback>(w, Record(target, "rec"));
        w.Run();
        w.Step();

        // Hovering, then dragging from a place where nothing can be dragged.
        w.Pointer(2, 1, false);
        w.Pointer(2, 1.125f, false);
        w.Hold(new Vector2(3, 3), new Vector2(2, 1), new Vector2(2, 1.125f));

        Assert.False(Mark.Has("rec"));
        Assert.False(Continued);
    }

    [Fact]
    public void Of_two_targets_in_reach_the_earlier_in_the_list_is_handled_not_the_nearer()
    {
        using var w = new DragWorld();
        var far = Obj("Far", 2.375f, 1);
        var near = Obj("Near", 2, 1);
        Watch<DragOverCallback>(w, Record(far, "far"), Record(near, "near"));
        w.Run();
        w.Step();

        // The pointer is 0.375 from Far and 0 from Near, so both are in reach and only list order
        // can favour Far.
        w.Hold(Grab, new Vector2(2, 1));

        Assert.Equal(1, Mark.Count("far"));
        Assert.False(Mark.Has("near"));
    }

    /// <summary>
    /// Three held positions give three handled frames. The second repeats the first, so a held
    /// pointer counts even when it rests.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_record_is_handled_on_every_frame_with_a_pending_move_until_removeAfter_removes_it(bool removeAfter, int handled)
    {
        using var w = new DragWorld();
        var target = Obj("Target", 2, 1);
        var cmd = Watch<DragOverShowHide>(w, Record(target, "rec"));
        cmd.removeAfter = removeAfter;
        w.Run();
        w.Step();

        w.Hold(Grab, new Vector2(2, 1), new Vector2(2, 1), new Vector2(2.125f, 1));
        // Letting go and stepping once more must add no further handling, or the count would pass
        // 3.
        w.Pointer(2.125f, 1, false);
        w.Step();

        Assert.Equal(handled, Mark.Count("rec"));
        // The show-hide form continues only once the list is used up.
        Assert.Equal(removeAfter, Continued);
        Assert.Equal(removeAfter ? 0 : 1, cmd.list.list.Count);
    }

    [Theory]
    [InlineData(true, "active")]
    [InlineData(false, "hidden")]
    public void CheckOnlyActive_passes_over_an_inactive_target_to_the_next_in_reach(bool checkOnlyActive, string handled)
    {
        using var w = new DragWorld();
        // Hidden is listed first and lies right under the pointer, so Active can win only if the
        // inactive record is skipped.
        var hidden = Obj("Hidden", 2, 1, active: false);
        var active = Obj("Active", 2.25f, 1);
        var cmd = Watch<DragOverCallback>(w, Record(hidden, "hidden"), Record(active, "active"));
        cmd.checkOnlyActive = checkOnlyActive;
        w.Run();
        w.Step();

        w.Hold(Grab, new Vector2(2, 1));

        // The filter drops the "after" mark, which this form also records once it continues.
        Assert.Equal([handled], Mark.Events.Where(e => e.Label is "hidden" or "active").Select(e => e.Label));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_callback_form_continues_before_its_own_block_or_after_it_with_waitCallback(bool waitCallback)
    {
        using var w = new DragWorld();
        var target = Obj("Target", 2, 1);
        var other = Obj("Other", -3, 3);
        var cmd = Watch<DragOverCallback>(w, Record(target, "rec"), Record(other, "other"));
        cmd.callbackBlock = "own";
        cmd.waitCallback = waitCallback;
        cmd.removeAfter = true;
        // The command's own block lasts 3 frames, so its start and its end fall on different
        // frames and waiting can be told from not waiting.
        w.MarkBlock("own", frames: 3);
        w.Run();
        w.Step();

        w.Drag(Grab, new Vector2(2, 1));
        w.Step(6);

        // The record's block and the command's own block start on the same frame in both cases;
        // only the place of "after" differs.
        var detected = Mark.FrameOf("rec");
        Assert.Equal(detected, Mark.FrameOf("own"));
        if (waitCallback) Assert.True(Mark.FrameOf("after") >= Mark.FrameOf("own end"));
        else Assert.Equal(detected, Mark.FrameOf("after"));
        // One record is left, yet the callback form has continued after its first.
        Assert.Single(cmd.list.list);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_show_hide_form_sets_the_target_state_after_the_record_block_when_the_list_waits(bool show, bool listWaits)
    {
        using var w = new DragWorld();
        // The target starts in the opposite state, so the change made by the command is visible in
        // both directions.
        var target = Obj("Target", 2, 1, active: !show);
        var shown = Obj("Shown", 0, 3, active: false);
        var cmd = Watch<DragOverShowHide>(w, Record(target, "rec", shown));
        cmd.show = show;
        cmd.removeAfter = true;
        cmd.list.waitCallback = listWaits;
        // A block of 2 frames leaves a gap in which a waiting list must not yet have shown,
        // switched or continued anything.
        w.Flowchart.FindBlock("rec")!.Commands.OfType<Mark>().Single().Frames = 2;
        w.Run();
        w.Step();

        w.Drag(Grab, new Vector2(2, 1));
        Assert.Equal(!listWaits, shown.ActiveSelf);
        // With show true and a waiting list, the target is still inactive here; without waiting it
        // is already active.
        Assert.Equal(listWaits ? !show : show, target.ActiveSelf);
        Assert.Equal(!listWaits, Continued);

        w.Step(4);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(show, target.ActiveSelf);
        Assert.True(Continued);
        Assert.Equal(1, Mark.Count("rec"));
    }

    /// <summary>
    /// The drag is missing in the first case and the list is empty in the second. In the third both
    /// are present, but the target's name T0 does not appear in the text.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "error: draggable not set")]
    [InlineData(true, 0, "error: list not set")]
    [InlineData(true, 1, "drag Dragged over: ")]
    public void The_summary_names_a_missing_drag_or_list(bool hasDrag, int records, string summary)
    {
        using var w = new DragWorld();
        var targets = Enumerable.Range(0, records).Select(i => Record(Obj("T" + i, i, 0), "")).ToArray();
        var cmd = Watch<DragOverShowHide>(w, targets);
        if (!hasDrag) cmd.draggable2D = null;

        Assert.Equal(summary, cmd.GetSummary());
    }
}
