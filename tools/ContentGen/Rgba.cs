namespace ContentGen;

/// <summary>A straight (not premultiplied) colour, channels 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
