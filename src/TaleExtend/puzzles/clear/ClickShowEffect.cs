using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Moves an effect object to the tapped point, in the main camera's plane.</summary>
public class ClickShowEffect : Clickable2D
{
    public SceneObject? obj;

    /// <summary>A tap: the base tap handling, then the effect object jumps to the pointer.</summary>
    protected override void OnClick()
    {
        base.OnClick();
        if (obj.IsMissing())
        {
            Log.Error("ClickShowEffect: obj is not set");
            return;
        }
        var camera = Camera.Main;
        if (camera is null) return;
        obj.Transform.Position = camera.ScreenToWorld(Input.PointerPosition);
    }
}
