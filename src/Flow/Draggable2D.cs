using System.Numerics;
using Engine;
using Tweening;

namespace Flow;

/// <summary>
/// Makes an object drag-able by the pointer. Order within a frame: the engine's drag hooks (step 4)
/// call <see cref="DoBeginDrag"/>, <see cref="DoDrag"/> and <see cref="DoEndDrag"/>; a drag step only
/// computes the pending position, and <see cref="ApplyPendingPosition"/> writes it after all
/// per-frame updates (step 9). At the end of a drag the object is checked against its drag targets and,
/// when the matching return flag is set, moved back to where the drag began.
/// </summary>
public class Draggable2D : Behaviour
{
    /// <summary>Drag steps and end-of-drag handling run only while this is set.</summary>
    [Stored]
    protected bool dragEnabled = true;

    /// <summary>Move back to the start position after a drag that ended over a drag target.</summary>
    [Stored]
    protected bool returnOnCompleted = true;

    /// <summary>Move back to the start position after a drag that ended elsewhere.</summary>
    [Stored]
    protected bool returnOnCancelled = true;

    /// <summary>Seconds of the move back.</summary>
    [Stored]
    protected float returnDuration = 1f;

    /// <summary>The 2D colliders a drop counts on: a drop whose own colliders overlap one of them completes the drag.</summary>
    [Stored]
    protected List<Collider2D> dragTargets = [];

    /// <summary>World position of the object when the drag began.</summary>
    protected Vector3 startingPosition;

    /// <summary>Pointer world position less object position at the start of the drag (x and y).</summary>
    protected Vector2 delta;

    /// <summary>The position the last drag step asked for, written in late update.</summary>
    protected Vector3 newPosition;

    /// <summary>Set by a drag step, cleared when the pending position is written.</summary>
    protected bool updatePosition;

    private Vector2 _pressPoint;

    /// <summary>Raised when a drag ends over a drag target, with that target.</summary>
    public event Action<Draggable2D, Collider2D>? DragCompleted;

    /// <summary>Raised when a drag ends away from every drag target.</summary>
    public event Action<Draggable2D>? DragCancelled;

    public bool DragEnabled
    {
        get => dragEnabled;
        set => dragEnabled = value;
    }

    public bool ReturnOnCompleted
    {
        get => returnOnCompleted;
        set => returnOnCompleted = value;
    }

    public bool ReturnOnCancelled
    {
        get => returnOnCancelled;
        set => returnOnCancelled = value;
    }

    public float ReturnDuration
    {
        get => returnDuration;
        set => returnDuration = value;
    }

    public List<Collider2D> DragTargets => dragTargets;

    public Vector3 StartingPosition => startingPosition;

    /// <summary>True from a drag step until the pending position is written after all per-frame updates.</summary>
    public bool HasPendingPosition => updatePosition;

    public Vector3 PendingPosition => newPosition;

    /// <summary>Step 4: the button went down on this object; the drag's pointer offset is taken from here.</summary>
    protected override void OnPointerDown()
    {
        if (PointerWorld() is { } p) _pressPoint = p;
    }

    /// <summary>Step 4: the pointer moved while held after going down on this object.</summary>
    protected override void OnDragBegin() => DoBeginDrag();

    /// <summary>Step 4 of each frame of the drag, the begin frame included.</summary>
    protected override void OnDrag() => DoDrag();

    /// <summary>Step 4: the button went up, ending the drag.</summary>
    protected override void OnDragEnd() => DoEndDrag();

    /// <summary>Step 9: after all per-frame updates.</summary>
    protected override void OnLateUpdate() => ApplyPendingPosition();

    /// <summary>Drag start: remembers the start position and the offset between pointer and object.</summary>
    public virtual void DoBeginDrag()
    {
        // A return still under way would fight the pointer.
        LightTween.Cancel(SceneObject);
        var position = Transform.Position;
        startingPosition = position;
        delta = new Vector2(_pressPoint.X - position.X, _pressPoint.Y - position.Y);
    }

    /// <summary>Drag step: while dragging is enabled, the pointer less the offset becomes the pending position.</summary>
    public virtual void DoDrag()
    {
        if (!dragEnabled || PointerWorld() is not { } p) return;
        newPosition = new Vector3(p.X - delta.X, p.Y - delta.Y, Transform.Position.Z);
        updatePosition = true;
    }

    /// <summary>Drag end: runs the end-of-drag handling.</summary>
    public virtual void DoEndDrag() => HandleEndDrag();

    /// <summary>
    /// End-of-drag handling, while dragging is enabled: raises drag-completed or drag-cancelled and moves
    /// the object back to the start position when the matching return flag is set.
    /// </summary>
    protected virtual void HandleEndDrag()
    {
        if (!dragEnabled) return;
        var target = FindDropTarget();
        if (target is not null)
        {
            DragCompleted?.Invoke(this, target);
            if (returnOnCompleted) ReturnToStart();
        }
        else
        {
            DragCancelled?.Invoke(this);
            if (returnOnCancelled) ReturnToStart();
        }
    }

    /// <summary>Writes the pending position to the object's world position and clears the flag.</summary>
    protected virtual void ApplyPendingPosition()
    {
        if (!updatePosition) return;
        Transform.Position = newPosition;
        updatePosition = false;
    }

    /// <summary>Moves the object back to where the drag began over the return duration.</summary>
    protected void ReturnToStart()
    {
        if (IsDestroyed) return;
        LightTween.Move(SceneObject, startingPosition, returnDuration);
    }

    /// <summary>The first live drag target that one of the object's own 2D colliders overlaps, by bounds.</summary>
    protected Collider2D? FindDropTarget()
    {
        if (dragTargets.Count == 0) return null;
        var own = SceneObject.GetComponents<Collider2D>();
        foreach (var target in dragTargets)
        {
            if (target.IsMissing() || !target.IsActiveAndEnabled) continue;
            var b = target.Bounds;
            foreach (var c in own)
            {
                if (!c.IsActiveAndEnabled) continue;
                var a = c.Bounds;
                if (a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax) return target;
            }
        }
        return null;
    }

    /// <summary>The pointer in world units under the main camera; null without a camera.</summary>
    protected static Vector2? PointerWorld()
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        var p = camera.ScreenToWorld(Input.PointerPosition);
        return new Vector2(p.X, p.Y);
    }
}
