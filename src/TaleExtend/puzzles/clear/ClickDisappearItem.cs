using Engine;
using Flow;

namespace TaleExtend;

/// <summary>The tap item of a tap-to-clear target: a tap sends the item's key with its own object.</summary>
public class ClickDisappearItem : Clickable2D
{
    private string? clickEvent;

    public void SetClickEvent(string clickEvent) => this.clickEvent = clickEvent;

    /// <summary>Before the first update: an object without a 2D collider gets a box over its sprite, so taps reach it.</summary>
    protected override void OnFirstFrame() => TapTargets.EnsureCollider(SceneObject);

    /// <summary>A tap: the base tap handling, then the report to the command.</summary>
    protected override void OnClick()
    {
        base.OnClick();
        if (string.IsNullOrEmpty(clickEvent))
        {
            Log.Error("ClickDisappearItem: clickEvent is not set");
            return;
        }
        Msg.Send(clickEvent, SceneObject);
    }
}
