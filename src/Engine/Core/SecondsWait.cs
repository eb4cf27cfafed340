/*
 * Carries a wait's length, fixed when engine code creates it.
 */
namespace Engine;

public sealed class SecondsWait
{
    internal SecondsWait(float seconds) => Duration = seconds;

    public float Duration { get; }
}
