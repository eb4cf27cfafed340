/*
 * Drives TaleUtil, which starts flowchart blocks by name, waits for them and shuffles object
 * positions. The fixture holds one flowchart with a Short block of 0.5 seconds and a Long one of 2
 * seconds, which is 5 and 20 frames at World.Dt. Each block has one Hold command that adds the
 * block's name to a shared list on entry, so that list gives the order of starts, while
 * IsExecuting tells what still runs. Several tests turn on which object hosts a routine, since
 * destroying the host stops what runs on it.
 */
using System.Collections;
using Engine;
using Flow;

namespace TaleExtend.Tests.Foundation;

/// <summary>Notes its entry, then continues its block after <see cref="seconds"/> (at once for 0).</summary>
public sealed class Hold : Command
{
    public float seconds;

    /// <summary>
    /// Shared by the commands of a test and optional: with null, the entry is simply not noted.
    /// </summary>
    public List<string>? entries;

    public override void OnEnter()
    {
        entries?.Add(ParentBlock!.BlockName);
        if (seconds <= 0) Continue();
        else StartRoutine(Later());
    }

    private IEnumerator Later()
    {
        yield return Wait.Seconds(seconds);
        Continue();
    }
}

public sealed class TaleUtilTests : IDisposable
{
    /// <summary>
    /// Must stay the first step of the setup, since its constructor resets the stored TaleUtil and
    /// creates the runtime that the constructor below builds its objects in.
    /// </summary>
    private readonly World _world = new();
    private readonly List<string> _entries = [];
    private readonly Flowchart _fc;
    private readonly TaleUtil _util;

    public TaleUtilTests()
    {
        _fc = new SceneObject("Flowchart").AddComponent<Flowchart>();
        AddBlock("Short", 0.5f);
        AddBlock("Long", 2f);
        // The first read creates the utility on its own object, named "TaleExtend.TaleUtil", which
        // the error text is checked against later.
        _util = Singleton<TaleUtil>.Instance!;
    }

    public void Dispose() => _world.Dispose();

    private Block AddBlock(string name, float seconds)
    {
        var block = _fc.AddBlock(name);
        var hold = block.AddCommand<Hold>();
        hold.seconds = seconds;
        hold.entries = _entries;
        return block;
    }

