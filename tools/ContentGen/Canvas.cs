/*
 * Paints simple shapes into a float RGBA buffer and converts it to bytes at the end. Each shape
 * method supplies a test for whether a point lies inside it; Fill samples that test over the whole
 * picture and passes the covered share of each pixel to Blend. Shapes are composited in call
 * order, so later ones cover earlier ones.
 */
namespace ContentGen;

/// <summary>
/// An RGBA picture with a few filled shapes. Each pixel is covered by a 4x4 grid of samples, so
/// edges come out smooth without a real rasterizer.
/// </summary>
internal sealed class Canvas
{
    private const int Samples = 4;

    /// <summary>
    /// Four floats a pixel (R, G, B, A), row by row from the top, where 1 is full strength. A new
    /// canvas is all zeros, so fully transparent.
    /// </summary>
    private readonly float[] _rgba;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills every pixel point (x, y), origin top-left, for which <paramref name="inside"/> holds.</summary>
    public void Fill(Rgba colour, Func<float, float, bool> inside)
    {
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of the sub-cells: pixel 10 is tested at
                        // 10.125, 10.375, 10.625 and 10.875 on each axis.
                        if (inside(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples)) hits++;
                    }
                }
                // Coverage is the share of the 16 samples that hit, so 8 hits paint at half the
                // colour's alpha.
                if (hits > 0) Blend(px, py, colour, hits / (float)(Samples * Samples));
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgba colour) =>
        Fill(colour, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r);

    public void Ring(float cx, float cy, float r, float thickness, Rgba colour) =>
        Fill(colour, (x, y) =>
        {
            var d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            // The thickness is taken inward from r: r 10 and thickness 2 cover distances 8 to 10.
            return d2 <= r * r && d2 >= (r - thickness) * (r - thickness);
        });

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Rgba colour) =>
        Fill(colour, (x, y) => InRoundRect(x, y, x0, y0, x1, y1, radius));

    public void Polygon(IReadOnlyList<(float X, float Y)> points, Rgba colour) =>
        Fill(colour, (x, y) => InPolygon(points, x, y));

    /// <summary>A thick straight stroke with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Rgba colour)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len2 = dx * dx + dy * dy;
        var half = width / 2;
        Fill(colour, (x, y) =>
        {
            // The position along the stroke of the point nearest to (x, y), held between 0 and 1,
            // which is what rounds the ends. A stroke of zero length uses 0 and becomes a dot of
            // diameter width.
            var t = len2 == 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1);
            var ex = x0 + t * dx - x;
            var ey = y0 + t * dy - y;
            return ex * ex + ey * ey <= half * half;
        });
    }

    /// <summary>Straight RGBA rows, top row first, 8 bits a channel.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < _rgba.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255), 0, 255);
        return bytes;
    }

    public static bool InRoundRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        // Finds the nearest point of the rectangle shrunk by the radius; only near a corner does
        // the distance test below matter. For a 10 by 10 box with radius 2, (1, 1) clamps to (2,
        // 2) and is inside. The radius may be at most half the shorter side, or Math.Clamp throws.
        var cx = Math.Clamp(x, x0 + radius, x1 - radius);
        var cy = Math.Clamp(y, y0 + radius, y1 - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    private static bool InPolygon(IReadOnlyList<(float X, float Y)> p, float x, float y)
    {
        // Even-odd rule.
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is counted without
        // repeating the first point.
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            // The first test picks edges that cross the height y, which also rules out horizontal
            // edges and so a division by zero.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        }
        return inside;
    }

    // Straight-alpha "over" compositing.
    private void Blend(int px, int py, Rgba c, float coverage)
    {
        var i = (py * Width + px) * 4;
        var srcA = c.A * coverage;
        var dstA = _rgba[i + 3];
        var outA = srcA + dstA * (1 - srcA);
        // Nothing visible in source or destination; going on would divide by zero.
        if (outA <= 0) return;
        _rgba[i] = (c.R * srcA + _rgba[i] * dstA * (1 - srcA)) / outA;
        _rgba[i + 1] = (c.G * srcA + _rgba[i + 1] * dstA * (1 - srcA)) / outA;
        _rgba[i + 2] = (c.B * srcA + _rgba[i + 2] * dstA * (1 - srcA)) / outA;
        _rgba[i + 3] = outA;
    }
}
