using Engine;
using Flow;

namespace Tale;

/// <summary>Finds a named object below the target and stores it in a variable; continues after an error too.</summary>
[CommandInfo(nameof(SceneObject), "FindObject", "Search for the traversal object according to the name", Priority = 0)]
[ComponentMenu("")]
public class GameObjectFindEx : Command
{
    [Stored]
    protected string FindName = string.Empty;

    public StringData FindNameData;

    public SceneObjectData Target;

    [Stored]
    protected Variable? variableToUse;

    /// <summary>Runs when the block reaches the command: searches, writes, and continues either way.</summary>
    public override void OnEnter()
    {
        LookupSteps.FindNamed(Target, FindNameData, ref FindName, variableToUse, nameof(GameObjectFindEx));
        Continue();
    }
}
