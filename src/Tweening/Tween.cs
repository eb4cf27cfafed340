namespace Tweening;

/// <summary>
/// A running tween. A value handle: once the tween has ended, its calls do nothing, even when the
/// runner reuses the slot for another tween.
/// </summary>
public readonly struct Tween
{
    private readonly TweenRunner? _runner;
    private readonly int _index;
    private readonly int _generation;

    internal Tween(TweenRunner runner, int index, int generation)
    {
        _runner = runner;
        _index = index;
        _generation = generation;
    }

    /// <summary>True until the tween completes, is cancelled, or its object is destroyed.</summary>
    public bool IsActive => _runner is not null && _runner.IsAlive(_index, _generation);

    /// <summary>Called once in the tween step of the frame in which the tween reaches its end; not on cancel.</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsActive) _runner!.SlotOf(_index).OnComplete = callback;
        return this;
    }

    /// <summary>
    /// Called once when the tween is dropped because its target (or the object it belongs to) was
    /// destroyed, found by the frame's tween step or by <see cref="Complete"/>; not on completion or cancel. Without it, a caller
    /// waiting for the completion would never learn that it cannot come.
    /// </summary>
    public Tween OnTargetGone(Action callback)
    {
        if (IsActive) _runner!.SlotOf(_index).OnTargetGone = callback;
        return this;
    }

    /// <summary>Puts the target at the tween's end now and ends the tween; its completion callback runs.</summary>
    public void Complete()
    {
        if (IsActive) _runner!.Complete(_index);
    }

    public Tween SetEase(Ease ease)
    {
        if (IsActive) _runner!.SlotOf(_index).Ease = ease;
        return this;
    }

    internal Tween SetJump(float power, int jumps, bool snap)
    {
        if (!IsActive) return this;
        ref var s = ref _runner!.SlotOf(_index);
        s.Power = power;
        s.Jumps = Math.Max(0, jumps);
        s.Snap = snap;
        return this;
    }
}
