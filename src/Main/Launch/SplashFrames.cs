/*
 * Draws each frame from its phase alone: Generate passes Ring a rising phase and wraps the
 * returned four-byte pixels in a texture and sprite, keeping nothing between calls.
 */
using Engine;

namespace Main.Launch;

/// <summary>Makes the launch video: a ring that swells and fades, as sprite frames drawn in memory.</summary>
public static class SplashFrames
{
    public const int Size = 128;

    /// <summary>A looping clip of <paramref name="frames"/> frames at <paramref name="frameRate"/> frames a second.</summary>
    public static AnimationClip Generate(int frames = 24, float frameRate = 24f)
    {
        var clip = new AnimationClip { Name = "Splash", FrameRate = frameRate, Loop = true };
        for (var i = 0; i < frames; i++)
        {
            // Stays below 1 (24 frames give 0 to 23/24); with zero frames the loop is skipped and
            // nothing is divided.
            var phase = (float)i / frames;
            var texture = new Texture($"Splash{i}", Size, Size, Ring(phase));
            clip.Frames.Add(new Sprite($"Splash{i}", texture, pixelsPerUnit: Size));
        }
        return clip;
    }

    private static byte[] Ring(float phase)
    {
        var pixels = new byte[Size * Size * 4];
        var centre = (Size - 1) / 2f;
        // Grows from about 23 pixels towards 56, so the ring nearly reaches the border.
        var radius = Size * (0.18f + 0.26f * phase);
        var width = Size * 0.06f;
        var alpha = 1f - phase * 0.8f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // Full on the radius, falling linearly to 0 at 7.68 pixels either side.
                var edge = Math.Clamp(1f - MathF.Abs(d - radius) / width, 0f, 1f);
                var core = d < Size * 0.1f ? 1f : 0f;
                // The centre dot stays opaque while the ring fades.
                var a = MathF.Max(edge * alpha, core);
                var p = (y * Size + x) * 4;
                pixels[p] = 255;
                // A phase up to 1 keeps this within a byte.
                pixels[p + 1] = (byte)(200 + 55 * phase);
                pixels[p + 2] = 120;
                pixels[p + 3] = (byte)(a * 255);
            }
        }
        return pixels;
    }
}
