/*
 * Selects in TweenRunner.Apply which transform value a tween writes, and how.
 */
namespace Tweening;

internal enum TweenKind : byte
{
    Jump,
    Move,
    Scale,
    Rotate,
}
