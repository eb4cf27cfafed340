/*
 * Builds a complete quiz in code so that tests can tap, change or remove single parts of it. Main
 * hands the units to the holder, which runs Game for each one; inside Game the judge, if present,
 * runs the award, success and fail blocks. The probes record when a block or the command after the
 * holder or judge was reached. Tests create a PuzzleWorld first, then this fixture, and nothing
 * plays until Start.
 */
using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend.Tests.Puzzles;

/// <summary>
/// A quiz flowchart: "Main" plays the units through the holder, "Game" judges one unit, then
/// "Award" (3 frames), "Success" (5 frames) and "Fail" (4 frames). Each unit's options A, B, C stand
/// at x = -3, 0, 3 of their group; B is the correct one.
/// </summary>
public sealed class QuizFixture
{
    /// <summary>
    /// Keyed by object name, so option B of unit 0 is U0B; a repeated name would make Add throw.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _options = [];

    public QuizFixture(int units = 3, bool withPair = true)
    {
        Flowchart = new SceneObject("Quiz").AddComponent<Flowchart>();
        QuestionContainer = At("QuestionContainer", 0, 3);
        OptionContainer = At("OptionContainer", 0, -2);
        CorrectContainer = At("CorrectContainer", 7, 7);
        WrongContainer = At("WrongContainer", -7, 7);
        for (var i = 0; i < units; i++) Units.Add(Unit(i));

        var main = Flowchart.AddBlock("Main");
        Holder = main.AddCommand<SelectionDataHolder>();
        // The spread copies the list but not the units: a change to a QuizUnit reaches the holder,
        // while a unit added to Units later does not.
        Holder.quizList = [.. Units];
        Holder.questionContainer = QuestionContainer;
        Holder.optionContainer = OptionContainer;
        Holder.gameBlock = "Game";
        AfterHolder = Labelled(main.AddCommand<Probe>(), "after-holder");

        var game = Flowchart.AddBlock("Game");
        // Without the judge, Pair stays null and Game holds only the after-pair probe, so a unit
        // lasts just as long as that probe does.
        if (withPair)
        {
            Pair = game.AddCommand<SelectionPair>();
            Pair.correctContainer = CorrectContainer;
            Pair.wrongContainer = WrongContainer;
            Pair.awardCallback = "Award";
            Pair.successCallback = "Success";
            Pair.failCallback = "Fail";
        }
        AfterPair = Labelled(game.AddCommand<Probe>(), "after-pair");
        Award = PuzzleWorld.ProbeBlock(Flowchart, "Award", 3);
        Success = PuzzleWorld.ProbeBlock(Flowchart, "Success", 5);
        Fail = PuzzleWorld.ProbeBlock(Flowchart, "Fail", 4);
    }

    public Flowchart Flowchart { get; }

    public SceneObject QuestionContainer { get; }

    public SceneObject OptionContainer { get; }

    public SceneObject CorrectContainer { get; }

    public SceneObject WrongContainer { get; }

    public List<QuizUnit> Units { get; } = [];

    public SelectionDataHolder Holder { get; }

    public SelectionPair? Pair { get; }

    public Probe AfterHolder { get; }

    public Probe AfterPair { get; }

    public Probe Award { get; }

    public Probe Success { get; }

    public Probe Fail { get; }

    /// <summary>Option A, B or C of a unit, wherever the quiz has moved it.</summary>
    public SceneObject Option(int unit, char letter) => _options[$"U{unit}{letter}"];

    public void Start() => Flowchart.ExecuteBlock("Main");

    private QuizUnit Unit(int i)
    {
        var question = At($"Question{i}", 20, i);
        question.SetActive(false);
        var group = At($"Group{i}", -20, i);
        foreach (var (letter, x) in new[] { ('A', -3f), ('B', 0f), ('C', 3f) })
        {
            var option = PuzzleWorld.Tappable($"U{i}{letter}", 0, 0, group.Transform);
            // Tappable sets a world position, so the local one must be set after it: under group 0
            // at (-20, 0), options A, B and C land at x = -23, -20 and -17.
            option.Transform.LocalPosition = new Vector3(x, 0, 0);
            _options.Add(option.Name, option);
        }
        // Question and group both start hidden, so whatever is visible later was shown by the
        // quiz; the correct option is still found by name under the inactive group.
        group.SetActive(false);
        return new QuizUnit { question = question, optionGroup = group, correctOption = group.Transform.Find($"U{i}B")!.SceneObject };
    }

    private static SceneObject At(string name, float x, float y)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0);
        return obj;
    }

    private static Probe Labelled(Probe probe, string label)
    {
        probe.Label = label;
        return probe;
    }
}
