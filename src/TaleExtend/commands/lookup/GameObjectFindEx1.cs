using Engine;
using Flow;

namespace Tale;

/// <summary>Finds a named object below the target and stores it in a variable; holds the block after an error.</summary>
[CommandInfo(nameof(SceneObject), "FindObjectTest", "Search for the traversal object according to the name", Priority = 0)]
[ComponentMenu("")]
public class GameObjectFindEx1 : Command
{
    [Stored]
    protected string FindName = string.Empty;

    public StringData FindNameData;

    public SceneObjectData Target;

    [Stored]
    protected Variable? variableToUse;

    /// <summary>Runs when the block reaches the command: searches and writes; continues only on success.</summary>
    public override void OnEnter()
    {
        if (LookupSteps.FindNamed(Target, FindNameData, ref FindName, variableToUse, nameof(GameObjectFindEx1))) Continue();
    }
}
