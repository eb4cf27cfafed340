using Flow;

namespace Tale;

/// <summary>A drag component that keeps its object inside a rectangle of world x and y.</summary>
public class Draggable2DRange : Draggable2D
{
    public float MixX;

    public float MaxX;

    public float MixY;

    public float MaxY;

    private System.Numerics.Vector3 pos;

    /// <summary>Stops the drag: later drag steps move nothing and no end-of-drag handling runs.</summary>
    public void ChanelDrag() => dragEnabled = false;

    /// <summary>After all per-frame updates: writes the pending position clamped to the rectangle.</summary>
    protected override void ApplyPendingPosition()
    {
        if (!updatePosition) return;
        pos = newPosition;
        // Any correction also drops z to 0; the upper limit is tested last, so it wins.
        if (pos.X < MixX)
        {
            pos.X = MixX;
            pos.Z = 0;
        }
        if (pos.X > MaxX)
        {
            pos.X = MaxX;
            pos.Z = 0;
        }
        if (pos.Y < MixY)
        {
            pos.Y = MixY;
            pos.Z = 0;
        }
        if (pos.Y > MaxY)
        {
            pos.Y = MaxY;
            pos.Z = 0;
        }
        Transform.Position = pos;
        updatePosition = false;
    }
}
