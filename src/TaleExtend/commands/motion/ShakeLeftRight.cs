using System.Globalization;
using System.Numerics;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>Keeps its target hidden from load; on entry shows it and turns it to 90 degrees about z.</summary>
[CommandInfo("Shake", "Shake Left And Right", "test", Priority = 0)]
public class ShakeLeftRight : Command
{
    public SceneObject? targetObj;

    public float duration = 1.0f;

    /// <summary>Runs when the component is loaded, before any entry: hides the target.</summary>
    protected override void OnLoad()
    {
        if (!Require.Set(targetObj, "ShakeLeftRight: targetObj is not set")) return;
        targetObj.SetActive(false);
    }

    /// <summary>Runs when the block reaches the command; continues once the turn has ended.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(targetObj, "ShakeLeftRight: targetObj is not set")) return;
        targetObj.SetActive(true);
        // A target destroyed mid-turn would otherwise hold the block for ever without a word.
        LightTween.Rotate(targetObj, new Vector3(0f, 0f, 90f), duration)
            .OnComplete(Continue)
            .OnTargetGone(() => Log.Error("ShakeLeftRight: targetObj is not set"));
    }

    public override string GetSummary()
    {
        if (targetObj.IsMissing()) return "error: target not set!";
        return "move target: " + targetObj.Name + ", " + duration.ToString(CultureInfo.InvariantCulture) + " seconds";
    }
}
