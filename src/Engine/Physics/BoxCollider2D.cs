/*
 * Answers point and overlap queries for a flat box. Bounds works in world space on the transformed
 * corners, while OverlapPoint and ClosestPoint bring the world point into local space, where the
 * box is axis-aligned whatever its turn. Circles rely on ClosestPoint for their test against a
 * box.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box in the object's local x-y plane, turned and scaled with it.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public override Rect Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var h = Size / 2;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                // Runs through (-,-), (+,-), (-,+), (+,+). A unit box turned 45 degrees gets
                // bounds about 1.41 wide.
                var corner = new Vector3(Offset.X + (i % 2 == 0 ? -h.X : h.X), Offset.Y + (i < 2 ? -h.Y : h.Y), 0);
                var w = Vector3.Transform(corner, m);
                minX = MathF.Min(minX, w.X);
                minY = MathF.Min(minY, w.Y);
                maxX = MathF.Max(maxX, w.X);
                maxY = MathF.Max(maxY, w.Y);
            }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        // Taking the object's own z puts the point level with the object before the inverse
        // transform.
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        var h = Size / 2;
        return MathF.Abs(local.X - Offset.X) <= h.X && MathF.Abs(local.Y - Offset.Y) <= h.Y;
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D c => c.Overlaps(this),
        _ => Physics2D.Intersect(Bounds, other.Bounds),
    };

    /// <summary>Nearest point of the box to a world point, in world space.</summary>
    internal Vector2 ClosestPoint(Vector2 worldPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        var h = Size / 2;
        // A point inside comes back unchanged, so its distance is 0; for a centred unit box, local
        // (2, 0.2) becomes (0.5, 0.2).
        var clamped = new Vector3(
            Math.Clamp(local.X, Offset.X - h.X, Offset.X + h.X),
            Math.Clamp(local.Y, Offset.Y - h.Y, Offset.Y + h.Y), local.Z);
        var w = Transform.TransformPoint(clamped);
        return new Vector2(w.X, w.Y);
    }
}
