using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Holds the block until one object's own active flag has the wanted value.</summary>
[CommandInfo("Wait", "WaitForActive", "", Priority = 0)]
public class WaitForActive : Command
{
    public SceneObject? targetObj;

    public bool activeState;

    /// <summary>Runs when the block reaches the command: starts the wait on this component.</summary>
    public override void OnEnter()
    {
        base.OnEnter();
        StartRoutine(WaitRoutine());
    }

    private IEnumerator WaitRoutine()
    {
        if (targetObj.IsMissing())
        {
            Log.Error("WaitForActive Target not set");
            yield break;
        }
        // A target destroyed mid-wait ends the test too; it is reported below and the block holds.
        yield return Wait.Until(() => targetObj.IsMissing() || targetObj.ActiveSelf == activeState);
        if (targetObj.IsMissing())
        {
            Log.Error("WaitForActive Target not set");
            yield break;
        }
        Continue();
    }
}
