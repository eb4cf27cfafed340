using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Counts taps and runs its block each time the count reaches <see cref="ClickMax"/>, then starts again from 0.</summary>
public class ClickCountBlock : Clickable2D
{
    private Flowchart? flowchart;

    public string BlockName = "ClickCount";

    public int ClickCount;

    public int ClickMax;

    /// <summary>Before the first update: finds the flowchart on this object or its nearest ancestor.</summary>
    protected override void OnFirstFrame() => flowchart = TapTargets.FindFlowchart(this);

    /// <summary>A tap. The base tap handling is left out on purpose: a counter raises no object-tapped event.</summary>
    protected override void OnClick()
    {
        if (ClickMax < ClickCount)
        {
            Log.Error("ClickMax < ClickCount ");
            return;
        }
        if (ClickCount < ClickMax) ClickCount++;
        if (ClickCount >= ClickMax)
        {
            if (!flowchart.IsMissing()) flowchart.ExecuteBlock(BlockName);
            ClickCount = 0;
        }
    }
}
