using Engine;
using Flow;

namespace TaleExtend;

/// <summary>A placeholder that holds a template, objects and variable values and does nothing with them; it never continues.</summary>
[CommandInfo("TaleObjAdaptor", "", "", Priority = 0)]
public class TaleObjAdaptor : Command
{
    public SceneObject? template;

    public List<SceneObject> list = [];

    public List<VariableAndValue> variables = [];

    /// <summary>Runs when the block reaches the command: nothing happens and the block holds.</summary>
    public override void OnEnter()
    {
    }

    public override string GetSummary() => "TODO ";

    // Declared without a body or caller: no adaptation is defined yet.
#pragma warning disable IDE0051, IDE0060
    private void Adapte(SceneObject? templateObj, SceneObject? targetObj)
    {
    }
#pragma warning restore IDE0051, IDE0060
}
