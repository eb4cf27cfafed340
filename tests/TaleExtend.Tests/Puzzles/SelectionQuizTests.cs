/*
 * Checks the quiz commands together and apart: the holder that plays units in turn, the judge that
 * reacts to option taps, and the unit and option types they rely on. Most tests build a
 * QuizFixture, start it or run Game alone, tap through PuzzleWorld, and then read probe counts,
 * transforms and the captured log. Probe.Events is a static list that each new PuzzleWorld clears,
 * so the world must come before anything that records events. Tests that skip the holder must show
 * the unit and hand it to the judge themselves.
 */
using System.Numerics;
using Engine;
using Flow;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Puzzles;

public sealed class SelectionQuizTests : IDisposable
{
    private readonly PuzzleWorld _w = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Takes the full event text and reads the frame after its last space, so "Award start 12"
    /// gives 12. An event that was not recorded fails the test and lists those that were.
    /// </summary>
    private static int FrameOf(string evt) => Probe.Events.IndexOf(evt) < 0
        ? throw new Xunit.Sdk.XunitException($"no event '{evt}' in [{string.Join(", ", Probe.Events)}]")
        : int.Parse(evt[(evt.LastIndexOf(' ') + 1)..]);

    /// <summary>
    /// The added space ends the prefix at a whole word. No match fails with the list of events; two
    /// matches make SingleOrDefault itself throw, so a block that ran twice is noticed too.
    /// </summary>
    private static string Event(string prefix) =>
        Probe.Events.SingleOrDefault(e => e.StartsWith(prefix + " ", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no single '{prefix}' in [{string.Join(", ", Probe.Events)}]");

    [Fact]
    public void A_wrong_answer_parks_the_option_while_the_fail_block_runs_then_a_correct_one_awards_and_moves_on()
    {
        var q = new QuizFixture();
        q.Start();
        _w.Step();
        var wrong = q.Option(0, 'A');
        var correct = q.Option(0, 'B');
        var group = q.Units[0].optionGroup!;
        // While a question is open the correct option sits under the correct container, not in its
        // group; it goes back once the question is answered.
        Assert.Same(q.CorrectContainer.Transform, correct.Transform.Parent);
        var wrongAt = wrong.Transform.Position;

        _w.Tap(wrong);
        Assert.Equal(1, q.Fail.Entries);
        Assert.Same(q.WrongContainer.Transform, wrong.Transform.Parent);
        // The container moves to the option, not the other way round: it started at (-7, 7), and
        // the option keeps its world position through the change of parent.
        Assert.Equal(wrongAt, q.WrongContainer.Transform.Position);
        Assert.Equal(wrongAt, wrong.Transform.Position);

        _w.Tap(wrong); // during the fail block: dropped
        _w.Tap(correct); // also dropped
        Assert.Equal((1, 0), (q.Fail.Entries, q.Award.Entries));

        // The option returns to its group only after the fail block has ended, which the next
        // check confirms from the event log.
        _w.StepUntil(() => ReferenceEquals(wrong.Transform.Parent, group.Transform));
        Assert.Contains(Probe.Events, e => e.StartsWith("Fail end ", StringComparison.Ordinal));
        Assert.Equal(wrongAt, wrong.Transform.Position);

        _w.Tap(correct);
        var award = FrameOf(Event("Award start"));
        Assert.Equal(award, FrameOf(Event("Success start")));
        // Both blocks start in the same frame, so the frame numbers can't tell their order; the
        // position in the event list can.
        Assert.True(Probe.Events.IndexOf(Event("Award start")) < Probe.Events.IndexOf(Event("Success start")));
        _w.Tap(wrong); // the listener is gone
        _w.StepUntil(() => q.AfterPair.Entries == 1);
        Assert.Equal(1, q.Fail.Entries);
        // Award holds for 3 frames and Success for 5, so Success ends later, and the judge must
        // not continue before it does.
        Assert.True(FrameOf(Event("after-pair start")) >= FrameOf(Event("Success end")));
        Assert.True(FrameOf(Event("Success end")) > FrameOf(Event("Award end")));
        Assert.Same(group.Transform, correct.Transform.Parent);

        // The game block has ended: unit 0 is hidden and unit 1 is up.
        _w.Step();
        Assert.False(q.Units[0].question!.ActiveSelf);
        Assert.False(group.ActiveSelf);
        Assert.True(q.Units[1].optionGroup!.ActiveInHierarchy);
        Assert.Same(q.CorrectContainer.Transform, q.Option(1, 'B').Transform.Parent);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Without_requireCorrect_any_option_ends_the_question_with_no_block_run()
    {
        var q = new QuizFixture(units: 1);
        // With this off, the tap on C, which is not the correct option, still finishes the unit,
        // and the correct option is returned to its group all the same.
        q.Pair!.requireCorrect = false;
        q.Start();
        _w.Step();
        var correct = q.Option(0, 'B');

        _w.Tap(q.Option(0, 'C'));
        _w.Step(2);

        Assert.Equal((0, 0, 0), (q.Award.Entries, q.Success.Entries, q.Fail.Entries));
        Assert.Equal(1, q.AfterPair.Entries);
        Assert.Equal(1, q.AfterHolder.Entries);
        Assert.Same(q.Units[0].optionGroup!.Transform, correct.Transform.Parent);
    }

    [Fact]
    public void A_tap_without_a_wrong_container_leaves_the_option_in_place()
    {
        var q = new QuizFixture(units: 1);
        // The wrong container is optional: the fail block still runs without it, but the option is
        // not moved.
        q.Pair!.wrongContainer = null;
        q.Start();
        _w.Step();
        var wrong = q.Option(0, 'C');
        var parent = wrong.Transform.Parent;

        _w.Tap(wrong);

        Assert.Equal(1, q.Fail.Entries);
        Assert.Same(parent, wrong.Transform.Parent);
    }

    [Fact]
    public void A_judge_on_another_key_hears_no_option_taps()
    {
        var q = new QuizFixture(units: 1);
        // The judge now listens under a key that the options don't send, so even the correct tap
        // leaves it waiting: after-pair is not reached and nothing is logged as an error.
        q.Pair!.eventName = "somethingElse";
        q.Start();
        _w.Step();
        _w.Tap(q.Option(0, 'B'));
        _w.Step(10);
        Assert.Equal((0, 0), (q.Award.Entries, q.AfterPair.Entries));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_tap_from_an_object_that_is_not_an_option_is_reported_and_the_question_stays_open()
    {
        var q = new QuizFixture(units: 1);
        q.Start();
        _w.Step();
        var stranger = PuzzleWorld.Tappable("Stranger", 4, 4);
        stranger.AddComponent<SelectionOption>();
        // The new component gets one frame before it is tapped.
        _w.Step();

        _w.Tap(stranger);
        Assert.Equal(["option not found: Stranger"], _log.Errors);
        // The reported stray tap must not use up the question, so a normal wrong answer still has
        // to reach the fail block.
        _w.Tap(q.Option(0, 'A'));
        Assert.Equal(1, q.Fail.Entries);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomPos_deals_the_option_positions_out_as_a_permutation(int seed)
    {
        // The seed is taken only by the constructor, so each case needs its own world in addition
        // to the one in the field.
        using var w = new PuzzleWorld(seed);
        var q = new QuizFixture(units: 1);
        var unit = q.Units[0];
        // Game is run without Main here, so the test does the holder's part: showing the unit
        // fills its options, and SetCurrQuiz gives it to the judge.
        unit.ActiveUnit(true);
        unit.options!.Add(q.Units[0].question!); // an editor-set option outside the group
        var before = unit.options.Select(o => o.Transform.Position).ToList();
        q.Pair!.randomPos = true;
        q.Pair.SetCurrQuiz(unit);

        q.Flowchart.ExecuteBlock("Game");

        var after = unit.options.Select(o => o.Transform.Position).ToList();
        // Sorting both lists by X, then Y, removes the order, so they match only if the same
        // positions were dealt out: x = -23, -20, -17 and 20, with none lost or used twice.
        Assert.Equal(before.OrderBy(p => p.X).ThenBy(p => p.Y), after.OrderBy(p => p.X).ThenBy(p => p.Y));
        Assert.Same(q.CorrectContainer.Transform, unit.correctOption!.Transform.Parent);
    }

    [Fact]
    public void RandomPos_moves_the_options_for_some_seed()
    {
        var moved = false;
        // A shuffle may leave every option where it was, so one seed proves nothing; the loop
        // stops at the first of ten seeds that moves something.
        for (var seed = 1; seed <= 10 && !moved; seed++)
        {
            using var w = new PuzzleWorld(seed);
            var q = new QuizFixture(units: 1);
            var unit = q.Units[0];
            unit.ActiveUnit(true);
            var before = unit.options!.Select(o => o.Transform.Position).ToList();
            q.Pair!.randomPos = true;
            q.Pair.SetCurrQuiz(unit);
            q.Flowchart.ExecuteBlock("Game");
            moved = !before.SequenceEqual(unit.options!.Select(o => o.Transform.Position));
        }
        Assert.True(moved);
    }

    [Fact]
    public void The_holder_plays_each_unit_in_the_containers_then_continues_and_a_second_entry_plays_nothing()
    {
        var q = new QuizFixture(withPair: false);
        // Holds Game for two frames per unit, so the loop can look at the unit while it is still
        // shown.
        q.AfterPair.Frames = 2;
        q.Start();

        for (var i = 0; i < 3; i++)
        {
            _w.StepUntil(() => q.AfterPair.Entries == i + 1);
            var unit = q.Units[i];
            Assert.Same(q.QuestionContainer.Transform, unit.question!.Transform.Parent);
            Assert.Same(q.OptionContainer.Transform, unit.optionGroup!.Transform.Parent);
            Assert.Equal(Vector3.Zero, unit.question.Transform.LocalPosition);
            Assert.Equal(Vector3.Zero, unit.optionGroup.Transform.LocalPosition);
            Assert.True(unit.question.ActiveSelf && unit.optionGroup.ActiveSelf);
            Assert.Equal(["U" + i + "A", "U" + i + "B", "U" + i + "C"], unit.options!.Select(o => o.Name));
            // The holder must stay on its command until the last unit has ended, so the probe
            // after it has not run during any unit.
            Assert.Equal(0, q.AfterHolder.Entries);
            _w.StepUntil(() => !unit.optionGroup.ActiveSelf);
            Assert.False(unit.question.ActiveSelf);
        }
        _w.StepUntil(() => q.AfterHolder.Entries == 1);
        Assert.Equal(3, q.AfterPair.Entries);

        // No step follows: on a second entry the holder continues inside the call, after-holder
        // reaches 2 and the game count stays at 3.
        q.Flowchart.ExecuteBlock("Main");
        Assert.Equal(2, q.AfterHolder.Entries);
        Assert.Equal(3, q.AfterPair.Entries);
        Assert.All(q.Units, u => Assert.False(u.optionGroup!.ActiveSelf));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void An_empty_quiz_list_continues_at_once_without_the_game_block()
    {
        var q = new QuizFixture(units: 0);
        q.Start();
        // Checked straight after Start without a step, so the holder has to continue in the same
        // call.
        Assert.Equal((1, 0), (q.AfterHolder.Entries, q.AfterPair.Entries));
    }

    [Fact]
    public void Showing_a_unit_appends_the_active_children_that_the_editor_list_lacks()
    {
        var group = new SceneObject("Group");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        foreach (var o in new[] { a, b, c }) o.Transform.SetParent(group.Transform);
        var grandchild = new SceneObject("A1");
        grandchild.Transform.SetParent(a.Transform);
        c.SetActive(false);
        group.SetActive(false);
        // The list starts with B alone. Showing the unit appends A; C is left out because it is
        // inactive, A1 because it is not a direct child, and B is not added twice.
        var unit = new QuizUnit { optionGroup = group, options = [b] };

        unit.ActiveUnit(true);
        Assert.True(group.ActiveSelf);
        Assert.Equal([b, a], unit.options);
        // C is active now, yet hiding and showing the unit again adds nothing: the children are
        // collected only the first time.
        c.SetActive(true);
        unit.ActiveUnit(false);
        unit.ActiveUnit(true);
        Assert.Equal([b, a], unit.options);

        // A unit without a group still gets an empty list instead of null, and is marked as having
        // collected its options.
        var bare = new QuizUnit();
        bare.ActiveUnit(true);
        Assert.Empty(bare.options!);
        Assert.True(bare.isAddGroupOptions);
    }

    [Fact]
    public void An_option_placed_with_isInitOnStart_gets_a_box_collider_the_size_of_its_sprite()
    {
        var card = new SceneObject("Card");
        card.AddComponent<SpriteRenderer>().Sprite = new Sprite("card", Texture.Solid("card", 240, 120, Color.White));
        card.AddComponent<SelectionOption>().isInitOnStart = true;
        var framed = new SceneObject("Framed");
        framed.AddComponent<CircleCollider2D>();
        framed.AddComponent<SelectionOption>().isInitOnStart = true;
        var plain = new SceneObject("Plain");
        plain.AddComponent<SelectionOption>();

        _w.Step();

        // 240 by 120 pixels become 2.4 by 1.2 units, at 100 pixels to the unit. An object that
        // already has a collider gets no box, and without isInitOnStart none is added.
        Assert.Equal(new Vector2(2.4f, 1.2f), card.GetComponent<BoxCollider2D>()!.Size);
        Assert.Null(framed.GetComponent<BoxCollider2D>());
        Assert.Null(plain.GetComponent<Collider2D>());
    }

    /// <summary>
    /// Each row gives a label, a change that removes one thing the judge needs, and the error it
    /// must log. A null and an empty event name count as the same gap.
    /// </summary>
    public static TheoryData<string, Action<QuizFixture>, string> PairGaps => new()
    {
        { "no current unit", _ => { }, "SelectionPair: currQuiz is missing" },
        { "no group", q => q.Units[0].optionGroup = null, "SelectionPair: currQuiz.optionGroup is missing" },
        { "no correct option", q => q.Units[0].correctOption = null, "SelectionPair: currQuiz.correctOption is missing" },
        { "destroyed option", q => SceneObject.Destroy(q.Units[0].options![2]), "SelectionPair: currQuiz.options[2] is missing" },
        { "no correct container", q => q.Pair!.correctContainer = null, "SelectionPair: correctContainer is missing" },
        { "no event name", q => q.Pair!.eventName = null!, "SelectionPair: eventName is missing" },
        { "empty event name", q => q.Pair!.eventName = "", "SelectionPair: eventName is missing" },
    };

    [Theory]
    [MemberData(nameof(PairGaps))]
    public void A_judge_missing_its_unit_or_container_logs_one_error_and_holds_with_the_scene_untouched(
        string setup, Action<QuizFixture> spoil, string error)
    {
        Assert.False(string.IsNullOrEmpty(setup));
        var q = new QuizFixture(units: 1);
        var unit = q.Units[0];
        // Kept before spoil runs, because one row clears unit.correctOption and the object is
        // still needed for the tap and the checks.
        var correct = unit.correctOption!;
        unit.ActiveUnit(true);
        // Spoil can't undo SetCurrQuiz, so the row without a current unit is picked out by its
        // label; renaming that label would break the case.
        if (setup != "no current unit") q.Pair!.SetCurrQuiz(unit);
        spoil(q);

        q.Flowchart.ExecuteBlock("Game");
        _w.Step();
        _w.Tap(correct);

        Assert.Equal([error], _log.Errors);
        Assert.Equal(0, q.AfterPair.Entries);
        // The judge neither continues nor ends its block after the error, so the flowchart stays
        // on Game.
        Assert.True(q.Flowchart.FindBlock("Game")!.IsExecuting());
        Assert.Same(q.Units[0].optionGroup?.Transform ?? correct.Transform.Parent, correct.Transform.Parent);
        // Passes only when the search finds no SelectionOption, inactive objects included: the
        // judge must check everything before it adds tap components.
        Assert.All(correct.Transform.Parent!.SceneObject.GetComponentsInChildren<SelectionOption>(true), _ => Assert.Fail("an option got a tap component"));
    }

    /// <summary>
    /// The broken units are at index 1 and 2, so the holder has to check the whole list before it
    /// shows unit 0.
    /// </summary>
    public static TheoryData<string, Action<QuizFixture>, string> HolderGaps => new()
    {
        { "absent list", q => q.Holder.quizList = null, "SelectionDataHolder: quizList is missing" },
        { "no question container", q => q.Holder.questionContainer = null, "SelectionDataHolder: questionContainer is missing" },
        { "no option container", q => q.Holder.optionContainer = null, "SelectionDataHolder: optionContainer is missing" },
        { "unit without question", q => q.Units[1].question = null, "SelectionDataHolder: quizList[1].question is missing" },
        { "unit without group", q => q.Units[2].optionGroup = null, "SelectionDataHolder: quizList[2].optionGroup is missing" },
    };

    [Theory]
    [MemberData(nameof(HolderGaps))]
    public void A_holder_missing_a_list_container_or_unit_part_logs_one_error_and_shows_nothing(
        string setup, Action<QuizFixture> spoil, string error)
    {
        Assert.False(string.IsNullOrEmpty(setup));
        var q = new QuizFixture();
        spoil(q);

        q.Start();
        _w.Step(3);

        Assert.Equal([error], _log.Errors);
        Assert.Equal((0, 0), (q.AfterPair.Entries, q.AfterHolder.Entries));
        Assert.True(q.Flowchart.FindBlock("Main")!.IsExecuting());
        // One row has removed a unit's question, so a missing question counts as not shown.
        Assert.All(q.Units, u => Assert.False(u.question?.ActiveSelf ?? false));
    }
}
