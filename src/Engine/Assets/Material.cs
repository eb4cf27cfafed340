namespace Engine;

/// <summary>How a sprite is blended into the frame.</summary>
public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
    Multiply = 2,
}

/// <summary>A drawing material (<c>.material.json</c>): blend mode and tint.</summary>
public sealed class Material : Asset
{
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public Color Color { get; set; } = Color.White;
}
