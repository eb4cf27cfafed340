/*
 * Gives picture code short calls for drawing with SkiaSharp. Png owns the surface, runs the
 * caller's drawing on its canvas and encodes the result; the shape helpers are meant to be called
 * from inside that callback. Each shape makes and disposes its own paint, while text shares one
 * typeface that is looked up on first use.
 */
using System.Diagnostics;
using SkiaSharp;

namespace ContentGen;

/// <summary>Drawing helpers over SkiaSharp: anti-aliased fills with a soft shadow, outlines and text in a system font.</summary>
internal static class Paint
{
    /// <summary>
    /// The lookup starts a process, so it waits for the first text and runs once. Lazy also keeps a
    /// failure: if LoadFace throws, each later use throws the same exception.
    /// </summary>
    private static readonly Lazy<SKTypeface> Face = new(LoadFace);

    /// <summary>A transparent picture of the given size, drawn by <paramref name="draw"/>, as PNG bytes.</summary>
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out, since the encoded data is disposed on return.
        return data.ToArray();
    }

    /// <summary>
    /// Takes 0xRRGGBB and gives an opaque colour: 0xFF8000 becomes 255, 128, 0. Bits above the
    /// lowest 24 are dropped.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// The caller owns the returned paint and must dispose it.
    /// </summary>
    public static SKPaint Fill(SKColor colour, bool shadow = false)
    {
        var paint = new SKPaint { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };
        // The shadow falls 5 pixels below the shape and is blurred beyond that, so a shape near
        // the bottom edge of the picture gets its shadow cut off.
        if (shadow) paint.ImageFilter = SKImageFilter.CreateDropShadow(0, 5, 4, 4, new SKColor(0, 0, 0, 60));
        return paint;
    }

    public static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static void RoundRect(SKCanvas c, float x0, float y0, float x1, float y1, float r, SKColor colour, bool shadow = false)
    {
        using var paint = Fill(colour, shadow);
        c.DrawRoundRect(new SKRect(x0, y0, x1, y1), r, r, paint);
    }

    public static void Circle(SKCanvas c, float cx, float cy, float r, SKColor colour, bool shadow = false)
    {
        using var paint = Fill(colour, shadow);
        c.DrawCircle(cx, cy, r, paint);
    }

    public static void Oval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor colour, bool shadow = false)
    {
        using var paint = Fill(colour, shadow);
        c.DrawOval(cx, cy, rx, ry, paint);
    }

    public static void Polygon(SKCanvas c, IReadOnlyList<(float X, float Y)> points, SKColor colour, bool shadow = false)
    {
        using var path = new SKPath();
        // Needs at least one point; an empty list throws here. Close joins the last point to the
        // first, so callers need not repeat it.
        path.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Count; i++) path.LineTo(points[i].X, points[i].Y);
        path.Close();
        using var paint = Fill(colour, shadow);
        c.DrawPath(path, paint);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, float width, SKColor colour)
    {
        using var paint = Stroke(colour, width);
        c.DrawLine(x0, y0, x1, y1, paint);
    }

    /// <summary>Text centred on (cx, cy), its cap height at <paramref name="size"/> pixels tall.</summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float size, SKColor colour)
    {
        using var font = new SKFont(Face.Value, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = Fill(colour);
        // The bounds are those of the drawn glyphs relative to the baseline start, with negative y
        // above it. Bounds of x 2 to 42 and y -30 to 0 have their middle at (22, -15), so centring
        // on (100, 100) draws from (78, 115). The baseline therefore shifts with the letters used,
        // as with descenders.
        font.MeasureText(text, out var bounds, paint);
        c.DrawText(text, cx - bounds.MidX, cy - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    public static List<(float X, float Y)> Star(float cx, float cy, float outer, float inner)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at the top, since y grows downward, and turns 36 degrees a step, swapping
            // radii. Around (0, 0) with radii 10 and 4 the first points are (0, -10) and about
            // (2.35, -3.24).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points.Add((cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return points;
    }

    // A bold sans face from fontconfig; the pictures only need Latin letters and digits.
    private static SKTypeface LoadFace()
    {
        // Asks for the font's file and its face index, because one collection file can hold
        // several faces.
        var start = new ProcessStartInfo("fc-match", ["-f", "%{file}:%{index}", "sans-serif:bold"]) { RedirectStandardOutput = true };
        try
        {
            using var process = Process.Start(start)!;
            // Read to the end before waiting: a child blocked on a full pipe would never exit.
            var answer = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            // The last colon is the separator, so a colon within the path does no harm:
            // "/f/a.ttc:2" splits into "/f/a.ttc" and 2.
            var cut = answer.LastIndexOf(':');
            // An answer without a file name, or a file Skia cannot open, falls through to the
            // default below.
            if (cut > 0 && SKTypeface.FromFile(answer[..cut], int.Parse(answer[(cut + 1)..], System.Globalization.CultureInfo.InvariantCulture)) is { } face)
                return face;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig: fall through to Skia's own default.
        }
        return SKTypeface.FromFamilyName("sans-serif", SKFontStyle.Bold) ?? throw new InvalidOperationException("No font found for the pictures' text (install fontconfig and a sans font).");
    }
}
