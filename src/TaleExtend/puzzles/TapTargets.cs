using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>What the tap and drag components share: the flowchart they run blocks of, and their collider.</summary>
internal static class TapTargets
{
    /// <summary>The flowchart on the component's object or its nearest ancestor, with the line that says which.</summary>
    public static Flowchart? FindFlowchart(Component component)
    {
        var flowchart = component.SceneObject.GetComponentInParent<Flowchart>();
        if (flowchart is null)
        {
            Log.Info("The parent node did not find a component");
            return null;
        }
        Log.Info("Get Flowchart " + flowchart.SceneObject.Name);
        return flowchart;
    }

    /// <summary>
    /// Gives the object a 2D box collider when it has no 2D collider, so pointer taps and drags reach
    /// it: over the bounds of the sprite it shows, or the engine's 1x1 box when it shows none.
    /// </summary>
    public static void EnsureCollider(SceneObject obj)
    {
        if (obj.GetComponent<Collider2D>() is not null) return;
        var box = obj.AddComponent<BoxCollider2D>();
        if (obj.GetComponent<SpriteRenderer>()?.Sprite is not { } sprite) return;
        box.Size = sprite.Size;
        box.Offset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * sprite.Size;
    }
}
