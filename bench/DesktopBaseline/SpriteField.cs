/*
 * Makes the textures and placements for the baseline's sprite loop. MakeTextures uploads to the
 * graphics device, so the window must be open first; Layout is pure computation, and the Texture
 * index it stores points into the array MakeTextures returns.
 */
using Raylib_cs;

/// <summary>The scattered sprites both sides of the benchmark draw: same layout, same four textures.</summary>
internal static class SpriteField
{
    public const int Size = 32;

    public struct Placed
    {
        public float X, Y, Angle;
        public int Texture;
    }

    public static Texture2D[] MakeTextures()
    {
        Color[] colors = [Color.Red, Color.Green, Color.Blue, Color.Gold];
        var result = new Texture2D[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var image = Raylib.GenImageChecked(Size, Size, 8, 8, colors[i], Color.White);
            result[i] = Raylib.LoadTextureFromImage(image);
            // Filtered like the engine's textures.
            Raylib.SetTextureFilter(result[i], TextureFilter.Bilinear);
            // The upload has its own copy on the graphics device, so the image in main memory can
            // go.
            Raylib.UnloadImage(image);
        }
        return result;
    }

    public static Placed[] Layout(int count, int width, int height)
    {
        // The fixed seed and the order of draws (X, Y, then Angle) define the layout. Swapping two
        // of the initializers would move the sprites.
        var random = new Random(1234);
        var field = new Placed[count];
        for (var i = 0; i < count; i++)
        {
            field[i] = new Placed
            {
                X = random.NextSingle() * width,
                Y = random.NextSingle() * height,
                Angle = random.NextSingle() * 360f,
                Texture = i % 4,
            };
        }
        return field;
    }
}
