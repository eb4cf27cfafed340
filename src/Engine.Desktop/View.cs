using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The main camera's view in the window: <see cref="Camera.OrthographicSize"/> world units from the centre to the
/// top edge whatever the window's size, so resizing shows the same height and more or less width.
/// </summary>
internal readonly struct View
{
    private readonly Vector2 _centre;
    private readonly float _pixelsPerUnit;
    private readonly float _halfWidth;
    private readonly float _halfHeight;

    public View(Vector2 centre, float orthographicSize, int windowWidth, int windowHeight)
    {
        _centre = centre;
        _halfWidth = windowWidth / 2f;
        _halfHeight = windowHeight / 2f;
        _pixelsPerUnit = orthographicSize > 0 ? _halfHeight / orthographicSize : 0f;
    }

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public Vector2 ToWindow(Vector2 world) =>
        new(_halfWidth + (world.X - _centre.X) * _pixelsPerUnit, _halfHeight - (world.Y - _centre.Y) * _pixelsPerUnit);
}
