using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Makes the listed objects children of one parent, keeping their world position, rotation and scale.</summary>
[CommandInfo("Transform", "SetParent", "", Priority = 0)]
public class SetParentTransform : Command
{
    public SceneObject? Parent;

    /// <summary>The objects to re-parent, in list order; an absent list counts as an empty one.</summary>
    public List<SceneObjectData> datas = [];

    /// <summary>Runs when the block reaches the command: re-parents and continues, also after logging a missing field.</summary>
    public override void OnEnter()
    {
        var hasParent = !Parent.IsMissing();
        if (!hasParent) Log.Info("Parent is Null");
        if (datas is null || datas.Count == 0)
        {
            Log.Info("datas is Null");
        }
        else if (hasParent)
        {
            foreach (var holder in datas)
            {
                // An empty slot has nothing to move.
                var child = holder.Value;
                if (!child.IsMissing()) child.Transform.SetParent(Parent!.Transform, true);
            }
        }
        // Without a parent the objects stay where they are rather than dropping to the scene's top level.
        Continue();
    }
}
