using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>Jumps an object from where it stands onto another object's world position.</summary>
[CommandInfo("Transform", "QuilanJump", "", Priority = 0)]
public class QuilanJump : Command
{
    public SceneObject? targetObj;

    /// <summary>Its world position at entry is the landing point; a later move of it is not followed.</summary>
    public SceneObject? endPos;

    public int jumpPower = 50;

    public int numJumps = 1;

    public float duration = 1.0f;

    /// <summary>On: continue when the jump has landed; off: continue at once.</summary>
    public bool Wati;

    public Ease Type = Ease.Linear;

    /// <summary>Runs when the block reaches the command: starts the jump, and holds the block when either object is missing.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(targetObj, "targetObj is null")) return;
        if (!Require.Set(endPos, "endPos is null")) return;
        var tween = targetObj.Transform.Jump(endPos.Transform.Position, jumpPower, numJumps, duration, false);
        if (Wati)
        {
            // A target destroyed mid-jump would otherwise hold the block for ever without a word.
            tween.OnComplete(Continue).OnTargetGone(() => Log.Error("targetObj is null")).SetEase(Type);
            return;
        }
        tween.SetEase(Type);
        Continue();
    }
}
