namespace Engine;

/// <summary>
/// Plays clips of sprite frames on its object's sprite renderer, advanced after the per-frame updates.
/// The first clip plays from the start unless another is chosen.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimationClip> Clips = [];

    private AnimationClip? _current;
    private float _time;

    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime => _time;

    public AnimationClip? CurrentClip => _current ?? (Clips.Count > 0 ? Clips[0] : null);

    /// <summary>Starts the clip with this name from its beginning; false when there is none.</summary>
    public bool Play(string clipName)
    {
        var clip = Clips.FirstOrDefault(c => string.Equals(c.Name, clipName, StringComparison.OrdinalIgnoreCase));
        if (clip is null) return false;
        _current = clip;
        _time = 0;
        return true;
    }

    /// <summary>What layer 0 plays: one entry while a clip plays, none otherwise (other layers are empty).</summary>
    public AnimatorClipInfo[] GetCurrentClipInfo(int layer)
    {
        var clip = CurrentClip;
        return layer == 0 && clip is not null ? [new AnimatorClipInfo(clip, 1f)] : [];
    }

    internal override void OnLiveChanged(Runtime runtime, bool live)
    {
        if (live) runtime.Animators.Add(this);
        else runtime.Animators.Remove(this);
    }

    internal void Advance(float dt)
    {
        var clip = CurrentClip;
        if (clip is null || clip.Frames.Count == 0 || clip.FrameRate <= 0) return;
        _time += dt;
        var frame = (int)(_time * clip.FrameRate);
        frame = clip.Loop ? frame % clip.Frames.Count : Math.Min(frame, clip.Frames.Count - 1);
        var renderer = SceneObject.GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.Sprite = clip.Frames[frame];
    }
}
