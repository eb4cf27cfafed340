/*
 * Runs blocks of commands in a flowchart and checks when they enter, hold, resume and stop.
 * Harness.Chart builds a chart with one block made of the given command types; the commands and
 * Caller write to the static Harness.Journal, whose exact content is compared, so it has to be
 * empty when a test starts. A block runs either through ExecuteBlock on the chart or as the
 * enumerator from Execute, nested in a Caller's routine. Continue only releases a holding command,
 * and the next _h.Step carries the block on.
 */
using System.Collections;
using Engine;

namespace Flow.Tests;

public class BlockTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Commands_that_continue_at_once_run_in_one_step()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Passing), typeof(Passing), typeof(Passing));
        var done = 0;
        Assert.True(chart.ExecuteBlock(block, 0, () => done++));
        Assert.Equal(3, Harness.Journal.Count);
        // No step has run, so the completion callback fires inside ExecuteBlock, and exactly once.
        Assert.Equal(1, done);
        Assert.False(block.IsExecuting());
    }

    [Fact]
    public void A_command_that_continues_later_holds_the_block_until_its_next_resumption()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding), typeof(Passing));
        chart.ExecuteBlock("Main");
        var hold = (Holding)block.Commands[0];
        // Several frames pass to show that time alone doesn't release a holding command.
        _h.Step(3);
        Assert.Equal(["hold"], Harness.Journal);
        Assert.True(hold.IsExecuting);

        hold.Continue();
        // Continue doesn't run the next command itself, so code that calls it sees no further
        // commands execute until the following frame.
        Assert.Equal(["hold"], Harness.Journal);
        _h.Step();
        Assert.Equal(["hold", "enter Main"], Harness.Journal);
        Assert.False(hold.IsExecuting);
        Assert.False(block.IsExecuting());
    }

    [Fact]
    public void Executing_state_is_right_before_during_and_after_a_run()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding));
        var other = chart.AddBlock("Other");
        Assert.False(block.IsExecuting());
        Assert.False(chart.HasExecutingBlocks());

        chart.ExecuteBlock("Main");
        Assert.True(block.IsExecuting());
        Assert.False(other.IsExecuting());
        Assert.True(chart.HasExecutingBlocks());
        Assert.Same(block.Commands[0], block.ActiveCommand);

        block.Commands[0].Continue();
        _h.Step();
        Assert.False(block.IsExecuting());
        Assert.False(chart.HasExecutingBlocks());
        Assert.Null(block.ActiveCommand);
    }

    [Fact]
    public void Continue_after_stop_does_nothing()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding), typeof(Passing));
        var completed = false;
        chart.ExecuteBlock(block, 0, () => completed = true);
        var hold = block.Commands[0];

        block.Stop();
        // Stop works within the call: the held command journals "stopped" and both states clear
        // without a step.
        Assert.Equal(["hold", "stopped"], Harness.Journal);
        Assert.False(block.IsExecuting());
        Assert.False(hold.IsExecuting);

        hold.Continue();
        _h.Step(2);
        Assert.Equal(["hold", "stopped"], Harness.Journal);
        // A stopped run never reports completion, so a callback can't be relied on for cleanup.
        Assert.False(completed);
    }

    [Fact]
    public void A_block_run_nested_and_stopped_ends_at_its_next_resumption()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding), typeof(Passing));
        var caller = new SceneObject("Caller").AddComponent<Caller>();
        caller.StartRoutine(caller.RunAndMark(block.Execute()));
        block.Stop();
        _h.Step();
        // The caller waiting on the run is resumed even though the block was stopped, and the
        // second command is never entered.
        Assert.Equal(["hold", "stopped", "caller resumed"], Harness.Journal);

        // The block can run again after being stopped.
        caller.StartRoutine(caller.RunAndMark(block.Execute()));
        Assert.True(block.IsExecuting());
    }

    [Fact]
    public void Continue_from_a_finished_command_does_nothing()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Passing), typeof(Holding), typeof(Passing));
        chart.ExecuteBlock("Main");
        // The first command is already over while the second one holds. A late Continue from the
        // first must not release the second, or a command could be skipped by its predecessor.
        block.Commands[0].Continue();
        _h.Step(2);
        Assert.Equal(["enter Main", "hold"], Harness.Journal);
        Assert.True(block.Commands[1].IsExecuting);
    }

    [Fact]
    public void Starting_an_executing_block_logs_a_warning_and_does_not_start_it_twice()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding));
        using var log = new LogCapture();
        chart.ExecuteBlock("Main");
        Assert.False(chart.ExecuteBlock("Main"));
        var caller = new SceneObject("Caller").AddComponent<Caller>();
        // A second run through Execute ends at once, so the caller resumes without a step. The
        // refused ExecuteBlock and this one account for the two warnings.
        caller.StartRoutine(caller.RunAndMark(block.Execute()));

        Assert.Equal(["hold", "caller resumed"], Harness.Journal);
        Assert.Equal(2, log.Of(LogType.Warning).Count(m => m.Contains("\"Main\"") && m.Contains("\"Chart\"")));
        Assert.True(block.IsExecuting());
    }

    /// <summary>
    /// An empty name gets the same treatment as an unknown one and appears in the message as "".
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("")]
    public void Running_an_unknown_block_logs_one_error_naming_the_block_and_the_flowchart(string name)
    {
        var (chart, _) = Harness.Chart("Main", typeof(Passing));
        using var log = new LogCapture();
        Assert.Null(chart.FindBlock(name));
        Assert.False(chart.ExecuteBlock(name));
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Equal($"No block named \"{name}\" in flowchart \"Chart\".", error);
        Assert.Empty(Harness.Journal);
    }

    [Fact]
    public void Block_runs_of_the_flowchart_stop_when_its_object_is_deactivated()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding), typeof(Passing));
        chart.ExecuteBlock("Main");
        chart.SceneObject.SetActive(false);
        Assert.False(block.IsExecuting());
        block.Commands[0].Continue();
        chart.SceneObject.SetActive(true);
        _h.Step(2);
        // Neither the Continue given while inactive nor the reactivation revives the run. Unlike
        // Stop, deactivation leaves no "stopped" entry in the journal.
        Assert.Equal(["hold"], Harness.Journal);
    }

    [Fact]
    public void A_nested_run_lives_in_the_callers_routine_and_resumes_it_when_it_ends()
    {
        var (_, block) = Harness.Chart("Main", typeof(Holding), typeof(Passing));
        var caller = new SceneObject("Caller").AddComponent<Caller>();
        caller.StartRoutine(caller.RunAndMark(block.Execute()));
        block.Commands[0].Continue();
        _h.Step();
        Assert.Equal(["hold", "enter Main", "caller resumed"], Harness.Journal);

        // Destroying the caller ends a nested run with it.
        caller.StartRoutine(caller.RunAndMark(block.Execute()));
        // The nested run has no routine of its own, so it ends with the caller, without waiting
        // for a frame.
        SceneObject.Destroy(caller.SceneObject);
        Assert.False(block.IsExecuting());
    }

    [Fact]
    public void A_run_from_an_index_skips_the_commands_before_it()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Holding), typeof(Passing));
        chart.ExecuteBlock(block, 1);
        // Starting at index 1 leaves out the holding command, so the run finishes within the call.
        Assert.Equal(["enter Main"], Harness.Journal);
    }

    [Fact]
    public void A_command_that_throws_on_entry_is_logged_and_stops_its_block()
    {
        var (chart, block) = Harness.Chart("Main", typeof(Throwing), typeof(Passing));
        using var log = new LogCapture();
        chart.ExecuteBlock("Main");
        _h.Step();
        Assert.Single(log.Of(LogType.Exception));
        // The exception is logged instead of reaching the test, and the block counts as stopped,
        // so the command after it never enters.
        Assert.False(block.IsExecuting());
        Assert.Empty(Harness.Journal);
    }

    [Fact]
    public void A_block_of_many_commands_that_continue_at_once_finishes_within_the_call()
    {
        var chart = new SceneObject("Chart").AddComponent<Flowchart>();
        var block = chart.AddBlock("Long");
        for (var i = 0; i < 1000; i++) block.AddCommand<Passing>();
        chart.ExecuteBlock("Long");
        // All 1000 entries are there without a step, so commands that continue at once cost no
        // frame each, however long the block is.
        Assert.Equal(1000, Harness.Journal.Count);
        Assert.False(block.IsExecuting());
    }

    public sealed class Caller : Behaviour
    {
        public IEnumerator RunAndMark(IEnumerator run)
        {
            // Yielding the enumerator makes this routine wait for the nested run; the journal
            // entry after it marks the moment that run ended, whether it completed or was stopped.
            yield return run;
            Harness.Journal.Add("caller resumed");
        }
    }

    public sealed class Throwing : Command
    {
        public override void OnEnter() => throw new InvalidOperationException("broken");
    }
}
