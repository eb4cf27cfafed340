/*
 * Runs flowchart blocks inside a coroutine that holds its caller until they end: one block is run
 * inline, several overlap and are then polled.
 */
using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

// NOTE: stand-in until the foundation branch brings the block runners; delete on that merge.
public partial class TaleUtil
{
    public IEnumerator ExcuteAndWait(Flowchart fc, string? blockName)
    {
        // An unset or unknown name ends the wait without an error, so the quiz commands simply go
        // on.
        if (string.IsNullOrEmpty(blockName)) yield break;
        var block = fc.FindBlock(blockName);
        if (block is null) yield break;
        yield return block.Execute(0, null);
    }

    public IEnumerator ExcuteAndWait(Flowchart fc, List<string> blockNames)
    {
        var started = new List<Block>();
        foreach (var name in blockNames)
        {
            var block = fc.FindBlock(name);
            if (block is null) continue;
            started.Add(block);
            StartRoutine(block.Execute(0, null));
            yield return Wait.EndOfFrame;
        }
        // The waits overlap: blocks lasting 1 s and 3 s hold the caller about 3 s, not 4.
        foreach (var block in started)
        {
            while (block.IsExecuting()) yield return null;
        }
    }
}
