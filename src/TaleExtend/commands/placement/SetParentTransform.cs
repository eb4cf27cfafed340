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
            var parent = Parent!.Transform;
            for (var i = 0; i < datas.Count; i++)
            {
                // An empty slot has nothing to move.
                var child = datas[i].Value;
                if (child.IsMissing()) continue;
                // The engine refuses a loop in the hierarchy by throwing, which would stop the block half done.
                if (parent.IsChildOf(child.Transform))
                {
                    Log.Error($"SetParentTransform: datas entry {i} is Parent or one of its ancestors");
                    continue;
                }
                child.Transform.SetParent(parent, true);
            }
        }
        // Without a parent the objects stay where they are rather than dropping to the scene's top level.
        Continue();
    }
}
