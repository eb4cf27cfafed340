namespace Engine;

/// <summary>A drawing material (<c>.material.json</c>): blend mode and tint.</summary>
public sealed class Material : Asset
{
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public Color Color { get; set; } = Color.White;
}
