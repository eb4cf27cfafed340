using System.Numerics;

namespace Engine;

/// <summary>Pointer queries of the current runtime; the mouse on the desktop.</summary>
public static class Input
{
    /// <summary>Screen pixels, origin bottom-left, depth 0.</summary>
    public static Vector3 PointerPosition
    {
        get
        {
            var p = Runtime.Current.Input.Position;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    public static bool GetButtonDown(int button) => button == 0 && Runtime.Current.Input.Down;

    public static bool GetButtonUp(int button) => button == 0 && Runtime.Current.Input.Up;

    public static bool GetButton(int button) => button == 0 && Runtime.Current.Input.Held;
}
