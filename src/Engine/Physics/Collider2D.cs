using System.Numerics;

namespace Engine;

/// <summary>A 2D collider: takes pointer events for its object and reports trigger contacts.</summary>
public abstract class Collider2D : Behaviour, ISlotted
{
    private int _physicsSlot = -1;

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector2 Offset;

    /// <summary>Trigger colliders report contacts with other colliders.</summary>
    public bool IsTrigger;

    internal int Id { get; private set; }

    int ISlotted.Slot { get => _physicsSlot; set => _physicsSlot = value; }

    /// <summary>World-space bounding box of the shape.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>True when the world point (x and y) lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    internal abstract bool Overlaps(Collider2D other);

    internal override void OnLiveChanged(Runtime runtime, bool live)
    {
        if (Id == 0) Id = (int)runtime.NextSerial();
        if (live) runtime.Physics.Add(this);
        else runtime.Physics.Remove(this);
    }

    /// <summary>Centre of the shape in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }
}
