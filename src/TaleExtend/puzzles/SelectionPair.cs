using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// Judges taps on the options of the current quiz unit, one at a time: a correct answer runs the
/// award and success blocks and continues the block; a wrong one runs the fail block and keeps listening.
/// </summary>
[CommandInfo("Game", "Selection", "S1")]
public class SelectionPair : Command
{
    public string eventName = "selectionOptionClicked";

    public SceneObject? questionContainer;

    public SceneObject? optionContainer;

    /// <summary>Holds the correct option while the question is open.</summary>
    public SceneObject? correctContainer;

    /// <summary>Optional: carries a wrongly tapped option while the fail block runs.</summary>
    public SceneObject? wrongContainer;

    public string? successCallback;

    public string? failCallback;

    public bool requireCorrect = true;

    public bool randomPos;

    /// <summary>Runs with <see cref="successCallback"/> on a correct answer, started first.</summary>
    public string? awardCallback;

    private bool isHandling;

    private QuizUnit? currQuiz;

    /// <summary>Makes <paramref name="quiz"/> the unit the next entry judges.</summary>
    public void SetCurrQuiz(QuizUnit quiz) => currQuiz = quiz;

    /// <summary>Runs when the block reaches the command: opens the question; the block holds until it is answered.</summary>
    public override void OnEnter()
    {
        if (!CanJudge()) return;
        InitComp();
        if (randomPos && Singleton<TaleUtil>.Instance is { } util)
        {
            var options = currQuiz!.options!;
            util.RandomPos(ref options);
        }
    }

    /// <summary>Checks the unit and the container first, so a gap leaves the scene untouched.</summary>
    private bool CanJudge()
    {
        // The messenger refuses a listener without a name; an empty one could never be sent to.
        if (string.IsNullOrEmpty(eventName)) return Missing("eventName");
        if (currQuiz is null) return Missing("currQuiz");
        if (currQuiz.optionGroup.IsMissing()) return Missing("currQuiz.optionGroup");
        if (currQuiz.correctOption.IsMissing()) return Missing("currQuiz.correctOption");
        if (currQuiz.options is null) return Missing("currQuiz.options");
        for (var i = 0; i < currQuiz.options.Count; i++)
        {
            if (currQuiz.options[i].IsMissing()) return Missing($"currQuiz.options[{i}]");
        }
        if (correctContainer.IsMissing()) return Missing("correctContainer");
        if (GetFlowchart().IsMissing()) return Missing("flowchart");
        return true;
    }

    private static bool Missing(string field)
    {
        Log.Error("SelectionPair: " + field + " is missing");
        return false;
    }

    private void InitComp()
    {
        var quiz = currQuiz!;
        foreach (var option in quiz.options!)
        {
            if (option.GetComponent<SelectionOption>() is null) option.AddComponent<SelectionOption>();
        }
        var correct = quiz.correctOption!.Transform;
        correctContainer!.Transform.Position = correct.Position;
        correct.SetParent(correctContainer.Transform, true);
        Msg.Add<SceneObject>(eventName, this, OnOptionClicked);
    }

    // Taps that come while an answer is handled are dropped, not queued.
    private void OnOptionClicked(SceneObject obj)
    {
        if (isHandling) return;
        StartRoutine(HandleOptionClicked(obj));
    }

    private IEnumerator HandleOptionClicked(SceneObject obj)
    {
        isHandling = true;
        var quiz = currQuiz!;
        if (!IsOption(quiz, obj))
        {
            Log.Error("option not found: " + obj.Name);
            isHandling = false;
            yield break;
        }
        if (ReferenceEquals(obj, quiz.correctOption) || !requireCorrect) yield return HandleCorrect(obj);
        else yield return HandleWrong(obj);
        isHandling = false;
    }

    private static bool IsOption(QuizUnit quiz, SceneObject obj)
    {
        if (quiz.options is null) return false;
        foreach (var option in quiz.options)
        {
            if (ObjectEquality.Same(option, obj)) return true;
        }
        return false;
    }

    private IEnumerator HandleCorrect(SceneObject obj)
    {
        Msg.Remove<SceneObject>(eventName, OnOptionClicked);
        var quiz = currQuiz!;
        if (ReferenceEquals(obj, quiz.correctOption) && Singleton<TaleUtil>.Instance is { } util)
        {
            yield return util.ExcuteAndWait(GetFlowchart()!, new List<string> { awardCallback ?? string.Empty, successCallback ?? string.Empty });
        }
        if (!quiz.correctOption.IsMissing() && !quiz.optionGroup.IsMissing())
            quiz.correctOption.Transform.SetParent(quiz.optionGroup.Transform, true);
        Continue();
    }

    private IEnumerator HandleWrong(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        if (!wrongContainer.IsMissing())
        {
            wrongContainer.Transform.Position = obj.Transform.Position;
            obj.Transform.SetParent(wrongContainer.Transform, true);
        }
        if (Singleton<TaleUtil>.Instance is { } util) yield return util.ExcuteAndWait(GetFlowchart()!, failCallback);
        if (!obj.IsMissing()) obj.Transform.SetParent(parent, true);
    }
}
