using System.Numerics;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>
/// Moves the holder's object out by an offset and back again, one leg of <see cref="duration"/>
/// seconds each. The remembered place and the offset are in the object's parent space.
/// </summary>
[CommandInfo("Transform", "MovePathGameObjectData", "", Priority = 0)]
public class MovePathGameObjectData : Command
{
    /// <summary>Read anew at each use, so a variable changed between the moves moves the new object.</summary>
    public SceneObjectData targetObj;

    private Vector3 oldPos;

    public Vector3 offsetLocalPos;

    public float duration;

    /// <summary>On: continue after the move back; off: continue at once.</summary>
    public bool wait;

    private RoutineHandle loadRoutine;

    /// <summary>Runs when the block reaches the command: remembers the object's place and starts the two moves.</summary>
    public override void OnEnter()
    {
        var obj = targetObj.Value;
        if (!Require.Set(obj, "MovePathGameObjectData: targetObj is not set")) return;
        oldPos = obj.Transform.LocalPosition;
        loadRoutine = StartRoutine(PathLegs.Run(this, () => wait, [oldPos + offsetLocalPos, oldPos], MoveTo, () => duration));
    }

    // The light tween moves in world space; the place is taken in the parent space of the object moved now.
    private Tween? MoveTo(Vector3 local)
    {
        var obj = targetObj.Value;
        if (!Require.Set(obj, "MovePathGameObjectData: targetObj is not set")) return null;
        var parent = obj.Transform.Parent;
        return LightTween.Move(obj, parent is null ? local : parent.TransformPoint(local), duration);
    }

    /// <summary>Runs when the block is stopped during the command: no further move, the object stays where it is, no continue.</summary>
    public override void OnStopExecuting()
    {
        base.OnStopExecuting();
        PathLegs.Stop(this, loadRoutine, targetObj.Value);
    }
}