    private Block B(string name) => _fc.FindBlock(name)!;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Missing")]
    public void Names_without_a_block_start_nothing_and_log_nothing(string? name)
    {
        using var log = new LogCapture();

        _util.Excute(_fc, name);
        // Puts the bad name, null included, inside a list, so the list overload is held to the
        // same rule as the single name.
        _util.Excute(_fc, [name!]);
        var waited = World.Run(_util.ExcuteAndWait(_fc, name));
        var waitedAll = World.Run(_util.ExcuteAndWait(_fc, [name!, "Nope"]));

        // No frame has been stepped, so a wait with nothing to wait for has to finish within the
        // call that starts it.
        Assert.True(waited.Done);
        Assert.True(waitedAll.Done);
        Assert.Empty(_entries);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The list wait is run on a host of its own, so its routine does start even though the utility
    /// is inactive.
    /// </summary>
    public static TheoryData<string, Action<TaleUtil, Flowchart>> CallsOnAnInactiveUtility => new()
    {
        { "one name", (u, fc) => u.Excute(fc, "Short") },
        { "a list", (u, fc) => u.Excute(fc, ["Missing", "Short", "Long"]) },
        { "the list wait", (u, fc) => World.Run(u.ExcuteAndWait(fc, ["Short", "Long"])) },
    };

    [Theory]
    [MemberData(nameof(CallsOnAnInactiveUtility))]
    public void An_inactive_utility_logs_one_error_naming_its_object_and_starts_no_block(string call, Action<TaleUtil, Flowchart> run)
    {
        _util.SceneObject.SetActive(false);
        // The stored instance is still handed out while inactive, so callers can reach a utility
        // that is unable to run their blocks.
        Assert.Same(_util, Singleton<TaleUtil>.Instance);
        using var log = new LogCapture();

        run(_util, _fc);
        _world.Step(3);

        Assert.Empty(_entries);
        // The list cases name two existing blocks and still log a single error, so the report is
        // made per call and not per block.
        var error = Assert.Single(log.Errors);
        Assert.Contains("\"TaleExtend.TaleUtil\"", error);
        Assert.False(string.IsNullOrEmpty(call));
    }

    [Fact]
    public void The_list_wait_ends_when_the_utility_goes_inactive_between_its_blocks()
    {
        using var log = new LogCapture();
        var waited = World.Run(_util.ExcuteAndWait(_fc, ["Short", "Long"]));
        // The second block is only due after the end of the frame, which leaves a gap in which the
        // utility can be switched off.
        Assert.Equal(["Short"], _entries);

        _util.SceneObject.SetActive(false);
        _world.Step();

        Assert.True(waited.Done);
        Assert.Equal(["Short"], _entries);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Started_blocks_run_on_the_utility_outlive_their_caller_and_end_with_the_utility()
    {
        var caller = new SceneObject("Caller").AddComponent<Host>();
        caller.StartRoutine(Call());

        // Each block has run up to its first wait before the call returned.
        Assert.Equal(["Long", "Short"], _entries);
        SceneObject.Destroy(caller.SceneObject);
        // Two frames are fewer than the five that Short holds, so both blocks must still be
        // running if they survived their caller.
        _world.Step(2);
        Assert.True(B("Long").IsExecuting());
        Assert.True(B("Short").IsExecuting());

        SceneObject.Destroy(_util.SceneObject);
        _world.Step();
        // Only three frames have passed since the start, so neither hold has run out and it is the
        // loss of the utility that stops the blocks.
        Assert.False(B("Long").IsExecuting());
        Assert.False(B("Short").IsExecuting());

        IEnumerator Call()
        {
            _util.Excute(_fc, ["Long", "Missing", "Short"]);
            // Keeps the caller's routine waiting, so that destroying the caller cuts off a live
            // routine and not a finished one.
            yield return Wait.Seconds(10);
        }
    }

    [Fact]
    public void The_single_wait_runs_the_block_nested_and_ends_when_the_block_ends()
    {
        var run = World.Run(_util.ExcuteAndWait(_fc, "Long"));

        Assert.True(B("Long").IsExecuting());
        var frames = _world.StepUntil(() => !B("Long").IsExecuting());
        Assert.True(run.Done);
        // The waiting routine has to resume in the same frame in which the block ends, without a
        // frame of delay.
        Assert.Equal(Time.FrameCount, run.DoneFrame);
        // The block holds two seconds (20 frames) and moves on at its next resumption.
        Assert.InRange(frames, 20, 21);
    }

    [Fact]
    public void The_nested_block_stops_with_the_object_of_the_routine_that_waits_for_it()
    {
        var run = World.Run(_util.ExcuteAndWait(_fc, "Long"));
        _world.Step(3);

        SceneObject.Destroy(run.Host.SceneObject);
        _world.Step();

        Assert.False(B("Long").IsExecuting());
        // The tracking wrapper ran on the destroyed object too, so it was cut off and never marks
        // the run as done.
        Assert.False(run.Done);
    }

    [Theory]
    [InlineData("Short", "Long")]
    [InlineData("Long", "Short")]
    public void The_list_wait_starts_each_block_after_an_end_of_frame_and_ends_after_the_longest(string first, string second)
    {
        var run = World.Run(_util.ExcuteAndWait(_fc, [first, second]));
        Assert.Equal([first], _entries);

        _world.Step();
        Assert.Equal([first, second], _entries);
        // The blocks run on the utility, not on the waiting routine's object.
        SceneObject.Destroy(run.Host.SceneObject);
        // Long outlasts Short in either order: even when Short starts a frame later, its 5 frames
        // end well before Long's 20.
        _world.StepUntil(() => !B("Long").IsExecuting());
        Assert.False(B("Short").IsExecuting());
    }

    [Theory]
    [InlineData("Short", "Long")]
    [InlineData("Long", "Short")]
    public void The_list_wait_ends_only_once_every_started_block_has_stopped(string first, string second)
    {
        var run = World.Run(_util.ExcuteAndWait(_fc, [first, second]));

        // Minus one means that Long has not yet been seen to stop. The test below comes after the
        // step, because with Short first Long is not running before the first step and would look
        // finished.
        var longEnded = -1L;
        for (var frame = 0; frame < 40 && !run.Done; frame++)
        {
            _world.Step();
            if (longEnded < 0 && !B("Long").IsExecuting()) longEnded = Time.FrameCount;
            // Reads as: if the wait is done, Long must have stopped. It is checked on every frame,
            // so an early end cannot slip by.
            Assert.True(!run.Done || !B("Long").IsExecuting());
        }

        Assert.True(run.Done);
        Assert.InRange(run.DoneFrame, longEnded, longEnded + 1);
    }

    [Fact]
    public void Shuffled_positions_either_stay_or_swap()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var b = new SceneObject("B");
        b.Transform.Position = new System.Numerics.Vector3(-4, 5, 6);
        var seen = new HashSet<float>();

        for (var i = 0; i < 32; i++)
        {
            var objs = new List<SceneObject> { a, b };
            _util.RandomPos(ref objs);
            Assert.Equal([a, b], objs);
            // Comparing sets ignores which object stands where, but fails if both end up on one
            // spot or a position is lost.
            Assert.Equal(new HashSet<float> { 1, -4 }, new HashSet<float> { a.Transform.Position.X, b.Transform.Position.X });
            // Z must travel with its X, 3 with 1 and 6 with -4, so whole positions are swapped and
            // not single coordinates.
            Assert.Equal(a.Transform.Position.X == 1 ? 3 : 6, a.Transform.Position.Z);
            seen.Add(a.Transform.Position.X);
        }

        // Both outcomes must turn up within the 32 rounds, so a shuffle that did nothing would
        // fail here.
        Assert.Equal(2, seen.Count);
        var none = new List<SceneObject>();
        // An empty list only has to pass without throwing.
        _util.RandomPos(ref none);
    }
}
