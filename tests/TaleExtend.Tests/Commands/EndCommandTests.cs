/*
 * Covers the end marker, which renames the flowchart's object and lets the block run on, and the
 * placeholder commands, which hold their block until it is stopped. The tests place a Mark behind
 * the command to see whether execution got past it, then check names, block state or list
 * contents. TestListHolder has a side effect besides holding: its first run appends the root's
 * children to the list.
 */
using Engine;
using Flow;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class EndCommandTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_end_marker_renames_the_flowchart_object_and_the_block_runs_on()
    {
        var flowchart = new SceneObject("Game").AddComponent<Flowchart>();
        var block = flowchart.AddBlock("Main");
        var first = block.AddCommand<Mark>();
        block.AddCommand<TaleEndCommand>();
        var third = block.AddCommand<Mark>();
        var seen = new List<string>();

        // The second run starts with the object already renamed, which must change nothing; the
        // Marks on both sides of the marker count two runs each.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(flowchart.ExecuteBlock(block));
            seen.Add(flowchart.SceneObject.Name);
        }

        Assert.Equal(["MiniGameEnd", "MiniGameEnd"], seen);
        Assert.Equal((2, 2), (first.Runs, third.Runs));
        Assert.Same(flowchart.SceneObject, SceneObject.Find("MiniGameEnd"));
    }

    [Theory]
    [InlineData(typeof(AddrInstantiateCommand))]
    [InlineData(typeof(TaleObjAdaptor))]
    [InlineData(typeof(TestListHolder))]
    public void A_placeholder_holds_its_block_until_the_block_is_stopped(Type placeholder)
    {
        var flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        var block = flowchart.AddBlock("Main");
        var command = block.AddCommand(placeholder);
        var after = block.AddCommand<Mark>();

        flowchart.ExecuteBlock(block);
        // Ten frames without progress show that the placeholder is not just waiting for the next
        // frame.
        _world.Step(10);
        Assert.True(block.IsExecuting());
        Assert.Same(command, block.ActiveCommand);

        block.Stop();
        _world.Step(3);

        Assert.False(block.IsExecuting());
        Assert.Equal(0, after.Runs);
        // A stopped block must be free to start again; ExecuteBlock returning true proves that no
        // execution state was left behind.
        Assert.True(flowchart.ExecuteBlock(block));
    }

    [Fact]
    public void Test_list_holder_loads_the_root_children_once_across_runs()
    {
        var root = new SceneObject("Root");
        foreach (var name in new[] { "A", "B" }) new SceneObject(name).Transform.SetParent(root.Transform);
        var extra = new SceneObject("Extra");
        var holder = new ListHolder { listRoot = root, list = [extra] };
        var chart = new Chart<TestListHolder>(c => c.listHolder = holder);

        chart.Run();
        // The placeholder never continues, so the block has to be stopped before it can be run
        // again.
        chart.Block.Stop();
        // Added between the runs: a second load would append C, or repeat A and B, and break the
        // expected list. "Extra" stays in front because the children are appended to what the list
        // already holds.
        new SceneObject("C").Transform.SetParent(root.Transform);
        chart.Run();

        Assert.Equal(["Extra", "A", "B"], holder.list.Select(o => o.Name));
        Assert.False(chart.WentOn);
    }

    [Theory]
    [InlineData(typeof(TaleEndCommand), "MiniGame End 游戏结束")]
    [InlineData(typeof(TaleObjAdaptor), "TODO ")]
    [InlineData(typeof(TestListHolder), "TODO ")]
    [InlineData(typeof(AddrInstantiateCommand), "")]
    public void Summaries_mark_the_end_and_the_unfinished_placeholders(Type command, string summary)
    {
        var obj = new SceneObject("Chart");
        obj.AddComponent<Flowchart>();

        Assert.Equal(summary, ((Command)obj.AddComponent(command)).GetSummary());
    }
}
