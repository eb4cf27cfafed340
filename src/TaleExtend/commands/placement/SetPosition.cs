using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Puts an object at another object's world position, then shifts it in its parent space.</summary>
[CommandInfo("Transform", "SetPosition", "", Priority = 0)]
public class SetPosition : Command
{
    public SceneObjectData target;

    public SceneObjectData spawn;

    /// <summary>Added to the target's local position after the placing, so it is a shift in the parent's space.</summary>
    public Vector3Data Offset;

    /// <summary>Runs when the block reaches the command: places the target and continues; holds the block when an object is missing.</summary>
    public override void OnEnter()
    {
        var moved = target.Value;
        var at = spawn.Value;
        if (!Require.Set(moved, "SetPosition: target is not set")) return;
        if (!Require.Set(at, "SetPosition: spawn is not set")) return;
        var t = moved.Transform;
        t.Position = at.Transform.Position;
        t.LocalPosition += Offset.Value;
        Continue();
    }

    public override string GetSummary() => PlacementSummary.Of(target.Value, spawn.Value);
}
