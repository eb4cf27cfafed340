using System.Collections;
using System.Numerics;
using Engine;
using Flow;
using Tweening;

/// <summary>The sample quiz's award: the award object pops up over a spot, spins once and goes again.</summary>
[CommandInfo("Sample", "AwardPop", "Pops the award object up over a spot")]
public sealed class AwardPop : Command
{
    public SceneObject? award;

    /// <summary>Where the award shows; its own place when not set.</summary>
    public SceneObject? at;

    public float duration = 1f;

    /// <summary>Runs when the block reaches the command; continues once the award has gone.</summary>
    public override void OnEnter()
    {
        if (award.IsMissing())
        {
            Log.Error("AwardPop: award is missing");
            return;
        }
        StartRoutine(Pop(award));
    }

    private IEnumerator Pop(SceneObject shown)
    {
        var t = shown.Transform;
        if (!at.IsMissing()) t.Position = new Vector3(at.Transform.Position.X, at.Transform.Position.Y, t.Position.Z);
        t.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        t.EulerAngles = Vector3.Zero;
        shown.SetActive(true);
        Log.Info("QuizGame: award over " + (at.IsMissing() ? shown.Name : at.Name));
        LightTween.Scale(shown, new Vector3(1.3f, 1.3f, 1f), duration * 0.4f).SetEase(Ease.OutBack);
        LightTween.Rotate(shown, new Vector3(0, 0, 360), duration * 0.8f).SetEase(Ease.InOutSine);
        yield return Wait.Seconds(duration);
        LightTween.Cancel(shown);
        shown.SetActive(false);
        Continue();
    }

    public override string GetSummary() => award.IsMissing() ? "error: no award" : award.Name;
}
