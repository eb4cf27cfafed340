using Engine;

namespace Flow;

/// <summary>
/// Starts its block when something happens; a component on the flowchart's object, attached to one
/// block with <see cref="Block.SetEventHandler"/>. Subclasses call <see cref="ExecuteBlock"/> from the
/// engine hook of their event.
/// </summary>
public abstract class EventHandler : Behaviour
{
    /// <summary>The block this handler runs.</summary>
    public Block? ParentBlock { get; internal set; }

    /// <summary>Starts the parent block on its flowchart; false when there is none or it is already executing.</summary>
    public virtual bool ExecuteBlock()
    {
        var block = ParentBlock;
        if (block is null || block.Flowchart.IsMissing()) return false;
        return block.Flowchart.ExecuteBlock(block);
    }

    /// <summary>One line the editor shows for the handler.</summary>
    public virtual string GetSummary() => string.Empty;
}
