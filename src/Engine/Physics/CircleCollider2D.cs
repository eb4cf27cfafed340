/*
 * Tests a circle in world space, from WorldCenter and WorldRadius computed afresh on each read.
 * Overlaps also serves boxes, which hand their circle tests here.
 */
using System.Numerics;

namespace Engine;

/// <summary>A circle around the offset point; its radius grows with the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // Mirrored scales are negative, hence the absolute values: radius 0.5 under scale (2,
            // -3) gives 1.5.
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Rect Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = WorldRadius;
            return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint) => Vector2.DistanceSquared(worldPoint, WorldCenter) <= WorldRadius * WorldRadius;

    internal override bool Overlaps(Collider2D other)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        // Squared distances spare the square root, and touching counts: radii 1 and 2 at distance
        // 3 compare 9 <= 9.
        return other switch
        {
            CircleCollider2D o => Vector2.DistanceSquared(c, o.WorldCenter) <= (r + o.WorldRadius) * (r + o.WorldRadius),
            BoxCollider2D b => Vector2.DistanceSquared(c, b.ClosestPoint(c)) <= r * r,
            _ => Physics2D.Intersect(Bounds, other.Bounds),
        };
    }
}
