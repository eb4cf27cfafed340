using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Drag-over detection that shows or hides the detected target; it continues only once the list is empty.</summary>
[CommandInfo("DragOver", "DragOver_ShowHide", "")]
public class DragOverShowHide : DragOverBase
{
    public bool show = true;

    /// <summary>The record's handling, then the target's active state set to <see cref="show"/>.</summary>
    protected override IEnumerator OnDetectSuccess(CallbackObj detectedObj)
    {
        yield return base.OnDetectSuccess(detectedObj);
        if (!detectedObj.targetObj.IsMissing()) detectedObj.targetObj.SetActive(show);
    }
}
