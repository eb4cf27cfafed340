using System.Numerics;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>Scales its target through a list of local scales, one leg of <see cref="duration"/> seconds per scale.</summary>
[CommandInfo("Transform", "ScalePath", "", Priority = 0)]
public class ScalePath : Command
{
    public SceneObject? targetObj;

    /// <summary>The local scales to reach, in list order. Must not change while the command runs.</summary>
    public List<Vector3> scalePaths = [];

    public float duration;

    /// <summary>On: continue after the last leg; off: continue at once.</summary>
    public bool wait;

    private RoutineHandle loadRoutine;

    /// <summary>Runs when the block reaches the command: the routine runs to its first wait within the entry.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(targetObj, "ScalePath: targetObj is not set")) return;
        loadRoutine = StartRoutine(PathLegs.Run(this, () => wait, scalePaths ?? [], StartLeg, () => duration));
    }

    private Tween? StartLeg(Vector3 scale)
    {
        if (!Require.Set(targetObj, "ScalePath: targetObj is not set")) return null;
        return LightTween.Scale(targetObj, scale, duration);
    }

    /// <summary>Runs when the block is stopped during the command: no further legs, the target keeps its scale, no continue.</summary>
    public override void OnStopExecuting()
    {
        base.OnStopExecuting();
        PathLegs.Stop(this, loadRoutine, targetObj);
    }

    public override string GetSummary() => PathLegs.Summary(targetObj, scalePaths?.Count ?? 0);
}
