using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>The tween package's transform tweens.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Jumps <paramref name="transform"/> from where it stands to <paramref name="endWorldPosition"/> in
    /// <paramref name="jumps"/> arcs of height <paramref name="power"/>; it lands exactly on the end after
    /// <paramref name="duration"/> seconds. <paramref name="snap"/> rounds every written position to whole units.
    /// </summary>
    public static Tween Jump(this Transform transform, Vector3 endWorldPosition, float power, int jumps, float duration, bool snap = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.IsMissing()) return default;
        return TweenRunner.Current
            .Start(TweenKind.Jump, transform, null, transform.Position, endWorldPosition, duration)
            .SetJump(power, jumps, snap);
    }
}
