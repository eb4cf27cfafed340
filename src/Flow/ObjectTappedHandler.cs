using Engine;

namespace Flow;

/// <summary>Runs its block when the chosen tap-able object raises the object-tapped event.</summary>
[EventHandlerInfo("Sprite", "Object Tapped", "The block will execute when the user taps on the chosen tap-able object.")]
public class ObjectTappedHandler : EventHandler
{
    /// <summary>The object whose taps run the block.</summary>
    public Clickable2D? clickableObject;

    /// <summary>Listens while enabled.</summary>
    protected override void OnEnable() => Clickable2D.ObjectTapped += OnObjectTapped;

    protected override void OnDisable() => Clickable2D.ObjectTapped -= OnObjectTapped;

    private void OnObjectTapped(Clickable2D tapped)
    {
        if (!clickableObject.IsMissing() && ReferenceEquals(tapped, clickableObject)) ExecuteBlock();
    }
}
