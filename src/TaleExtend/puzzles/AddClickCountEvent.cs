using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Gives each object of its tap-count records a counter that runs one block.</summary>
[CommandInfo("Block", "AddClickCountEvent", "")]
public class AddClickCountEvent : Command
{
    public string BlockName = "ClickCount";

    public List<ClickCountValue>? list;

    /// <summary>Runs when the block reaches the command: adds the counters and continues at once.</summary>
    public override void OnEnter()
    {
        if (list is null)
        {
            Log.Error("AddClickCountEvent: list is not set");
            return;
        }
        // Check every record first, so a bad one leaves the scene as it was.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is null)
            {
                Log.Error($"AddClickCountEvent: list entry {i} is missing");
                return;
            }
            if (list[i].Obj.IsMissing())
            {
                Log.Error($"AddClickCountEvent: list entry {i} has no Obj");
                return;
            }
        }
        foreach (var record in list)
        {
            var counter = record.Obj!.AddComponent<ClickCountBlock>();
            counter.BlockName = BlockName;
            counter.ClickCount = record.ClickCount;
            counter.ClickMax = record.MaxCount;
        }
        Continue();
    }

    public override string GetSummary()
    {
        if (list is null) return "error: list not set ";
        return string.Format("SetClickBlock  {0} ", list);
    }
}
