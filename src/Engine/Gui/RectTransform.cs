using System.Numerics;

namespace Engine;

/// <summary>A transform with a rectangle: a size and a pivot (fractions of the size, (0, 0) bottom-left).</summary>
public sealed class RectTransform : Transform
{
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in local units, around the pivot.</summary>
    public Rect Rect => new(-Pivot.X * SizeDelta.X, -Pivot.Y * SizeDelta.Y, SizeDelta.X, SizeDelta.Y);

    internal void CopyFrom(RectTransform other)
    {
        SizeDelta = other.SizeDelta;
        Pivot = other.Pivot;
    }
}
