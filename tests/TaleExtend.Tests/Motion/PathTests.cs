/*
 * Runs the path commands MovePath, ScalePath and MovePathGameObjectData, and the entry mover
 * SetMovePos, inside flowchart blocks and checks their timing, end points and failures. Path
 * builds a chart for one kind and returns a Run, whose Read hides whether a position or a scale is
 * animated. Tests start its block, step frames and compare Read with expected points, while the
 * Probe after the command tells whether and when the block went on. SetMovePos is loaded from
 * scene JSON instead, so that its placement at load can be checked.
 */
using System.Numerics;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend.Tests.Motion;

public class PathTests : IDisposable
{
    // 0.5 s legs: 8 frames each at the stage's frame time.
    private const float Leg = 0.5f;

    /// <summary>
    /// Paths take their legs from the front, so a path of n legs ends on element n - 1: with two
    /// legs that is (2, 2, 0).
    /// </summary>
    private static readonly Vector3[] Points = [new(2, 0, 0), new(2, 2, 0), new(0, 2, 0)];
    private static readonly Vector3[] Scales = [new(2, 2, 2), new(3, 3, 3), new(0.5f, 0.5f, 0.5f)];

    private readonly Stage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>One of the three timed path commands on a fresh object, with what it moves and where it should end.</summary>
    private sealed record Run(Block Block, Probe Next, SceneObject Mover, Func<Vector3> Read, Vector3 Start, Vector3 End);

    /// <summary>
    /// The last branch, used for "data", ignores legs, since that command goes out and back.
    /// Callers must pass 2 for it, or frame counts worked out from legs will not fit.
    /// </summary>
    private Run Path(string kind, bool wait, int legs)
    {
        var mover = Stage.Obj("Mover", 1, 1, 0);
        switch (kind)
        {
            case "move":
            {
                var (_, next, block) = _s.Chart<MovePath>(c =>
                {
                    c.targetObj = mover;
                    // The points are live scene objects and not stored vectors, which lets tests
                    // move or destroy one while the path runs.
                    c.paths = Points.Take(legs).Select((p, i) => Stage.Obj($"P{i}", p.X, p.Y, p.Z).Transform).ToList();
                    c.duration = Leg;
                    c.wait = wait;
                });
                // Without legs the mover never leaves (1, 1, 0), so its start is also its expected
                // end.
                return new Run(block, next, mover, () => mover.Transform.Position, new(1, 1, 0), legs == 0 ? new(1, 1, 0) : Points[legs - 1]);
            }
            case "scale":
            {
                var (_, next, block) = _s.Chart<ScalePath>(c =>
                {
                    c.targetObj = mover;
                    c.scalePaths = Scales.Take(legs).ToList();
                    c.duration = Leg;
                    c.wait = wait;
                });
                return new Run(block, next, mover, () => mover.Transform.LocalScale, Vector3.One, legs == 0 ? Vector3.One : Scales[legs - 1]);
            }
            default:
            {
                var (_, next, block) = _s.Chart<MovePathGameObjectData>(c =>
                {
                    c.targetObj = new SceneObjectData(mover);
                    c.offsetLocalPos = new Vector3(2, 0, 0);
                    c.duration = Leg;
                    c.wait = wait;
                });
                // The offset of 2 leads from (1, 1, 0) to (3, 1, 0) and back. Start and End are
                // therefore equal, and only a read on the way shows any movement.
                return new Run(block, next, mover, () => mover.Transform.Position, new(1, 1, 0), new(1, 1, 0));
            }
        }
    }

