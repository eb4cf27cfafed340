using System.Collections;
using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend.QuizGame;

/// <summary>The sample quiz's "no": the target wobbles sideways, dying away, and ends where it began.</summary>
[CommandInfo("QuizGame", "Shake", "Wobbles an object sideways")]
internal sealed class Shake : Command
{
    public SceneObject? target;

    public float distance = 0.25f;

    public float duration = 0.6f;

    /// <summary>Runs when the block reaches the command; continues when the wobble is over.</summary>
    public override void OnEnter()
    {
        if (target.IsMissing())
        {
            Log.Error("Shake: target is missing");
            return;
        }
        StartRoutine(Wobble(target));
    }

    private IEnumerator Wobble(SceneObject shaken)
    {
        var start = shaken.Transform.Position;
        for (var t = 0f; t < duration; t += Time.DeltaTime)
        {
            var fade = 1f - t / duration;
            shaken.Transform.Position = start + new Vector3(MathF.Sin(t * 40f) * distance * fade, 0, 0);
            yield return null;
        }
        shaken.Transform.Position = start;
        Continue();
    }

    public override string GetSummary() => target.IsMissing() ? "error: no target" : target.Name;
}
