using Engine;
using Flow;

namespace Tale;

/// <summary>Stores the first animator on the target or its active descendants in a variable.</summary>
[CommandInfo(nameof(SceneObject), "FindAnimator", "Search for the traversal object according to the name", Priority = 0)]
[ComponentMenu("")]
public class GameObjectFindAnimator : Command
{
    public SceneObjectData Target;

    [Stored]
    protected Variable? variableToUse;

    /// <summary>Runs when the block reaches the command: writes the animator and continues, or logs and holds.</summary>
    public override void OnEnter()
    {
        var animator = LookupSteps.FindAnimator(Target);
        if (animator is null) return;
        if (LookupSteps.Assign(variableToUse, animator, nameof(GameObjectFindAnimator))) Continue();
    }
}