    public static TheoryData<string, bool, int, int> Timings => new()
    {
        // command, wait, legs, frames until the block has moved on (0: within the entry)
        { "move", false, 3, 0 },
        { "move", true, 3, 3 * 8 },
        { "move", false, 0, 0 },
        { "move", true, 0, 0 },
        { "scale", false, 3, 0 },
        { "scale", true, 3, 3 * 8 },
        { "scale", false, 0, 0 },
        { "scale", true, 0, 0 },
        { "data", false, 2, 0 },
        { "data", true, 2, 2 * 8 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_path_continues_at_once_or_after_all_its_legs_and_ends_on_its_last_point(string kind, bool wait, int legs, int frames)
    {
        var run = Path(kind, wait, legs);
        Stage.Run(run.Block);
        if (frames == 0)
        {
            // A fresh stage stands at frame 0, so this value means the probe was entered inside
            // Stage.Run, before any step. That covers an empty path with the wait on as well.
            Assert.Equal(0, run.Next.EnteredFrame);
        }
        else
        {
            // Stops one frame short of the total: 23 of 24 for three legs, 15 of 16 for the
            // out-and-back move.
            _s.Step(frames - 1);
            Assert.False(run.Next.Entered);
            // The last leg's tween has finished before its timed wait ends.
            Assert.Equal(run.End, run.Read());
            // Reaches one frame past the total, so the block may go on at frame 24 or 25 for three
            // legs.
            _s.Step(2);
            Assert.True(run.Next.Entered);
        }
        // With the wait off the tweens are still running at this point, so this gives them their
        // full time: 26 frames for three legs.
        _s.Step(legs * 8 + 2);
        Assert.Equal(run.End, run.Read());
        Assert.False(run.Block.IsExecuting());
    }

    /// <summary>Runs a block from its own late-update hook, once.</summary>
    public sealed class LateStarter : Behaviour
    {
        public Block? Block;

        protected override void OnLateUpdate()
        {
            // Null both before a block is assigned and after it has run, which keeps later frames
            // from starting it again.
            if (Block is null) return;
            Block.Flowchart.ExecuteBlock(Block);
            Block = null;
        }
    }

    [Theory]
    [InlineData("move", false)]
    [InlineData("move", true)]
    [InlineData("scale", false)]
    [InlineData("scale", true)]
    [InlineData("data", false)]
    [InlineData("data", true)]
    public void Each_leg_starts_exactly_from_the_point_the_last_one_ended_on_whichever_step_ran_the_block(string kind, bool fromLateUpdate)
    {
        // The out-and-back command has two legs, and its points are listed below by hand because
        // it has no point array.
        var legs = kind == "data" ? 2 : 3;
        var run = Path(kind, true, legs);
        Vector3[] points = kind switch
        {
            "move" => Points,
            "scale" => Scales,
            _ => [new Vector3(3, 1, 0), new Vector3(1, 1, 0)],
        };
        // Between frames, or after the frame's tween step: either way each tween has one step left when its wait ends.
        if (fromLateUpdate) new SceneObject("Starter").AddComponent<LateStarter>().Block = run.Block;
        else Stage.Run(run.Block);

        var seen = new List<Vector3>();
        // Four frames more than the legs need, 28 for three legs, so the last sample is taken
        // after the path has ended.
        for (var i = 0; i < legs * 8 + 4; i++)
        {
            _s.Step();
            seen.Add(run.Read());
        }

        // The first step of every later leg, taken from the exact end of the leg before it.
        var firstStep = Easing.Evaluate(Easing.Default, 1f / 8f);
        // Starts at the second leg, as the first has no leg before it. The match is exact: a leg
        // that set off from slightly short of the previous point would give another first step and
        // be missing from the samples.
        for (var leg = 1; leg < legs; leg++) Assert.Contains(Vector3.Lerp(points[leg - 1], points[leg], firstStep), seen);
        Assert.True(run.Next.Entered);
        Assert.Equal(points[^1], run.Read());
    }

    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("data")]
    public void Stopping_the_block_mid_leg_leaves_the_object_part_way_and_never_continues(string kind)
    {
        var run = Path(kind, true, kind == "data" ? 2 : 3);
        Stage.Run(run.Block);
        // Four of eight frames puts the object inside the first leg, so it must differ from both
        // the start and the first point.
        _s.Step(4);
        run.Block.Stop();
        var left = run.Read();
        Assert.NotEqual(run.Start, left);
        Assert.NotEqual(kind == "scale" ? Scales[0] : kind == "move" ? Points[0] : new Vector3(3, 1, 0), left);

        // Far longer than the whole path of 24 frames, so a tween or a continue left over from the
        // stopped block would show up.
        _s.Step(60);
        Assert.Equal(left, run.Read());
        Assert.False(run.Next.Entered);
        Assert.False(run.Block.IsExecuting());
    }

    [Fact]
    public void A_point_moved_after_its_leg_began_is_not_followed_but_a_later_point_moved_before_its_leg_is()
    {
        var run = Path("move", true, 2);
        var mp = (MovePath)run.Block.Commands[0];
        Stage.Run(run.Block);
        _s.Step(2);
        // Both points move during frame 2. The first leg is already under way and keeps its old
        // goal, while the second leg has yet to read its point.
        mp.paths[0].Position = new Vector3(9, 9, 0);
        mp.paths[1].Position = new Vector3(-4, 1, 0);

        _s.Step(5);
        // Seven of eight frames along the first leg's default curve, towards where the point stood.
        var midway = Vector3.Lerp(new Vector3(1, 1, 0), Points[0], Easing.Evaluate(Easing.Default, 7f / 8));
        // Compared with a small tolerance, because this midway value is worked out separately from
        // the tween.
        Assert.True(Vector3.Distance(midway, run.Read()) < 1e-4f);

        // Makes 19 frames in all, enough for both legs of 16.
        _s.Step(12);
        Assert.Equal(new Vector3(-4, 1, 0), run.Read());
    }

    [Fact]
    public void The_move_back_applies_to_the_object_the_variable_holds_by_then()
    {
        var a = Stage.Obj("A", 1, 1, 0);
        var b = Stage.Obj("B", 5, 5, 0);
        var (_, next, block) = _s.Chart<MovePathGameObjectData>(c =>
        {
            var who = c.GetFlowchart()!.AddVariable<SceneObjectVariable>("who");
            // The command is given the variable and not the object, so the target is looked up
            // again when the second leg starts.
            who.Value = a;
            c.targetObj = new SceneObjectData(who);
            c.offsetLocalPos = new Vector3(2, 0, 0);
            c.duration = Leg;
            c.wait = true;
        });
        Stage.Run(block);
        _s.Step(4);
        // Swapped at frame 4, in the middle of the outward leg.
        block.Flowchart.GetVariable<SceneObjectVariable>("who")!.Value = b;

        _s.Step(20);
        // The outward tween stays with A and takes it to x = 3, where it is left. The return leg
        // then moves B from (5, 5, 0) to the place where A had started.
        Assert.Equal(new Vector3(3, 1, 0), a.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 0), b.Transform.Position);
        Assert.True(next.Entered);
    }

