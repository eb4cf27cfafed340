/*
 * Converts between Euler degrees and unit quaternions; angles read back lie in [0, 360) and may
 * differ from those put in while giving the same rotation.
 */
using System.Numerics;

namespace Engine;

/// <summary>Euler angles in degrees applied z, then x, then y (the editor's convention).</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        // The rightmost factor turns first, hence z, x, y; ToEuler's formulas depend on this
        // order.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements of q for the y * x * z order.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near x = ±90 degrees, y and z turn about the same axis, so z becomes 0 and y takes the
        // whole turn: (90, 30, 10) reads back as (90, 20, 0).
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        // Rounding noise just below zero would read as almost 360: -0.0001 becomes 0, while -30
        // becomes 330.
        if (d >= 359.9995f) d = 0;
        return d;
    }
}
