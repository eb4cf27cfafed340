using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Puts a transform at another transform's world position.</summary>
[CommandInfo("Transform", "SetTransPosition", "", Priority = 0)]
public class SetTransPosition : Command
{
    public TransformData target;

    public TransformData spawn;

    /// <summary>Runs when the block reaches the command: places the target and continues; holds the block when a transform is missing.</summary>
    public override void OnEnter()
    {
        var moved = target.Value;
        var at = spawn.Value;
        if (!Require.Set(moved, "SetTransPosition: target is not set")) return;
        if (!Require.Set(at, "SetTransPosition: spawn is not set")) return;
        moved.Position = at.Position;
        Continue();
    }

    public override string GetSummary() => PlacementSummary.Of(target.Value, spawn.Value);
}
