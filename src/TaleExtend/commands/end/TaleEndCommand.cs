using Flow;

namespace TaleExtend;

/// <summary>The end-of-game marker: renames the flowchart's object so the host sees the game is over, then continues.</summary>
[CommandInfo("GameEnd", "", "", Priority = 0)]
public class TaleEndCommand : Command
{
    /// <summary>Runs when the block reaches the marker.</summary>
    public override void OnEnter()
    {
        var flowchart = GetFlowchart();
        if (flowchart is not null) flowchart.SceneObject.Name = "MiniGameEnd";
        Continue();
    }

    public override string GetSummary() => "MiniGame End 游戏结束";
}
