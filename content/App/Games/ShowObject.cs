using Engine;
using Flow;

/// <summary>Switches an object on or off; the object may come from a flowchart variable.</summary>
[CommandInfo("Sample", "ShowObject", "Switches an object on or off")]
public sealed class ShowObject : Command
{
    public SceneObjectData target;

    public bool active = true;

    /// <summary>Runs when the block reaches the command; continues at once.</summary>
    public override void OnEnter()
    {
        var obj = target.Value;
        if (obj.IsMissing()) Log.Error("ShowObject: target is not set");
        else obj.SetActive(active);
        Continue();
    }

    public override string GetSummary()
    {
        var obj = target.Value;
        return obj.IsMissing() ? (target.Variable is null ? "error: target not set" : "variable") : (active ? "show " : "hide ") + obj.Name;
    }
}
