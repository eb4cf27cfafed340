using System.Collections;
using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// Drag-over detection: in every frame in which <see cref="draggable2D"/> has a pending move, the
/// first record of <see cref="list"/> whose target lies within <see cref="checkDistance"/> of the
/// pointer (x and y only) is handled by an <see cref="OnDetectSuccess"/> routine. Nothing marks a
/// record as handled, so it is handled again on each such frame until it is removed.
/// </summary>
public class DragOverBase : Command
{
    public bool removeAfter;

    public bool checkOnlyActive;

    public float checkDistance = 0.5f;

    public Draggable2D? draggable2D;

    public CallbackObjList list = new();

    protected bool startCheck;

    /// <summary>Runs when the block reaches the command: switches detection on and holds the block.</summary>
    public override void OnEnter()
    {
        base.OnEnter();
        startCheck = true;
    }

    /// <summary>Each frame while enabled, after the pointer's drag step and before the move is applied.</summary>
    protected override void OnUpdate()
    {
        if (startCheck && !draggable2D.IsMissing() && draggable2D.HasPendingPosition) Detection();
    }

    /// <summary>The pointer in world units, in the main camera's plane.</summary>
    protected virtual Vector3 GetMousePos() => Camera.Main!.ScreenToWorld(Input.PointerPosition);

    /// <summary>Starts the handling of the first record within reach of the pointer, if any.</summary>
    protected virtual void Detection()
    {
        // Without a camera there is no pointer in the world to measure.
        if (list is null || Camera.Main is null) return;
        var detected = list.InDistanceObj(GetMousePos(), checkDistance, checkOnlyActive);
        if (detected is not null) StartRoutine(OnDetectSuccess(detected));
    }

    /// <summary>Handles one record: its block, its object to show, its removal, and the continue once the list is empty.</summary>
    protected virtual IEnumerator OnDetectSuccess(CallbackObj detectedObj)
    {
        if (list.waitCallback) yield return RunAndWait(detectedObj.callbackBlock);
        else StartRoutine(RunAndWait(detectedObj.callbackBlock));
        if (!detectedObj.activeObj.IsMissing()) detectedObj.activeObj.SetActive(true);
        if (removeAfter) list.Remove(detectedObj);
        if (list.list.Count == 0) Continue();
    }

    /// <summary>Runs the named block of the command's flowchart and ends when it has; empty or unknown names end at once.</summary>
    protected IEnumerator RunAndWait(string? blockName)
    {
        var fc = GetFlowchart();
        var util = Singleton<TaleUtil>.Instance;
        if (fc is null || util is null) yield break;
        yield return util.ExcuteAndWait(fc, blockName);
    }

    public override string GetSummary()
    {
        if (draggable2D.IsMissing()) return "error: draggable not set";
        if (list is null || list.list.Count == 0) return "error: list not set";
        return "drag " + draggable2D.SceneObject.Name + " over: ";
    }
}
