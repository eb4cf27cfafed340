/*
 * Immutable RGBA value with named constants and a channel-wise product; nothing clamps, so the
 * range is the caller's to keep.
 */
namespace Engine;

/// <summary>An RGBA colour with channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);

    /// <summary>
    /// Alpha multiplies too: two half-transparent colours give 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
