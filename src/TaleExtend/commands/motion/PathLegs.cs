using System.Collections;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>What the timed path commands share: their legs, their stop and their summary.</summary>
internal static class PathLegs
{
    /// <summary>
    /// One tween per leg, each followed by a wait of its duration. Continues the block first when
    /// the wait flag is off and last when it is on; the flag is read at both moments. A leg that
    /// cannot start (null) ends the routine without a continue.
    /// </summary>
    public static IEnumerator Run<T>(Command command, Func<bool> wait, IEnumerable<T> legs, Func<T, Tween?> startLeg, Func<float> duration)
    {
        if (!wait()) command.Continue();
        foreach (var leg in legs)
        {
            if (startLeg(leg) is not { } tween) yield break;
            yield return LegWait.For(duration());
            // Started after the frame's tween step (from a late-update hook, say), the tween still has
            // its last step to take when the wait ends; it lands on its point now, so the next leg
            // starts from there instead of cutting the corner.
            tween.Complete();
        }
        if (wait()) command.Continue();
    }

    /// <summary>The stop hook's work: no further legs, and the target stays where its tween left it.</summary>
    public static void Stop(Command command, RoutineHandle routine, SceneObject? target)
    {
        if (routine.IsRunning) command.StopRoutine(routine);
        if (target is not null) LightTween.Cancel(target);
    }

    public static string Summary(SceneObject? target, int legCount)
    {
        if (target.IsMissing()) return "error: target not set";
        if (legCount == 0) return "error: path not set";
        return target.Name + " go through: ";
    }
}