    [Fact]
    public void The_out_and_back_place_is_taken_in_the_parent_space()
    {
        var parent = Stage.Obj("Shelf", 10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = Stage.Obj("Box");
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = new Vector3(1, 0, 0);
        var (_, _, block) = _s.Chart<MovePathGameObjectData>(c =>
        {
            c.targetObj = new SceneObjectData(box);
            c.offsetLocalPos = new Vector3(1, 0, 0);
            c.duration = Leg;
        });
        Stage.Run(block);
        _s.Step(7);
        // The offset of 1 leads from local x = 1 to 2, and frame 7 of 8 is nearly there. Taken in
        // world space, the doubled parent scale would turn it into a local 1.5 and miss this
        // range.
        Assert.InRange(box.Transform.LocalPosition.X, 1.9f, 2f);
        _s.Step(10);
        Assert.Equal(new Vector3(1, 0, 0), box.Transform.LocalPosition);
        // The world position follows from the parent: 10 + 2 * 1 = 12.
        Assert.Equal(new Vector3(12, 0, 0), box.Transform.Position);
    }

    public static TheoryData<string, string> MissingTargets => new()
    {
        { "move", "MovePath: targetObj is not set" },
        { "scale", "ScalePath: targetObj is not set" },
        { "data", "MovePathGameObjectData: targetObj is not set" },
    };

    [Theory]
    [MemberData(nameof(MissingTargets))]
    public void A_path_without_a_target_logs_and_holds_the_block_even_with_wait_off(string kind, string error)
    {
        var run = Path(kind, false, 2);
        // Destroyed after the chart is built, so the command still holds a reference that has to
        // count as not set.
        SceneObject.Destroy(run.Mover);
        using var log = new Logged();
        Stage.Run(run.Block);
        _s.Step(30);
        Assert.Equal([error], log.Of(LogType.Error));
        Assert.False(run.Next.Entered);
        Assert.True(run.Block.IsExecuting());
    }

    [Fact]
    public void A_missing_point_ends_the_path_there_without_a_continue()
    {
        var run = Path("move", true, 3);
        var mp = (MovePath)run.Block.Commands[0];
        // Only the middle point goes. The first leg must still run, and the third point must not
        // be reached by skipping over the gap.
        SceneObject.Destroy(mp.paths[1].SceneObject);
        using var log = new Logged();
        Stage.Run(run.Block);
        _s.Step(40);
        Assert.Equal(["MovePath: a point of paths is not set"], log.Of(LogType.Error));
        // The object stays on the last point it reached, and the 40 frames stepped would have been
        // enough for all three legs.
        Assert.Equal(Points[0], run.Read());
        Assert.False(run.Next.Entered);
    }

    /// <summary>
    /// The row with no target and no legs fixes the order of the checks: the target is reported
    /// before the empty path.
    /// </summary>
    public static TheoryData<string, string, int, string> Summaries => new()
    {
        { "move", "unset", 2, "error: target not set" },
        { "move", "destroyed", 2, "error: target not set" },
        { "move", "unset", 0, "error: target not set" },
        { "move", "set", 0, "error: path not set" },
        { "move", "set", 2, "Mover go through: " },
        { "scale", "destroyed", 2, "error: target not set" },
        { "scale", "set", 0, "error: path not set" },
        { "scale", "set", 3, "Mover go through: " },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void A_path_summary_names_what_is_missing_first(string kind, string target, int legs, string summary)
    {
        var run = Path(kind, false, legs);
        var command = run.Block.Commands[0];
        if (target == "unset")
        {
            // Only the move and scale kinds have rows with an unset target, so the cast in the
            // other branch holds. An "unset" row for "data" would make it throw.
            if (command is MovePath mp) mp.targetObj = null;
            else ((ScalePath)command).targetObj = null;
        }
        if (target == "destroyed") SceneObject.Destroy(run.Mover);
        Assert.Equal(summary, command.GetSummary());
    }

    /// <summary>
    /// WAIT is a placeholder without quotes, so the text is valid JSON only once it has been
    /// replaced by true or false. The ball has no transform of its own, so its place after loading
    /// comes from the command.
    /// </summary>
    private const string EnterScene = """
        {"objects": [
          {"id": "ball", "name": "Ball"},
          {"id": "start", "name": "StartSpot", "transform": {"position": [-3, 1, 0]}},
          {"id": "enter", "name": "EnterSpot", "transform": {"position": [2, 1, 0]}},
          {"id": "chart", "name": "Game", "components": [
            {"type": "Flow.Flowchart", "blocks": [
              {"name": "Main", "commands": [
                {"type": "TaleExtend.SetMovePos", "targetObj": {"ref": "ball"}, "startPos": {"ref": "start"},
                 "enterPos": {"ref": "enter"}, "duration": 0.5, "wait": WAIT},
                {"type": "TaleExtend.Tests.Motion.Probe"}
              ]}
            ]}
          ]}
        ]}
        """;

    private (SceneObject Ball, Probe Next, Flowchart Chart) LoadEnterScene(bool wait)
    {
        // Replace is case-sensitive, so the lower-case "wait" key is left alone.
        SceneData.Load(EnterScene.Replace("WAIT", wait ? "true" : "false"), "enter.scene.json");
        var chart = SceneObject.Find("Game")!.GetComponent<Flowchart>()!;
        return (SceneObject.Find("Ball")!, (Probe)chart.FindBlock("Main")!.Commands[1], chart);
    }

    [Fact]
    public void The_entry_mover_stands_at_its_start_once_loaded_and_with_wait_off_goes_on_at_once()
    {
        var (ball, next, chart) = LoadEnterScene(false);
        // Checked before any step and before the block runs: loading alone has to put the ball on
        // the start spot.
        Assert.Equal(new Vector3(-3, 1, 0), ball.Transform.Position);
        _s.Step(3);
        Assert.Equal(new Vector3(-3, 1, 0), ball.Transform.Position);

        chart.ExecuteBlock("Main");
        // Three frames were stepped after loading, so a difference of 0 means the probe was
        // entered within ExecuteBlock.
        Assert.Equal(0, next.EnteredFrame - 3);
        // Moved after the start, so the ball must still land on the old spot (2, 1, 0) eight
        // frames later.
        SceneObject.Find("EnterSpot")!.Transform.Position = new Vector3(7, 7, 0);
        _s.Step(8);
        Assert.Equal(new Vector3(2, 1, 0), ball.Transform.Position);
    }

    [Fact]
    public void The_entry_mover_with_wait_on_goes_on_after_its_time_even_when_the_move_was_cut_short()
    {
        var (ball, next, chart) = LoadEnterScene(true);
        chart.ExecuteBlock("Main");
        _s.Step(3);
        // Ends the move at frame 3 of 8. The wait runs on its own time and must not depend on the
        // tween finishing.
        LightTween.Cancel(ball);
        _s.Step(4);
        Assert.False(next.Entered);
        // Goes from frame 7, still waiting, to frame 9, one past the eight frames of the duration.
        _s.Step(2);
        Assert.True(next.Entered);
        Assert.NotEqual(new Vector3(2, 1, 0), ball.Transform.Position);
    }
}
