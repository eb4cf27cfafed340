using System.Collections;
using Flow;

namespace TaleExtend;

/// <summary>Drag-over detection that runs a block of its own after each handled record and continues after the first.</summary>
[CommandInfo("DragOver", "DragOver_Callback", "")]
public class DragOverCallback : DragOverBase
{
    public string callbackBlock = string.Empty;

    public bool waitCallback;

    /// <summary>The record's handling, then the own block; the continue comes before it (off) or after it (on).</summary>
    protected override IEnumerator OnDetectSuccess(CallbackObj detectedObj)
    {
        yield return base.OnDetectSuccess(detectedObj);
        if (!waitCallback) Continue();
        yield return RunAndWait(callbackBlock);
        if (waitCallback) Continue();
    }
}
