using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer state of one runtime. A backend or a test sets the raw state with <see cref="SetPointer"/>;
/// step 2 of each frame samples it into the per-frame edges.
/// </summary>
public sealed class InputState
{
    private Vector2 _rawPosition;
    private bool _rawPressed;
    private bool _queuedPress;
    private bool _queuedRelease;

    /// <summary>Pointer position in screen pixels, origin bottom-left, as sampled this frame.</summary>
    public Vector2 Position { get; private set; }

    public bool Held { get; private set; }

    public bool Down { get; private set; }

    public bool Up { get; private set; }

    /// <summary>Sets the pointer as the device reports it now. A press and release between two frames is kept.</summary>
    public void SetPointer(Vector2 screenPosition, bool pressed)
    {
        _rawPosition = screenPosition;
        if (pressed && !_rawPressed) _queuedPress = true;
        if (!pressed && _rawPressed) _queuedRelease = true;
        _rawPressed = pressed;
    }

    internal void Sample()
    {
        Position = _rawPosition;
        if (_queuedPress)
        {
            // A press and release within one frame: the press now, the release next frame.
            _queuedPress = false;
            Down = true;
            Up = false;
            Held = true;
            return;
        }
        Down = false;
        Up = _queuedRelease;
        _queuedRelease = false;
        Held = _rawPressed;
    }
}
