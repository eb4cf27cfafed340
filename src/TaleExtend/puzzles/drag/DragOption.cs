using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// The drag component a pairing command adds: reports drag start and drag end on the messenger and
/// leaves the end-of-drag return to the command (<see cref="DoBaseEndDrag"/>).
/// </summary>
public class DragOption : Draggable2D
{
    public bool isInitOnStart;

    /// <summary>Gives the object a 2D box collider when it has no 2D collider, over its sprite when it shows one, so pointer drags reach it.</summary>
    public void Init() => TapTargets.EnsureCollider(SceneObject);

    /// <summary>Sets both return flags: after a completed and after a cancelled drag.</summary>
    public void SetReturnOnFail(bool isReturn)
    {
        returnOnCompleted = isReturn;
        returnOnCancelled = isReturn;
    }

    /// <summary>Drag start: the base start handling, then the report.</summary>
    public override void DoBeginDrag()
    {
        base.DoBeginDrag();
        Msg.Send("DoBeginDragOption", SceneObject);
    }

    /// <summary>Drag end: only the report; the listener decides whether the base end handling runs.</summary>
    public override void DoEndDrag() => Msg.Send("DoEndDragOption", SceneObject);

    /// <summary>The base end-of-drag handling: the return to the start position when the flags say so.</summary>
    public void DoBaseEndDrag() => base.DoEndDrag();

    /// <summary>Before the first update: <see cref="Init"/> for components placed in the editor.</summary>
    protected override void OnFirstFrame()
    {
        if (isInitOnStart) Init();
    }
}
