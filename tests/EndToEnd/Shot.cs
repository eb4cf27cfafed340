using StbImageSharp;

namespace EndToEnd;

/// <summary>A screenshot read back, with pixel checks in screen pixels (origin top left).</summary>
public sealed class Shot
{
    private readonly ImageResult _image;

    private Shot(ImageResult image) => _image = image;

    public static async Task<Shot> Read(string file) =>
        new(ImageResult.FromMemory(await File.ReadAllBytesAsync(file), ColorComponents.RedGreenBlueAlpha));

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    public void AssertNear(int x, int y, (int R, int G, int B) want, string what, int tolerance = 6)
    {
        var (r, g, b) = Pixel(x, y);
        Assert.True(Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance,
            $"{what} at ({x}, {y}) is ({r}, {g}, {b}), expected {want}");
    }

    /// <summary>How many pixels of the rectangle differ (by more than a little) from the same pixels of <paramref name="other"/>.</summary>
    public int Differing(Shot other, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (a, b) = (Pixel(x, y), other.Pixel(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) n++;
            }
        }
        return n;
    }
}
