using Engine;
using Flow;

namespace TaleExtend;

/// <summary>The tap component of a quiz option: a tap announces the option on the messenger.</summary>
public class SelectionOption : Clickable2D
{
    /// <summary>Prepare the object (give it a collider) on the first frame.</summary>
    public bool isInitOnStart;

    /// <summary>Before the first update: prepares the object when <see cref="isInitOnStart"/> is set.</summary>
    protected override void OnFirstFrame()
    {
        if (isInitOnStart) Init();
    }

    /// <summary>Adds a 2D box collider when the object has no 2D collider, over its sprite when it shows one.</summary>
    public void Init() => TapTargets.EnsureCollider(SceneObject);

    /// <summary>A tap: the base tap handling, then the fixed messenger key with this object.</summary>
    protected override void OnClick()
    {
        base.OnClick();
        Msg.Send("selectionOptionClicked", SceneObject);
    }
}
