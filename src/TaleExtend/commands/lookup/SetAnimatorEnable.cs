using Flow;

namespace Tale;

/// <summary>Switches the first animator on the target or its active descendants on or off.</summary>
[CommandInfo("Animator", "SetEnable", "", Priority = 0)]
[ComponentMenu("")]
public class SetAnimatorEnable : Command
{
    public SceneObjectData Target;

    public bool isTrue;

    /// <summary>Runs when the block reaches the command: sets the animator's state and continues, or logs and holds.</summary>
    public override void OnEnter()
    {
        var animator = LookupSteps.FindAnimator(Target);
        if (animator is null) return;
        animator.Enabled = isTrue;
        Continue();
    }
}
