using Engine;
using Flow;
using Tale;

namespace TaleExtend;

/// <summary>Makes every listed object a tap target that runs one block, numbering the targets 1 to n.</summary>
[CommandInfo("Block", "AddBlockEvent", "")]
public class AddBlockEvent : Command
{
    public string BlockName = "ClickSelfBlock";

    public bool IsSetViriables = true;

    public bool IsHasExecuteBlock = true;

    public ListHolder? List;

    /// <summary>Runs when the block reaches the command: adds the tap targets and continues at once.</summary>
    public override void OnEnter()
    {
        if (List is null)
        {
            Log.Error("AddBlockEvent: List is not set");
            return;
        }
        var objs = List.GetList();
        // Check the whole list first, so a bad entry leaves the scene as it was.
        for (var i = 0; i < objs.Count; i++)
        {
            if (objs[i].IsMissing())
            {
                Log.Error($"AddBlockEvent: List entry {i} is missing");
                return;
            }
        }
        var n = 1;
        foreach (var obj in objs)
        {
            var target = obj.AddComponent<Clickable2DBlock>();
            target.Index = n;
            SetProecty(target);
            n++;
        }
        Continue();
    }

    /// <summary>Copies the block name and both flags (not the index) onto <paramref name="comp"/>.</summary>
    public void SetProecty(Clickable2DBlock comp)
    {
        comp.BlockName = BlockName;
        comp.IsSetViriables = IsSetViriables;
        comp.IsHasExecuteBlock = IsHasExecuteBlock;
    }

    public override string GetSummary()
    {
        if (List is null || List.listRoot.IsMissing()) return "error: list not set ";
        return string.Format("SetClickBlock  {0} ", List.listRoot);
    }
}
