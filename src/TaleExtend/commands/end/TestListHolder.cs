using Flow;

namespace TaleExtend;

/// <summary>A placeholder that loads its holder's list and then holds the block until it is stopped.</summary>
[CommandInfo("TestListHolder", "", "", Priority = 0)]
public class TestListHolder : Command
{
    public ListHolder? listHolder;

    /// <summary>Runs when the block reaches the command: loads the list, discards it, and never continues.</summary>
    public override void OnEnter() => listHolder?.GetList();

    public override string GetSummary() => "TODO ";
}
