using Raylib_cs;

/// <summary>
/// The check both sides of the sprite benchmark run on their first timed frame: how many pixels of the drawn
/// frame differ from the background. The script requires the two counts to agree, so a side that draws
/// nothing, or draws something else, fails instead of giving a figure.
/// </summary>
internal static class Coverage
{
    public static readonly Color Background = new(49, 77, 121, 255);

    /// <summary>Counts the back buffer's pixels that are not the background; call after drawing, before the frame ends.</summary>
    public static unsafe long CoveredPixels()
    {
        // Sprites still waiting in the batch are not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (byte*)image.Data;
            long covered = 0;
            for (long i = 0, n = (long)image.Width * image.Height; i < n; i++)
            {
                var p = pixels + i * 4;
                if (Math.Abs(p[0] - Background.R) > 8 || Math.Abs(p[1] - Background.G) > 8 || Math.Abs(p[2] - Background.B) > 8) covered++;
            }
            return covered;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
