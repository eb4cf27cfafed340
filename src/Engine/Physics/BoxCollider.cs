/*
 * Encloses a turned and scaled box in an axis-aligned world box: each read of Bounds carries the
 * eight local corners through LocalToWorld and keeps the extremes.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 3D box around a local centre.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var h = Size / 2;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                // Each bit of i picks the sign on one axis: i = 5 gives +X, -Y, +Z.
                var corner = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}
