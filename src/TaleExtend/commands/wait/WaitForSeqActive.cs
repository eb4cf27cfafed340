using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Holds the block until every listed object, the root's active children appended on entry, has the wanted own active flag.</summary>
[CommandInfo("Wait", "WaitForSeqActive", "", Priority = 0)]
public class WaitForSeqActive : Command
{
    public SceneObject? targetRoot;

    public List<SceneObject>? targetObjList;

    public bool activeState;

    /// <summary>Runs when the block reaches the command: starts the wait on this component.</summary>
    public override void OnEnter()
    {
        base.OnEnter();
        StartRoutine(WaitRoutine());
    }

    private IEnumerator WaitRoutine()
    {
        targetObjList ??= [];
        if (Singleton<TaleUtil>.Instance is { } util) targetObjList.AddRange(util.GetChildObjList(targetRoot));
        var verdict = !activeState;
        while (verdict != activeState)
        {
            verdict = Pass(verdict);
            // The verdict of this pass is acted on only after a frame.
            yield return null;
        }
        Continue();
    }

    // All active (state on) or any active (state off), read in list order up to the one that settles it.
    private bool Pass(bool verdict)
    {
        var list = targetObjList!;
        if (list.Count == 0) return verdict;
        verdict = IsActive(list[0]);
        for (var i = 1; i < list.Count; i++)
        {
            if (activeState)
            {
                if (!verdict) break;
                verdict = IsActive(list[i]);
            }
            else
            {
                if (verdict) break;
                verdict = IsActive(list[i]);
            }
        }
        return verdict;
    }

    // A missing entry reads as inactive.
    private static bool IsActive(SceneObject? obj) => !obj.IsMissing() && obj.ActiveSelf;
}
