using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>
/// The light tween library: move, scale and rotate one scene object over a time, with the default
/// curve unless one is set. Runs in the frame's tween step; tweens of hidden objects keep running.
/// </summary>
public static class LightTween
{
    /// <summary>Moves the object's world position to <paramref name="worldPosition"/>.</summary>
    public static Tween Move(SceneObject obj, Vector3 worldPosition, float time) =>
        Start(TweenKind.Move, obj, static t => t.Position, worldPosition, time);

    /// <summary>Scales the object's local scale to <paramref name="localScale"/>.</summary>
    public static Tween Scale(SceneObject obj, Vector3 localScale, float time) =>
        Start(TweenKind.Scale, obj, static t => t.LocalScale, localScale, time);

    /// <summary>Turns the object's world rotation to <paramref name="eulerAngles"/> (degrees), angle by angle.</summary>
    public static Tween Rotate(SceneObject obj, Vector3 eulerAngles, float time) =>
        Start(TweenKind.Rotate, obj, static t => t.EulerAngles, eulerAngles, time);

    /// <summary>Ends every light tween of the object where it stands; no completion callback runs.</summary>
    public static void Cancel(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        TweenRunner.Current.CancelOwned(obj);
    }

    private static Tween Start(TweenKind kind, SceneObject obj, Func<Transform, Vector3> current, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed) return default;
        return TweenRunner.Current.Start(kind, obj.Transform, obj, current(obj.Transform), to, time);
    }
}
