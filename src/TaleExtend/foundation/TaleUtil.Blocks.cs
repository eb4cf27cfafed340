using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

public partial class TaleUtil
{
    /// <summary>
    /// Starts the named block as a routine of this utility, so it outlives the caller's object; it
    /// has run up to its first wait when this returns. Empty and unknown names are skipped silently;
    /// an inactive utility logs one error and starts nothing.
    /// </summary>
    public void Excute(Flowchart fc, string? blockName)
    {
        if (string.IsNullOrEmpty(blockName)) return;
        var block = fc.FindBlock(blockName);
        if (block is null) return;
        if (!CanStart(blockName)) return;
        StartRoutine(block.Execute(0, null));
    }

    /// <summary>Starts each named block on this utility, in list order; names without a block are skipped.</summary>
    public void Excute(Flowchart fc, List<string> blockNames)
    {
        foreach (var name in blockNames)
        {
            var block = fc.FindBlock(name);
            if (block is null) continue;
            if (!CanStart(name)) return;
            StartRoutine(block.Execute(0, null));
        }
    }

    /// <summary>Runs the named block nested in whichever routine runs this one, and ends when the block's run ends.</summary>
    public IEnumerator ExcuteAndWait(Flowchart fc, string? blockName)
    {
        if (string.IsNullOrEmpty(blockName)) yield break;
        var block = fc.FindBlock(blockName);
        if (block is null) yield break;
        yield return block.Execute(0, null);
    }

    /// <summary>
    /// Starts each named block on this utility, an end-of-frame wait after each, then ends once every
    /// started block has stopped executing. An inactive utility logs one error and the wait ends there.
    /// </summary>
    public IEnumerator ExcuteAndWait(Flowchart fc, List<string> blockNames)
    {
        var started = new List<Block>();
        foreach (var name in blockNames)
        {
            var block = fc.FindBlock(name);
            if (block is null) continue;
            // Deactivating the utility also stopped what it had started, so nothing is left to wait for.
            if (!CanStart(name)) yield break;
            started.Add(block);
            StartRoutine(block.Execute(0, null));
            yield return Wait.EndOfFrame;
        }
        foreach (var block in started)
        {
            while (block.IsExecuting()) yield return null;
        }
    }

    private bool CanStart(string blockName) => RoutineHost.CanStart(this, "block \"" + blockName + "\"");
}
