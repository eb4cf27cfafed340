namespace Engine;

/// <summary>An RGBA8 picture, rows from the top. A backend uploads it once and frees it on release.</summary>
public sealed class Texture : Asset
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Backend handle (for example a GPU texture id); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>A texture of one colour; for tests and generated content.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(color.R * 255f + 0.5f);
            px[i + 1] = (byte)(color.G * 255f + 0.5f);
            px[i + 2] = (byte)(color.B * 255f + 0.5f);
            px[i + 3] = (byte)(color.A * 255f + 0.5f);
        }
        return new Texture(name, width, height, px);
    }
}
