/*
 * Tests a block command that hides its target objects as they are tapped and lets the block go on
 * once none of them is showing. Each test builds a DragWorld, puts the command in the main block
 * with Main, fills its list, runs the block and steps a frame before any tap, because the items
 * set themselves up on that frame. Results are read from the objects' ActiveSelf, from Continued
 * and from the labels that Mark commands record.
 */
using Engine;
using Xunit;
using static TaleExtend.Tests.Drag.DragWorld;

namespace TaleExtend.Tests.Drag;

public class ClickDisappearTests
{
    [Fact]
    public void Each_tap_hides_its_target_and_the_last_one_continues_the_block_in_that_frame()
    {
        using var w = new DragWorld();
        var a = Obj("A", -2, 0, collider: true);
        var root = Obj("Root", 0, 0);
        var b = Obj("B", 0, 0);
        b.Transform.SetParent(root.Transform);
        var hiddenChild = Obj("Hidden", 2, 2, active: false);
        hiddenChild.Transform.SetParent(root.Transform);
        var c = Obj("C", 2, 0);
        c.Transform.SetParent(root.Transform);
        var cmd = w.Main<ClickDisappear>();
        // Only A is listed by hand; B and C can reach the list through targetRoot alone.
        cmd.targetObjList.Add(a);
        cmd.targetRoot = root;
        w.Run();
        w.Step();

        // Listed objects come first, then the root's active children in order. Hidden is left out,
        // as it could not be tapped.
        Assert.Equal([a, b, c], cmd.targetObjList);
        w.Tap(a);
        w.Tap(b);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        Assert.False(Continued);

        w.Tap(c);
        Assert.False(c.ActiveSelf);
        Assert.True(Continued);
        // Equal frame numbers show that the block resumes within the last tap's frame, not one
        // step later.
        Assert.Equal(w.Runtime.FrameCount, Mark.FrameOf("after"));
    }

    [Fact]
    public void A_target_inactive_at_entry_counts_as_cleared()
    {
        using var w = new DragWorld();
        var a = Obj("A", -2, 0, active: false);
        var b = Obj("B", 2, 0);
        var cmd = w.Main<ClickDisappear>();
        cmd.targetObjList.AddRange([a, b]);
        w.Run();
        w.Step();

        // One tap is enough for two targets, since A was hidden before the block ran.
        w.Tap(b);

        Assert.True(Continued);
    }

    [Fact]
    public void A_message_for_a_foreign_object_hides_nothing_but_counts_targets_hidden_meanwhile()
    {
        using var w = new DragWorld();
        var a = Obj("A", -2, 0);
        var foreign = Obj("Foreign", 2, 0);
        var cmd = w.Main<ClickDisappear>();
        cmd.targetObjList.Add(a);
        w.Run();
        // The event name is what links an item to the command, so this object sends the command's
        // own message without being in its list.
        foreign.AddComponent<ClickDisappearItem>().SetClickEvent("ClickDisappear");
        w.Step();

        w.Tap(foreign);
        Assert.True(foreign.ActiveSelf);
        Assert.False(Continued);

        // Hiding A directly sends no tap message; the next foreign tap gives the command a reason
        // to look at its list again.
        a.SetActive(false);
        w.Tap(foreign);
        Assert.True(foreign.ActiveSelf);
        Assert.True(Continued);
    }

    [Fact]
    public void Two_commands_on_one_key_each_hide_and_judge_only_their_own_list()
    {
        using var w = new DragWorld();
        var a = Obj("A", -2, 0);
        var b = Obj("B", 2, 0);
        var first = w.Main<ClickDisappear>();
        first.targetObjList.Add(a);
        var other = w.Flowchart.AddBlock("Other");
        var second = other.AddCommand<ClickDisappear>();
        second.targetObjList.Add(b);
        other.AddCommand<Mark>().Label = "other after";
        w.Run();
        w.Run("Other");
        w.Step();

        w.Tap(a);

        Assert.False(a.ActiveSelf);
        // B still showing must keep the second command waiting, although both commands use the
        // same key.
        Assert.True(b.ActiveSelf);
        Assert.True(Continued);
        Assert.False(Mark.Has("other after"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_adds_a_box_collider_on_its_first_frame_only_when_the_object_has_no_2D_collider(bool hasCircle)
    {
        using var w = new DragWorld();
        var a = Obj("A", 0, 0);
        if (hasCircle) a.AddComponent<CircleCollider2D>();
        var cmd = w.Main<ClickDisappear>();
        cmd.targetObjList.Add(a);
        w.Run();
        // Running the block alone adds no box, so the item must do it on the frame stepped next.
        Assert.Null(a.GetComponent<BoxCollider2D>());

        w.Step();

        Assert.Single(a.GetComponents<Collider2D>());
        Assert.Equal(!hasCircle, a.GetComponent<BoxCollider2D>() is not null);
    }

    /// <summary>
    /// The columns are a label, the active flag of each target, whether the block continues, and
    /// the expected error, null for none.
    /// </summary>
    public static TheoryData<string, bool[], bool, string?> EntryCases => new()
    {
        // No target at all: the command reports it and holds.
        { "empty", [], false, "ClickDisappear: no targets in targetObjList or under targetRoot" },
        // Everything already hidden: nothing could ever be tapped, so the block goes on at once.
        { "all hidden", [false, false], true, null },
        { "one shown", [false, true], false, null },
    };

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void Entry_with_nothing_to_tap(string name, bool[] active, bool continues, string? error)
    {
        // The label only tells the cases apart in the test results.
        _ = name;
        using var w = new DragWorld();
        using var log = new ErrorLog();
        var cmd = w.Main<ClickDisappear>();
        for (var i = 0; i < active.Length; i++) cmd.targetObjList.Add(Obj("T" + i, i, 0, active: active[i]));
        w.Run();
        w.Step();

        Assert.Equal(continues, Continued);
        Assert.Equal(error is null ? [] : [error], log.Errors);
    }

    [Fact]
    public void A_missing_list_entry_is_reported_and_nothing_is_set_up()
    {
        using var w = new DragWorld();
        using var log = new ErrorLog();
        var a = Obj("A", 0, 0);
        var gone = Obj("Gone", 1, 0);
        // The destroyed object still goes into the list, as its second entry, which the message
        // counts as 1.
        SceneObject.Destroy(gone);
        var cmd = w.Main<ClickDisappear>();
        cmd.targetObjList.AddRange([a, gone]);
        w.Run();
        w.Step();

        Assert.Equal(["ClickDisappear: targetObjList entry 1 is missing"], log.Errors);
        // A stands before the bad entry, so its lack of an item shows that the whole list is
        // checked before anything is set up.
        Assert.Null(a.GetComponent<ClickDisappearItem>());
        Assert.False(Continued);
    }
}
