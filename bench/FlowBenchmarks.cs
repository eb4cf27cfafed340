/*
 * Times one run of a 1,000-command block against a plain loop that calls OnEnter on the same
 * commands. Setup builds the block once and both benchmarks reuse it, so the Entries counters grow
 * with every call and have known values only during Setup's own checks.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Bench;
using Flow;

/// <summary>A block of 1,000 commands that all continue at once: one run against calling the same entries directly.</summary>
[MemoryDiagnoser]
public class FlowBenchmarks
{
    private Runtime _runtime = null!;
    private Flowchart _flowchart = null!;
    private Block _block = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        _block = _flowchart.AddBlock("Long");
        for (var i = 0; i < 1000; i++) _block.AddCommand<ContinueAtOnce>();

        DirectCalls();
        // Exactly 1 also shows that Continue, called outside a run, does not enter the following
        // commands; the counts would then be higher.
        WorkCheck.That(Entries().All(n => n == 1), "the direct loop enters every command once");
        // Counts add up: 1 from the direct loop plus 1 from this run gives 2, so the order of
        // these checks matters.
        WorkCheck.That(RunBlock() && Entries().All(n => n == 2) && !_block.IsExecuting(), "one run enters every command once and ends");
    }

    private IEnumerable<int> Entries() => _block.Commands.Cast<ContinueAtOnce>().Select(c => c.Entries);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true, Description = "1000 entries called directly")]
    public void DirectCalls()
    {
        var commands = _block.Commands;
        for (var i = 0; i < commands.Count; i++) commands[i].OnEnter();
    }

    [Benchmark(Description = "block of 1000 commands, one run")]
    public bool RunBlock() => _flowchart.ExecuteBlock(_block);
}

public sealed class ContinueAtOnce : Command
{
    public int Entries;

    public override void OnEnter()
    {
        Entries++;
        Continue();
    }
}
