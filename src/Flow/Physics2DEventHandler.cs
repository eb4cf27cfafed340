using Engine;

namespace Flow;

/// <summary>
/// Runs its block on 2D trigger contacts of a collider on the flowchart's object. Each of the three
/// trigger hooks calls <see cref="ProcessCollider"/> with its kind; the base runs the block when the
/// kind is selected (begin only by default) and the other object's tag passes the filter.
/// </summary>
[EventHandlerInfo("Physics", "Trigger 2D", "The block will execute when a 2d physics trigger matching some basic conditions is met.")]
public class Physics2DEventHandler : EventHandler
{
    /// <summary>The message kinds that run the block.</summary>
    [Stored]
    protected PhysicsMessageType fireOn = PhysicsMessageType.Begin;

    /// <summary>Tags of the other object that run the block; empty accepts every tag.</summary>
    [Stored]
    protected List<string> tagFilter = [];

    public PhysicsMessageType FireOn
    {
        get => fireOn;
        set => fireOn = value;
    }

    public List<string> TagFilter => tagFilter;

    /// <summary>Step 5 of the frame, when a contact begins.</summary>
    protected override void OnTriggerBegin2D(Collider2D other) => ProcessCollider(PhysicsMessageType.Begin, other);

    /// <summary>Step 5 of each frame while a contact goes on.</summary>
    protected override void OnTriggerStay2D(Collider2D other) => ProcessCollider(PhysicsMessageType.Stay, other);

    /// <summary>Step 5 of the frame, when a contact ends.</summary>
    protected override void OnTriggerEnd2D(Collider2D other) => ProcessCollider(PhysicsMessageType.End, other);

    /// <summary>Handles one trigger message of kind <paramref name="kind"/> with <paramref name="other"/>.</summary>
    protected virtual void ProcessCollider(PhysicsMessageType kind, Collider2D other)
    {
        if ((fireOn & kind) == 0) return;
        if (!TagMatches(other.Tag)) return;
        ExecuteBlock();
    }

    /// <summary>True when the filter is empty or holds <paramref name="tag"/>.</summary>
    protected bool TagMatches(string tag) => tagFilter.Count == 0 || tagFilter.Contains(tag);
}
