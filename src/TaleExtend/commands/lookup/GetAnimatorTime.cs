using Engine;
using Flow;

namespace Tale;

/// <summary>Stores the length of the clip the target's animator plays on layer 0.</summary>
[CommandInfo("Animator", "GetClipTime", "", Priority = 0)]
[ComponentMenu("")]
public class GetAnimatorTime : Command
{
    public SceneObjectData Target;

    [Stored]
    protected Variable? variableToUse;

    /// <summary>Runs when the block reaches the command: writes the clip length and continues, or logs and holds.</summary>
    public override void OnEnter()
    {
        var animator = LookupSteps.FindAnimator(Target);
        if (animator is null) return;
        var infos = animator.GetCurrentClipInfo(0);
        if (infos.Length == 0)
        {
            // Nothing to read a length from: hold like the other failures of this command.
            Log.Error(nameof(GetAnimatorTime) + ": no current clip on layer 0");
            return;
        }
        if (LookupSteps.Assign(variableToUse, infos[0].Clip.Length, nameof(GetAnimatorTime))) Continue();
    }
}
