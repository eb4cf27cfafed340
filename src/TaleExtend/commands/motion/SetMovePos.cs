using System.Collections;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>Puts its target at a start point when loaded; on entry moves it to an entry point.</summary>
[CommandInfo("SetMovePos", "", "", Priority = 0)]
public class SetMovePos : Command
{
    /// <summary>On: continue <see cref="duration"/> seconds after entry, by a timer of its own; off: continue at once.</summary>
    public bool wait;

    public SceneObject? targetObj;

    public Transform? startPos;

    public Transform? enterPos;

    public float duration = 1.0f;

    /// <summary>Runs when the component is loaded, whether or not a block ever enters it: places the target at the start.</summary>
    protected override void OnLoad()
    {
        if (!Require.Set(targetObj, "SetMovePos: targetObj is not set")) return;
        if (!Require.Set(startPos, "SetMovePos: startPos is not set")) return;
        targetObj.Transform.Position = startPos.Position;
    }

    /// <summary>Runs when the block reaches the command: starts the move; holds the block when a field is missing.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(targetObj, "SetMovePos: targetObj is not set")) return;
        if (!Require.Set(enterPos, "SetMovePos: enterPos is not set")) return;
        LightTween.Move(targetObj, enterPos.Position, duration);
        if (wait) StartRoutine(ContinueLater());
        else Continue();
    }

    // Not the tween's end: the block moves on after the time whether or not the move has visibly ended.
    private IEnumerator ContinueLater()
    {
        yield return LegWait.For(duration);
        Continue();
    }
}
