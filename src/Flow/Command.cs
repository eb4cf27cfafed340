using Engine;

namespace Flow;

/// <summary>
/// One step of a block, a component on the flowchart's scene object.
/// Order: the block calls <see cref="OnEnter"/> when it reaches the command; the command calls
/// <see cref="Continue"/> once, there or later, to hand over to the next command. Stopping the block
/// calls <see cref="OnStopExecuting"/> on the command that is running; a continue after that, or after
/// the command has finished, does nothing. The editor hooks only describe the command.
/// </summary>
public abstract class Command : Behaviour
{
    /// <summary>The block whose command list holds this command.</summary>
    public Block? ParentBlock { get; internal set; }

    /// <summary>True from entry until the block moves past the command or is stopped.</summary>
    public bool IsExecuting { get; internal set; }

    /// <summary>A continue was asked for; the block acts on it at its next step.</summary>
    internal bool ContinueRequested { get; set; }

    /// <summary>The flowchart of the parent block, else one on the command's own object.</summary>
    public Flowchart? GetFlowchart() => ParentBlock?.Flowchart ?? GetComponent<Flowchart>();

    /// <summary>Runs when the block reaches the command. The base does nothing, so the block holds here.</summary>
    public virtual void OnEnter() { }

    /// <summary>
    /// Hands control to the next command: at once when called inside <see cref="OnEnter"/>, otherwise at
    /// the block's next resumption. Does nothing when the command is not executing.
    /// </summary>
    public void Continue()
    {
        if (!IsExecuting) return;
        ContinueRequested = true;
    }

    /// <summary>Runs when the block is stopped while this command is executing; the base does nothing.</summary>
    public virtual void OnStopExecuting() { }

    /// <summary>One line the editor shows for the command; texts that start with "error" mark missing fields.</summary>
    public virtual string GetSummary() => string.Empty;

    /// <summary>The colour of the command's button in the editor.</summary>
    public virtual Color GetButtonColor() => Color.White;

    /// <summary>Whether the editor may reorder the list field <paramref name="propertyName"/>.</summary>
    public virtual bool IsReorderableArray(string propertyName) => false;

    /// <summary>Runs when the command has been added to <paramref name="parentBlock"/> in the editor.</summary>
    public virtual void OnCommandAdded(Block parentBlock) { }
}
