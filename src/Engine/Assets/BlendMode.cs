namespace Engine;

/// <summary>How a sprite is blended into the frame.</summary>
public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
    Multiply = 2,
}
