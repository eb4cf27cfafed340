using Engine;
using Flow;

namespace Tale;

/// <summary>Switches every 3D and 2D collider on the target and its active descendants on or off.</summary>
[CommandInfo("Sprite", "Set ColliderEx", "Sets all collider (2d or 3d) components on the target objects to be active / inactive", Priority = 0)]
[ComponentMenu("")]
public class SetColliderEx : Command
{
    public SceneObjectData Target;

    public bool IsTrue;

    /// <summary>Runs when the block reaches the command: sets the colliders and continues; without a target it logs and holds.</summary>
    public override void OnEnter()
    {
        var root = Target.Value;
        if (root.IsMissing())
        {
            Log.Error("Target is null");
            return;
        }
        foreach (var collider in root.GetComponentsInChildren<Collider>(false)) collider.Enabled = IsTrue;
        foreach (var collider in root.GetComponentsInChildren<Collider2D>(false)) collider.Enabled = IsTrue;
        Continue();
    }
}
