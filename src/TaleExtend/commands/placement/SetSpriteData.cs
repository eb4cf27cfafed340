using System.Text;
using Engine;
using Flow;

namespace Tale;

/// <summary>Sets the sprite shown by a list of sprite renderers.</summary>
[CommandInfo("Sprite", "Set SpriteData", "Changes the sprite property of a list of sprite renderers.", Priority = 0)]
[ComponentMenu("")]
public class SetSpriteData : Command
{
    [Stored]
    [Tooltip("List of sprites to set the sprite property on")]
    protected List<SpriteRenderer?> spriteRenderers = [];

    [Stored]
    [Tooltip("The sprite that is set on the target sprite renderers")]
    protected SpriteData sprite;

    /// <summary>Runs when the block reaches the command: sets the sprite on every renderer, skipping empty slots, and continues.</summary>
    public override void OnEnter()
    {
        // Scene data may leave the list out; that is an empty one.
        foreach (var renderer in spriteRenderers ?? [])
        {
            if (renderer.IsMissing()) continue;
            renderer.Sprite = sprite.Value;
        }
        Continue();
    }

    public override string GetSummary()
    {
        var names = new StringBuilder();
        foreach (var renderer in spriteRenderers ?? [])
        {
            if (renderer.IsMissing()) continue;
            if (names.Length > 0) names.Append(", ");
            names.Append(renderer.Name);
        }
        if (names.Length == 0) return "Error: No sprite selected";
        // The holder's type name, not the sprite's: the same text whichever sprite is chosen.
        return names + " = " + sprite.GetType().FullName;
    }

    public override Color GetButtonColor() => new(235 / 255f, 191 / 255f, 217 / 255f, 255 / 255f);

    public override bool IsReorderableArray(string propertyName) => propertyName == "spriteRenderers";

    /// <summary>Runs when the command has been added to a block in the editor: leaves one empty slot to fill.</summary>
    public override void OnCommandAdded(Block parentBlock) => (spriteRenderers ??= []).Add(null);
}
