using Engine;

namespace Flow;

/// <summary>
/// Makes an object tap-able: the engine's tap on one of its 2D colliders calls <see cref="OnClick"/>,
/// whose base raises <see cref="ObjectTapped"/> while <see cref="ClickEnabled"/> is set.
/// </summary>
public class Clickable2D : Behaviour
{
    [Stored]
    protected bool clickEnabled = true;

    /// <summary>Raised by the base tap handling, on the main thread, with the tapped component.</summary>
    public static event Action<Clickable2D>? ObjectTapped;

    /// <summary>Whether the base tap handling raises the object-tapped event.</summary>
    public bool ClickEnabled
    {
        get => clickEnabled;
        set => clickEnabled = value;
    }

    /// <summary>Step 4 of the frame: press and release on the same collider of this object.</summary>
    protected override void OnPointerTap() => OnClick();

    /// <summary>The tap operation, run on every tap; the base raises the object-tapped event when tapping is enabled.</summary>
    protected virtual void OnClick()
    {
        if (clickEnabled) ObjectTapped?.Invoke(this);
    }
}
