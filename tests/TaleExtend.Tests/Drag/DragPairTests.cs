/*
 * Tests a puzzle command in which dragged objects must be brought to their targets before the
 * block goes on. With requirePair each moveObj fits only the stayObj of its own record; without
 * it, the free mode, an object may take another record's target. Puzzle and SetUp configure the
 * command and add marker blocks, so the tests can count which callbacks ran. After running the
 * block and stepping a frame, a test drags objects and reads positions, marks and Draggable. Later
 * steps give an object time to slide onto its target or back to its start.
 */
using System.Numerics;
using Engine;
using Xunit;
using static TaleExtend.Tests.Drag.DragWorld;

namespace TaleExtend.Tests.Drag;

public class DragPairTests
{
    /// <summary>
    /// The puzzle sits in the main block, so Continued reports on it. The empty suffix leaves its
    /// blocks named "solved" and "failed".
    /// </summary>
    private static DragPair Puzzle(DragWorld w, bool requirePair, bool checkOnDragging, params ObjectPair[] pairs) =>
        SetUp(w, w.Main<DragPair>(), "", requirePair, checkOnDragging, pairs);

    /// <summary>The puzzle's blocks are "solved" and "failed" followed by <paramref name="suffix"/>.</summary>
    private static DragPair SetUp(DragWorld w, DragPair cmd, string suffix, bool requirePair, bool checkOnDragging, ObjectPair[] pairs)
    {
        cmd.requirePair = requirePair;
        cmd.checkOnDragging = checkOnDragging;
        cmd.successCB = "solved" + suffix;
        cmd.failCB = "failed" + suffix;
        cmd.pairs.AddRange(pairs);
        // These blocks must exist before the puzzle runs, as their marks are the evidence for
        // success and failure.
        w.MarkBlock(cmd.successCB);
        w.MarkBlock(cmd.failCB);
        foreach (var p in pairs)
        {
            // There is no look-up for an existing block here, so give the records of a test
            // different block names.
            if (p.successCB.Length > 0) w.MarkBlock(p.successCB);
        }
        return cmd;
    }

    /// <summary>
    /// Either object may be null, which lets tests build records the command has to reject.
    /// </summary>
    private static ObjectPair Pair(SceneObject? stay, SceneObject? move, string successCB = "", SceneObject? show = null) =>
        new() { stayObj = stay, moveObj = move, successCB = successCB, showObj = show };

    /// <summary>
    /// The command puts a DragOption on an object it makes draggable and the component is gone
    /// after pairing, so its presence tells whether the object is still in play.
    /// </summary>
    private static bool Draggable(SceneObject obj) => obj.GetComponent<DragOption>() is not null;

