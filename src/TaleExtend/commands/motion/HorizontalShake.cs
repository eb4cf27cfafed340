using System.Collections;
using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// Shakes a transform along its local x by a sine rule, one step a frame, then puts it back exactly
/// where it was.
/// </summary>
[CommandInfo("Transform", "Shake", "", Priority = 0)]
public class HorizontalShake : Command
{
    private const float Pi = 3.1415927f;

    public Transform? target;

    /// <summary>Scene data only; the shake's length comes from <see cref="shakeTime"/> and the frame rate.</summary>
    public float duration;

    /// <summary>The shake lasts while its phase is below this times pi.</summary>
    public int shakeTime = 2;

    /// <summary>Each step adds sin(phase) times this to the local x.</summary>
    public float wave = 0.04f;

    /// <summary>The phase grows by the frame time times this each step.</summary>
    public float pixelUnit = 50f;

    /// <summary>On: continue when the shake has ended; off: continue at once.</summary>
    public bool waitUtilFinish;

    /// <summary>Runs when the block reaches the command: the shake's first step runs within the entry.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(target, "HorizontalShake: target is not set")) return;
        StartRoutine(Shake(target));
        if (!waitUtilFinish) Continue();
    }

    private IEnumerator Shake(Transform shaken)
    {
        var saved = shaken.LocalPosition;
        // The phase starts at the local x, not at 0, as scenes were tuned that way.
        var phase = saved.X;
        var limit = shakeTime * Pi;
        while (phase < limit)
        {
            var p = shaken.LocalPosition;
            shaken.LocalPosition = new Vector3(MathF.Sin(phase) * wave + p.X, p.Y, 0f);
            yield return null;
            if (!Require.Set(shaken, "HorizontalShake: target is not set")) yield break;
            phase += Time.DeltaTime * pixelUnit;
        }
        shaken.LocalPosition = saved;
        if (waitUtilFinish) Continue();
    }
}
