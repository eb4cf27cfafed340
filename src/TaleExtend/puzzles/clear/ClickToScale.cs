using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Shrinks its object on every tap and hides it once it is small enough; the size is never restored.</summary>
public class ClickToScale : Clickable2D
{
    public float scaleRate = 0.95f;

    public float disappearLimit = 0.35f;

    /// <summary>A tap: the base tap handling, then one shrink step.</summary>
    protected override void OnClick()
    {
        base.OnClick();
        Transform.LocalScale *= scaleRate;
        if (Transform.LocalScale.X < disappearLimit) SceneObject.SetActive(false);
    }
}
