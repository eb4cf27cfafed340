using System.Collections;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// Plays its quiz units one after the other: shows each in the containers, hands it to the scene's
/// judging command, runs the game block and waits for it, hides the unit; continues after the last.
/// </summary>
[CommandInfo("Game", "SelectionDataHolder", "")]
public class SelectionDataHolder : Command
{
    public List<QuizUnit>? quizList;

    public SceneObject? questionContainer;

    public SceneObject? optionContainer;

    public SceneObject? correctContainer;

    public SceneObject? wrongContainer;

    public string? gameBlock;

    // The next unit to play; a later entry goes on from here.
    private int currQuizIndex;

    private QuizUnit? currQuiz;

    /// <summary>Runs when the block reaches the command: starts the unit loop; the block continues after the last unit.</summary>
    public override void OnEnter()
    {
        if (!CanPlay()) return;
        StartRoutine(LoopRoutine());
    }

    /// <summary>Checks what the remaining units need, so a gap stops the quiz before anything moves.</summary>
    private bool CanPlay()
    {
        if (quizList is null) return Missing("quizList");
        if (currQuizIndex >= quizList.Count) return true;
        if (questionContainer.IsMissing()) return Missing("questionContainer");
        if (optionContainer.IsMissing()) return Missing("optionContainer");
        if (GetFlowchart().IsMissing()) return Missing("flowchart");
        for (var i = currQuizIndex; i < quizList.Count; i++)
        {
            var unit = quizList[i];
            if (unit is null) return Missing($"quizList[{i}]");
            if (unit.question.IsMissing()) return Missing($"quizList[{i}].question");
            if (unit.optionGroup.IsMissing()) return Missing($"quizList[{i}].optionGroup");
        }
        return true;
    }

    private static bool Missing(string field)
    {
        Log.Error("SelectionDataHolder: " + field + " is missing");
        return false;
    }

    private IEnumerator LoopRoutine()
    {
        while (currQuizIndex < quizList!.Count)
        {
            InitComp();
            if (Singleton<TaleUtil>.Instance is { } util) yield return util.ExcuteAndWait(GetFlowchart()!, gameBlock);
            currQuiz!.ActiveUnit(false);
            currQuizIndex++;
        }
        Continue();
    }

    private void InitComp()
    {
        currQuiz = quizList![currQuizIndex];
        currQuiz.ActiveUnit(true);
        var question = currQuiz.question!.Transform;
        question.SetParent(questionContainer!.Transform, true);
        question.LocalPosition = System.Numerics.Vector3.Zero;
        var group = currQuiz.optionGroup!.Transform;
        group.SetParent(optionContainer!.Transform, true);
        group.LocalPosition = System.Numerics.Vector3.Zero;
        // The judging command learns the unit through the scene: only the first one found is told.
        var judges = SceneObject.FindAll<SelectionPair>();
        if (judges.Length > 0) judges[0].SetCurrQuiz(currQuiz);
    }
}
