using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// Tap-to-clear: every target gets a tap item that reports on <see cref="clickEvent"/>; a reported
/// target is hidden, and the block continues once no target is active.
/// </summary>
[CommandInfo("Game", "ClickDisappear", "")]
public class ClickDisappear : Command
{
    public string clickEvent = "ClickDisappear";

    public SceneObject? targetRoot;

    public List<SceneObject?> targetObjList = [];

    /// <summary>Runs when the block reaches the command: listens, prepares the targets and holds the block.</summary>
    public override void OnEnter()
    {
        if (string.IsNullOrEmpty(clickEvent))
        {
            Log.Error("ClickDisappear: clickEvent is not set");
            return;
        }
        // Check the editor-set list first, so a bad entry leaves the scene as it was.
        for (var i = 0; i < targetObjList.Count; i++)
        {
            if (targetObjList[i].IsMissing())
            {
                Log.Error($"ClickDisappear: targetObjList entry {i} is missing");
                return;
            }
        }
        Msg.Add<SceneObject>(clickEvent, this, OnObjClicked);
        InitComp();
        if (targetObjList.Count == 0)
        {
            Log.Error("ClickDisappear: no targets in targetObjList or under targetRoot");
            return;
        }
        // Nothing left to tap would leave the block waiting for a message that cannot come.
        if (!AnyActive()) Continue();
    }

    private void InitComp()
    {
        var util = Singleton<TaleUtil>.Instance;
        if (util is not null) targetObjList.AddRange(util.GetChildObjList(targetRoot));
        foreach (var obj in targetObjList)
        {
            if (obj.IsMissing()) continue;
            var item = obj.GetComponent<ClickDisappearItem>() ?? obj.AddComponent<ClickDisappearItem>();
            item.SetClickEvent(clickEvent);
        }
    }

    private void OnObjClicked(SceneObject obj)
    {
        foreach (var target in targetObjList)
        {
            if (!ObjectEquality.Same(target, obj)) continue;
            if (!obj.IsMissing()) obj.SetActive(false);
            break;
        }
        if (targetObjList.Count > 0 && !AnyActive()) Continue();
    }

    // A destroyed target counts as cleared.
    private bool AnyActive()
    {
        foreach (var target in targetObjList)
        {
            if (!target.IsMissing() && target.ActiveSelf) return true;
        }
        return false;
    }
}
