namespace Engine;

/// <summary>A clip of sprite frames (<c>.anim.json</c>) played by an animator.</summary>
public sealed class AnimationClip : Asset
{
    public List<Sprite> Frames { get; } = [];

    public float FrameRate { get; set; } = 12f;

    public bool Loop { get; set; } = true;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames.Count / FrameRate;
}
