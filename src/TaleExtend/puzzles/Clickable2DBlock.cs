using Engine;
using Flow;
using TaleExtend;

namespace Tale;

/// <summary>
/// A tap target that fills the flowchart's empty public variables from the tapped object and runs
/// one block of the flowchart above it, unless that flowchart is busy.
/// </summary>
public class Clickable2DBlock : Clickable2D
{
    private Flowchart? flowchart;

    public string BlockName = "ClickSelfBlock";

    public bool IsSetViriables = true;

    public bool IsHasExecuteBlock = true;

    /// <summary>1-based place in the list of the command that added this target; given to empty integer variables.</summary>
    public int Index;

    /// <summary>Before the first update: finds the flowchart on this object or its nearest ancestor.</summary>
    protected override void OnFirstFrame() => flowchart = TapTargets.FindFlowchart(this);

    /// <summary>A tap: fill variables, the base tap handling, then run the block unless the flowchart is busy.</summary>
    protected override void OnClick()
    {
        if (IsSetViriables) SetViriable();
        base.OnClick();
        if (flowchart.IsMissing()) return;
        if (IsHasExecuteBlock && flowchart.HasExecutingBlocks()) return;
        flowchart.ExecuteBlock(BlockName);
    }

    /// <summary>Fills the variables and runs the block, with neither the busy guard nor the base tap handling.</summary>
    public void DoPointer()
    {
        if (IsSetViriables) SetViriable();
        if (!flowchart.IsMissing()) flowchart.ExecuteBlock(BlockName);
    }

    public void OpenIsExcute() => IsHasExecuteBlock = true;

    public void CloseIsExcute() => IsHasExecuteBlock = false;

    private void SetViriable()
    {
        if (flowchart.IsMissing()) return;
        foreach (var variable in flowchart.GetPublicVariables())
        {
            var value = variable.GetValue();
            if (!IsEmpty(value)) continue;
            Log.Info(string.Format("{0} obj={1} type = {2}", variable.Key, value?.ToString() ?? string.Empty, variable.GetType().Name));
            var (known, fill) = GetObject(variable);
            if (known) variable.Apply(SetOperator.Assign, fill);
        }
    }

    // Only an integer zero counts as empty: a float 0, false and an empty text are values.
    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        EngineObject o => o.IsDestroyed,
        int i => i == 0,
        _ => false,
    };

    /// <summary>The value for a variable of this kind; not known (after the error line) for a kind the table lacks.</summary>
    private (bool Known, object? Value) GetObject(Variable variable)
    {
        switch (variable)
        {
            case SceneObjectVariable:
                return (true, SceneObject);
            case TransformVariable:
                return (true, Transform);
            case AnimatorVariable:
                return (true, SceneObject.GetComponentInParent<Animator>());
            case Collider2DVariable:
                return (true, SceneObject.GetComponentInParent<Collider2D>());
            case ColliderVariable:
                return (true, SceneObject.GetComponentInParent<Collider>());
            case IntegerVariable:
                return (true, Index);
            default:
                Log.Error("No such type");
                return (false, null);
        }
    }
}
