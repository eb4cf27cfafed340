using System.Numerics;

namespace Engine;

/// <summary>A region of a texture drawn in world units: <see cref="PixelsPerUnit"/> pixels make one unit.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect? region = null, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Name = name;
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle inside the texture, origin top-left.</summary>
    public Rect Region { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot as a fraction of the region, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);
}
