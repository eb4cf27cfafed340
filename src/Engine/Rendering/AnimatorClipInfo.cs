namespace Engine;

/// <summary>Clip and weight of what an animator layer plays.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