    [Fact]
    public void Strict_mode_pairs_each_object_only_with_its_own_target_and_the_last_pairing_continues_the_block()
    {
        using var w = new DragWorld();
        // The target's z of 1 differs from the mover's 0, so the final position shows that z is
        // taken over too.
        var s1 = Obj("S1", 2, 0, z: 1);
        var m1 = Obj("M1", -2, 0);
        var s2 = Obj("S2", 2, -2);
        var m2 = Obj("M2", -2, -2);
        var show1 = Obj("Show1", 0, 3, active: false);
        var show2 = Obj("Show2", 0, 3, active: false);
        Puzzle(w, true, false, Pair(s1, m1, "cb1", show1), Pair(s2, m2, "cb2", show2));
        w.Run();
        w.Step();

        // The other record's target: a failed drop, and the object goes back.
        w.Drag(At(m2), new Vector2(2.25f, 0));
        // The drop was 0.25 from S1 but about 2 from M2's own target S2, so strict mode counts it
        // as a failure.
        Assert.Equal(1, Mark.Count("failed"));
        Assert.True(Draggable(m2));
        // The way back takes several frames, so the position is read only after enough steps.
        w.Step(15);
        Assert.Equal(new Vector3(-2, -2, 0), m2.Transform.Position);

        w.Drag(At(m1), new Vector2(2.25f, 0.25f));
        // A successful drop must leave the failure count at 1.
        Assert.Equal(1, Mark.Count("failed"));
        Assert.True(Mark.Has("cb1"));
        Assert.True(show1.ActiveSelf);
        Assert.False(show2.ActiveSelf);
        Assert.False(Draggable(m1));
        Assert.False(Continued);
        w.Step(5);
        Assert.Equal(new Vector3(2, 0, 1), m1.Transform.Position);

        // A paired object no longer drags.
        w.Drag(At(m1), new Vector2(-3, 3));
        Assert.Equal(new Vector3(2, 0, 1), m1.Transform.Position);

        // This drop is 0.5 from S2, and as the last open record it also solves the puzzle.
        w.Drag(At(m2), new Vector2(2, -1.5f));
        Assert.True(Mark.Has("cb2"));
        Assert.True(show2.ActiveSelf);
        Assert.Equal(1, Mark.Count("solved"));
        Assert.True(Continued);
        Assert.Equal(1, Mark.Count("failed"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_drop_runs_the_fail_block_and_returns_the_object_only_with_returnPosOnFail(bool returnPosOnFail)
    {
        using var w = new DragWorld();
        var s = Obj("S", 2, 0);
        var m = Obj("M", -2, 0);
        var cmd = Puzzle(w, true, false, Pair(s, m));
        cmd.returnPosOnFail = returnPosOnFail;
        w.Run();
        w.Step();

        // The point (0, 1) is more than 2 units from S, well out of reach.
        w.Drag(At(m), new Vector2(0, 1));
        w.Step(15);

        Assert.Equal(1, Mark.Count("failed"));
        // Without the return the object stays where it was let go. The next drag reads its current
        // position through At, so it can be grabbed in both cases.
        Assert.Equal(returnPosOnFail ? new Vector3(-2, 0, 0) : new Vector3(0, 1, 0), m.Transform.Position);
        Assert.False(Continued);

        // The puzzle is as it was: the object still drags and pairs.
        w.Drag(At(m), new Vector2(2, 0));
        Assert.True(Continued);
    }

    /// <summary>
    /// With checkDistance at 0.75 the edge itself still pairs, while 0.7578125 does not. The offset
    /// (0.5, 0.5) is about 0.71 away in a straight line and pairs, though its parts add up to 1.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0f, 5f, true)]
    [InlineData(0f, -0.75f, -3f, true)]
    [InlineData(0.5f, 0.5f, 0f, true)]
    [InlineData(0.7578125f, 0f, 0f, false)]
    public void Objects_in_reach_at_entry_pair_on_the_first_frame_measuring_x_and_y_only(float dx, float dy, float dz, bool pairs)
    {
        using var w = new DragWorld();
        var s = Obj("S", 1, 1);
        var m = Obj("M", 1 + dx, 1 + dy, z: dz);
        var cmd = Puzzle(w, true, true, Pair(s, m, "cb"));
        cmd.checkDistance = 0.75f;
        w.Run();

        // No button is pressed: with checkOnDragging set, the check runs on its own from the first
        // frame.
        w.Step();

        Assert.Equal(pairs, Mark.Has("cb"));
        Assert.Equal(!pairs, Draggable(m));
        // Nothing is dragged when the last record pairs, yet the puzzle is solved; the block moves on at its next step.
        w.Step();
        Assert.Equal(pairs, Continued);
        Assert.Equal(pairs ? 1 : 0, Mark.Count("solved"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_check_while_dragging_any_drop_pairs_what_lies_in_reach_instead_of_failing(bool requirePair)
    {
        using var w = new DragWorld();
        var s1 = Obj("S1", 1, 1);
        var m1 = Obj("M1", 1.5f, 1);
        var s2 = Obj("S2", 3, -3);
        var m2 = Obj("M2", -3, -3);
        Puzzle(w, requirePair, false, Pair(s1, m1, "cb1"), Pair(s2, m2, "cb2"));
        w.Run();
        // M1 lies 0.5 from S1 from the start, yet three frames pass without a pairing because only
        // a drop starts the check.
        w.Step(3);
        Assert.False(Mark.Has("cb1"));

        // M2 lands 4 units from its own target, so this drop pairs nothing for M2 itself.
        w.Drag(At(m2), new Vector2(-1, -3));
        w.Step(15);

        Assert.True(Mark.Has("cb1"));
        Assert.False(Mark.Has("failed"));
        Assert.False(Draggable(m1));
        Assert.True(Draggable(m2));
        // M2 stays at the drop point: the drop paired M1, so it is no failure and nothing sends M2
        // back.
        Assert.Equal(new Vector3(-1, -3, 0), m2.Transform.Position);
    }

    /// <summary>
    /// Both movers are in reach of T1, M1 at 0.5 and M2 at 0.125. M1 takes the target because its
    /// record comes first, which leaves M2 with only the distant T2.
    /// </summary>
    [Fact]
    public void Free_mode_gives_a_target_to_the_earlier_dragged_object_not_the_nearer()
    {
        using var w = new DragWorld();
        var t1 = Obj("T1", 0, 0);
        var m1 = Obj("M1", 0.5f, 0);
        var t2 = Obj("T2", 3, 3);
        var m2 = Obj("M2", 0.125f, 0);
        Puzzle(w, false, true, Pair(t1, m1, "cb1"), Pair(t2, m2, "cb2"));
        w.Run();

        w.Step();

        Assert.False(Draggable(m1));
        Assert.True(Draggable(m2));
        Assert.Equal(1, Mark.Count("cb1"));
        Assert.False(Mark.Has("cb2"));
    }

    [Fact]
    public void Free_mode_runs_the_block_of_the_first_record_naming_the_target_and_shows_nothing()
    {
        using var w = new DragWorld();
        var t1 = Obj("T1", 2, 0);
        var m1 = Obj("M1", -2, 0);
        var t2 = Obj("T2", 2, -2);
        var m2 = Obj("M2", -2, -2);
        var show1 = Obj("Show1", 0, 3, active: false);
        var show2 = Obj("Show2", 0, 3, active: false);
        Puzzle(w, false, false, Pair(t1, m1, "cb1", show1), Pair(t2, m2, "cb2", show2));
        w.Run();
        w.Step();

        // M2 is brought to the first record's target, so the block to run must follow the target
        // and not the mover.
        w.Drag(At(m2), new Vector2(2, 0.25f));
        w.Step(5);

        Assert.True(Mark.Has("cb1"));
        Assert.False(Mark.Has("cb2"));
        // Strict mode would show the record's showObj on pairing; free mode leaves both hidden.
        Assert.False(show1.ActiveSelf || show2.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 0), m2.Transform.Position);
        Assert.False(Continued);

        // M1 takes the remaining target T2, so cb2 runs and the puzzle ends with both objects
        // swapped.
        w.Drag(At(m1), new Vector2(2, -2));
        Assert.True(Mark.Has("cb2"));
        Assert.True(Continued);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_pairing_moves_onto_the_target_with_absorb_and_reparents_with_setParent(bool absorb, bool setParent)
    {
        using var w = new DragWorld();
        var s = Obj("S", 2, 0);
        var m = Obj("M", -2, 0);
        var cmd = Puzzle(w, true, false, Pair(s, m));
        cmd.absorb = absorb;
        cmd.setParent = setParent;
        w.Run();
        w.Step();

        // The drop is about 0.56 from S, near enough to pair but far enough to tell moving onto
        // the target from staying put.
        w.Drag(At(m), new Vector2(2.5f, 0.25f));
        w.Step(5);

        // The expected position is the same with and without a parent, so reparenting must not
        // shift the object.
        Assert.Equal(absorb ? new Vector3(2, 0, 0) : new Vector3(2.5f, 0.25f, 0), m.Transform.Position);
        Assert.Same(setParent ? s.Transform : null, m.Transform.Parent);
    }

    [Fact]
    public void The_last_pairing_made_while_still_dragging_solves_the_puzzle()
    {
        using var w = new DragWorld();
        var s = Obj("S", 2, 0);
        var m = Obj("M", -2, 0);
        Puzzle(w, true, true, Pair(s, m, "cb"));
        w.Run();
        w.Step();

        // The repeated position keeps the button down over the target for further frames, so the
        // pairing and the block's next step both happen before release.
        w.Hold(At(m), new Vector2(2, 0.5f), new Vector2(2, 0.5f), new Vector2(2, 0.5f));
        Assert.True(Continued);
        Assert.Equal(1, Mark.Count("solved"));

        // Letting go is still a drop, but it must neither pair the object again nor count as a
        // failure.
        w.Pointer(2, 0.5f, false);
        w.Step(3);
        Assert.Equal(1, Mark.Count("cb"));
        Assert.Equal(1, Mark.Count("solved"));
        Assert.False(Mark.Has("failed"));
    }

    /// <summary>
    /// The columns are requirePair, the fault to build and the expected error. A missing stayObj is
    /// listed for strict mode only, since free mode plays on with such a record.
    /// </summary>
    public static TheoryData<bool, string, string> BadPairs => new()
    {
        { true, "no move", "DragPair: pairs entry 1 has no moveObj" },
        { false, "no move", "DragPair: pairs entry 1 has no moveObj" },
        { true, "no stay", "DragPair: pairs entry 1 has no stayObj" },
        { true, "none", "DragPair: pairs is empty" },
    };

    [Theory]
    [MemberData(nameof(BadPairs))]
    public void Records_it_cannot_play_are_reported_and_nothing_is_set_up(bool requirePair, string fault, string error)
    {
        using var w = new DragWorld();
        using var log = new ErrorLog();
        var m1 = Obj("M1", -2, 0);
        // The faulty record always follows a good one, so it is entry 1, counted from 0. M1
        // staying undraggable then shows that the records are checked before any object is set up.
        var pairs = fault switch
        {
            "no move" => new[] { Pair(Obj("S1", 2, 0), m1), Pair(Obj("S2", 2, 2), null) },
            "no stay" => [Pair(Obj("S1", 2, 0), m1), Pair(null, Obj("M2", -2, 2))],
            _ => [],
        };
        Puzzle(w, requirePair, true, pairs);
        w.Run();
        w.Step();

        Assert.Equal([error], log.Errors);
        Assert.False(Draggable(m1));
    }

    [Fact]
    public void Free_mode_pools_that_cannot_both_empty_are_reported_but_still_played()
    {
        using var w = new DragWorld();
        using var log = new ErrorLog();
        var t1 = Obj("T1", 2, 0);
        var m1 = Obj("M1", -2, 0);
        var m2 = Obj("M2", -2, -2);
        // Two movers share one target, so one of them must be left over whatever the player does.
        Puzzle(w, false, false, Pair(t1, m1, "cb1"), Pair(null, m2));
        w.Run();
        w.Step();

        Assert.Equal(["DragPair: the free-mode pairs can never all be paired"], log.Errors);
        w.Drag(At(m1), At(t1));
        Assert.True(Mark.Has("cb1"));
        // M1 pairs as usual, but M2 has nowhere to go and the block keeps waiting.
        Assert.False(Continued);
    }
    /// <summary>A second puzzle in block "Second", with its own blocks "solved2" and "failed2" and the mark "after2".</summary>
    private static DragPair SecondPuzzle(DragWorld w, params ObjectPair[] pairs)
    {
        // The puzzle has its own block, so it can run beside the main one or after it.
        var block = w.Flowchart.AddBlock("Second");
        var cmd = block.AddCommand<DragPair>();
        block.AddCommand<Mark>().Label = "after2";
        return SetUp(w, cmd, "2", true, false, pairs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stopped_and_re_entered_puzzle_stops_listening_once_solved_and_the_next_puzzle_plays_as_usual(int stops)
    {
        using var w = new DragWorld();
        var s = Obj("S", 2, 0);
        var m = Obj("M", -2, 0);
        var s3 = Obj("S3", 2, 2);
        var m3 = Obj("M3", -2, 2);
        Puzzle(w, true, false, Pair(s, m, "cb"), Pair(s3, m3, "cb3"));
        w.Run();
        w.Step();
        // Each round stops the block and enters it again, so the same command sets up the same
        // objects two or three times in all. Handling left over from an earlier entry would show
        // as doubled counts below.
        for (var i = 0; i < stops; i++)
        {
            w.Flowchart.StopAllBlocks();
            w.Step();
            w.Run();
            w.Step();
        }

        // Each drop is handled once, however many entries set the puzzle up.
        w.Drag(At(m), new Vector2(0, -3));
        w.Step(15);
        Assert.Equal(1, Mark.Count("failed"));
        Assert.Equal(new Vector3(-2, 0, 0), m.Transform.Position);
        // Pairing M3 leaves M as the last open record, so "solved" must still be missing.
        w.Drag(At(m3), new Vector2(2.25f, 2.25f));
        w.Step(5);
        Assert.Equal(1, Mark.Count("cb3"));
        Assert.Equal(1, Mark.Count("failed"));
        Assert.Equal(new Vector3(2, 2, 0), m3.Transform.Position);
        Assert.False(Continued);

        w.Drag(At(m), new Vector2(2.25f, 0.25f));
        w.Step(5);
        Assert.Equal(1, Mark.Count("solved"));
        Assert.Equal(1, Mark.Count("cb"));
        Assert.True(Continued);
        Assert.False(Draggable(m));
        Assert.Equal(new Vector3(2, 0, 0), m.Transform.Position);

        // These objects are made only after the first puzzle is solved, so they belong to the
        // second puzzle alone.
        var s2 = Obj("S2", 2, -2);
        var m2 = Obj("M2", -2, -2);
        SecondPuzzle(w, Pair(s2, m2));
        w.Run("Second");
        w.Step();
        // A drop far from anything fails for the new puzzle only.
        w.Drag(At(m2), new Vector2(0, 3));
        w.Step(15);
        Assert.Equal(1, Mark.Count("failed2"));
        Assert.Equal(new Vector3(-2, -2, 0), m2.Transform.Position);

        w.Drag(At(m2), new Vector2(2.25f, -1.75f));
        w.Step(15);
        Assert.Equal(new Vector3(2, -2, 0), m2.Transform.Position);
        Assert.True(Mark.Has("after2"));
        Assert.Equal(1, Mark.Count("solved2"));
        // Had the first puzzle still been listening, the drop at (0, 3) would have raised its
        // failure count to 2.
        Assert.Equal(1, Mark.Count("failed"));
        Assert.Equal(1, Mark.Count("solved"));
    }

    [Fact]
    public void Two_puzzles_listening_at_once_both_hear_every_drop_and_each_finishes_only_its_own()
    {
        using var w = new DragWorld();
        var s = Obj("S", 2, 0);
        var m = Obj("M", -2, 0);
        Puzzle(w, true, false, Pair(s, m, "cb"));
        var s2 = Obj("S2", 2, -2);
        var m2 = Obj("M2", -2, -2);
        SecondPuzzle(w, Pair(s2, m2));
        w.Run();
        w.Run("Second");
        w.Step();

        // The second puzzle's pairing is a drop that pairs nothing for the first one.
        w.Drag(At(m2), new Vector2(2.25f, -1.75f));
        w.Step(15);
        Assert.Equal(1, Mark.Count("solved2"));
        Assert.True(Mark.Has("after2"));
        // A puzzle hears drops of objects it does not own, so with two running at once a success
        // in one can be a failure in the other.
        Assert.Equal(1, Mark.Count("failed"));
        Assert.False(Mark.Has("failed2"));
        Assert.False(Continued);

        // The second one no longer listens: the first puzzle's pairing runs no block of it.
        w.Drag(At(m), new Vector2(2.25f, 0.25f));
        w.Step(5);
        Assert.True(Continued);
        Assert.Equal(1, Mark.Count("solved"));
        Assert.Equal(1, Mark.Count("failed"));
        // This drop pairs nothing for the second puzzle, so a "failed2" mark would mean it was
        // still listening.
        Assert.False(Mark.Has("failed2"));
        Assert.Equal(new Vector3(2, 0, 0), m.Transform.Position);
    }
}
