using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>Moves its target through a list of points, one leg of <see cref="duration"/> seconds per point.</summary>
[CommandInfo("Transform", "MovePath", "", Priority = 0)]
public class MovePath : Command
{
    public SceneObject? targetObj;

    /// <summary>Visited in list order; each point's position is read when its leg starts. Must not change while the command runs.</summary>
    public List<Transform> paths = [];

    public float duration;

    /// <summary>On: continue after the last leg; off: continue at once.</summary>
    public bool wait;

    private RoutineHandle loadRoutine;

    /// <summary>Runs when the block reaches the command: the routine runs to its first wait within the entry.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(targetObj, "MovePath: targetObj is not set")) return;
        loadRoutine = StartRoutine(PathLegs.Run(this, () => wait, paths ?? [], StartLeg, () => duration));
    }

    private Tween? StartLeg(Transform point)
    {
        if (!Require.Set(targetObj, "MovePath: targetObj is not set")) return null;
        if (!Require.Set(point, "MovePath: a point of paths is not set")) return null;
        return LightTween.Move(targetObj, point.Position, duration);
    }

    /// <summary>Runs when the block is stopped during the command: no further legs, the target stays where it is, no continue.</summary>
    public override void OnStopExecuting()
    {
        base.OnStopExecuting();
        PathLegs.Stop(this, loadRoutine, targetObj);
    }

    public override string GetSummary() => PathLegs.Summary(targetObj, paths?.Count ?? 0);
}
