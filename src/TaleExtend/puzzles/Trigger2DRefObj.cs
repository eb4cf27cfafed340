using Engine;
using Flow;

namespace Tale;

/// <summary>
/// Runs its block on every 2D trigger message (begin, each stay, end), after storing the other
/// object in <see cref="RefObj"/>. The inherited kind selection and tag filter are not consulted.
/// </summary>
[EventHandlerInfo("Behaviour", "Trigger2DEnter RefObj", "The block will execute when a 2d physics trigger matching some basic conditions is met.")]
[ComponentMenu("")]
public class Trigger2DRefObj : Physics2DEventHandler
{
    /// <summary>Receives the other object of each contact; optional.</summary>
    [Stored]
    protected SceneObjectVariable? RefObj;

    [Stored]
    [Tooltip("Optional variable to store the collider that caused the trigger to occur.")]
    protected Collider2DVariable? colliderVar;

    /// <summary>Step 5 of the frame, for each trigger message with <paramref name="other"/>.</summary>
    protected override void ProcessCollider(PhysicsMessageType kind, Collider2D other)
    {
        if (RefObj is not null) RefObj.Value = other.SceneObject;
        ExecuteBlock();
    }
}
