/*
 * Plays taps, direct pointer calls and trigger contacts in a simulated world and checks what
 * reaches the flowchart: variables filled, blocks run and lines logged. A typical test builds a
 * flowchart, places tappable objects, adds the component directly or by executing a block whose
 * command adds it, then steps the world and taps. Probe commands count how often they are entered,
 * which is how a test sees that a block ran. The world and the log capture are created anew for
 * each case and disposed with it.
 */
using Engine;
using Flow;
using Tale;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Puzzles;

public sealed class TapToRunBlockTests : IDisposable
{
    private readonly PuzzleWorld _w = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// The query is lazy, so each reading covers the lines logged up to that moment.
    /// </summary>
    private IEnumerable<string> Infos => _log.Lines.Where(l => l.Type == LogType.Info).Select(l => l.Message);

    /// <summary>
    /// One tap has to sort the variables into three groups: empty ones it can fill, an empty one
    /// whose type it cannot fill, and ones it must leave alone because they hold a value or are
    /// private.
    /// </summary>
    [Fact]
    public void A_tap_fills_each_empty_public_variable_by_its_kind_and_leaves_values_alone()
    {
        var board = new SceneObject("Board");
        var fc = board.AddComponent<Flowchart>();
        // The animator sits on the board and not on the target, so the value expected for anim
        // comes from above the tapped object.
        var animator = board.AddComponent<Animator>();
        PuzzleWorld.ProbeBlock(fc, "ClickSelfBlock");
        var target = PuzzleWorld.Tappable("Target", 0, 0, board.Transform);
        var tap = target.AddComponent<Clickable2DBlock>();
        tap.Index = 4;

        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        var go = fc.AddVariable<SceneObjectVariable>("go");
        var gone = fc.AddVariable<SceneObjectVariable>("gone");
        // This object is destroyed before the tap. A reference to a destroyed object has to count
        // as empty and be replaced, while the live one in keep stays.
        gone.Value = old;
        var keep = fc.AddVariable<SceneObjectVariable>("keep");
        keep.Value = kept;
        var tr = fc.AddVariable<TransformVariable>("tr");
        var anim = fc.AddVariable<AnimatorVariable>("anim");
        var col2d = fc.AddVariable<Collider2DVariable>("col2d");
        var col3d = fc.AddVariable<ColliderVariable>("col3d");
        var n = fc.AddVariable<IntegerVariable>("n");
        var seven = fc.AddVariable<IntegerVariable>("seven");
        seven.Value = 7;
        var f = fc.AddVariable<FloatVariable>("f");
        var s = fc.AddVariable<StringVariable>("s");
        // An empty string counts as a value, so s is neither logged nor changed.
        s.Value = string.Empty;
        var b = fc.AddVariable<BooleanVariable>("b");
        var nothing = fc.AddVariable<StringVariable>("nothing");
        // Null, unlike the empty string, counts as empty. The tap has nothing to put into a string
        // variable, so it logs the single "No such type" error and the value stays null.
        nothing.Value = null!;
        // Its 0 would count as empty, as it does for n, but the private scope keeps it out of the
        // fill and out of the log.
        var priv = fc.AddVariable<IntegerVariable>("priv", VariableScope.Private);
        SceneObject.Destroy(old);

        _w.Step();
        _w.Tap(target);

        Assert.Same(target, go.Value);
        Assert.Same(target, gone.Value);
        Assert.Same(kept, keep.Value);
        Assert.Same(target.Transform, tr.Value);
        Assert.Same(animator, anim.Value);
        Assert.Same(target.GetComponent<BoxCollider2D>(), col2d.Value);
        Assert.Null(col3d.Value);
        Assert.Equal(4, n.Value);
        Assert.Equal(7, seven.Value);
        Assert.Equal(0f, f.Value);
        Assert.Equal(string.Empty, s.Value);
        Assert.False(b.Value);
        Assert.Null(nothing.Value);
        Assert.Equal(0, priv.Value);
        // The lines come in the order the variables were added and show the value from before the
        // fill: n reads 0 here although it ends as 4. The col3d line shows that an empty variable
        // is logged even when no matching collider is found for it. The float and the boolean have
        // no line, so their zero and false do not count as empty.
        Assert.Equal(
            [
                "Get Flowchart Board",
                "go obj= type = SceneObjectVariable",
                $"gone obj={old} type = SceneObjectVariable",
                "tr obj= type = TransformVariable",
                "anim obj= type = AnimatorVariable",
                "col2d obj= type = Collider2DVariable",
                "col3d obj= type = ColliderVariable",
                "n obj=0 type = IntegerVariable",
                "nothing obj= type = StringVariable",
            ],
            Infos);
        Assert.Equal(["No such type"], _log.Errors);
        Assert.Equal(1, fc.FindBlock("ClickSelfBlock")!.Commands.OfType<Probe>().Single().Entries);
    }

    /// <summary>
    /// Numbers start at 1 and run through the explicit list first, then through the active children
    /// of listRoot: A and B get 1 and 2, C and D get 3 and 4. The inactive child gets no component
    /// and uses up no number, or D would be 5.
    /// </summary>
    [Fact]
    public void Targets_are_numbered_in_list_order_and_a_filled_integer_is_not_overwritten()
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var picked = fc.AddVariable<IntegerVariable>("picked");
        var clicked = PuzzleWorld.ProbeBlock(fc, "ClickSelfBlock");
        var a = PuzzleWorld.Tappable("A", -3, 0, fc.Transform);
        var b = PuzzleWorld.Tappable("B", -1, 0, fc.Transform);
        var root = new SceneObject("Root");
        root.Transform.SetParent(fc.Transform, false);
        var c = PuzzleWorld.Tappable("C", 1, 0, root.Transform);
        var hidden = PuzzleWorld.Tappable("Hidden", 2, 2, root.Transform);
        hidden.SetActive(false);
        var d = PuzzleWorld.Tappable("D", 3, 0, root.Transform);
        var start = fc.AddBlock("Start");
        var add = start.AddCommand<AddBlockEvent>();
        add.List = new ListHolder { listRoot = root, list = [a, b] };
        var after = start.AddCommand<Probe>();

        fc.ExecuteBlock("Start");

        // No world step has passed yet, so the command must finish and hand on to the next one
        // within ExecuteBlock itself.
        Assert.Equal(1, after.Entries);
        Assert.Equal([1, 2, 3, 4], new[] { a, b, c, d }.Select(o => o.GetComponent<Clickable2DBlock>()!.Index));
        Assert.Null(hidden.GetComponent<Clickable2DBlock>());
        _w.Step();
        _w.Tap(b);
        // B is second in the list, so its tap turns the empty 0 into 2. The later tap on C carries
        // 3 but finds picked filled and leaves it, yet the block still runs a second time.
        Assert.Equal(2, picked.Value);
        Assert.Contains("picked obj=0 type = IntegerVariable", Infos);
        _w.Tap(c);
        Assert.Equal(2, picked.Value);
        Assert.Equal(2, clicked.Entries);
    }

    /// <summary>
    /// The command does not look for a target it added earlier, so entering the block twice leaves
    /// two components on the object. Numbering restarts with each entry, which is why both carry
    /// index 1.
    /// </summary>
    [Fact]
    public void Entering_again_adds_a_second_target_with_the_copied_settings()
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var a = PuzzleWorld.Tappable("A", 0, 0);
        var add = fc.AddBlock("Start").AddCommand<AddBlockEvent>();
        add.BlockName = "Other";
        add.IsSetViriables = false;
        add.IsHasExecuteBlock = false;
        add.List = new ListHolder { list = [a] };

        fc.ExecuteBlock("Start");
        _w.Step();
        fc.ExecuteBlock("Start");

        var targets = a.GetComponents<Clickable2DBlock>();
        Assert.Equal(2, targets.Length);
        Assert.All(targets, t => Assert.Equal(("Other", false, false, 1), (t.BlockName, t.IsSetViriables, t.IsHasExecuteBlock, t.Index)));
    }

    /// <summary>
    /// While some block of the flowchart is running, a tap still fills variables and raises the
    /// event, but the guard holds back the target block. CloseIsExcute lifts the guard, so the
    /// second tap runs the block, and OpenIsExcute puts it back, so the third leaves the count at
    /// 1.
    /// </summary>
    [Fact]
    public void The_busy_guard_fills_variables_and_raises_the_tap_but_runs_nothing_until_it_is_closed()
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var picked = fc.AddVariable<SceneObjectVariable>("picked");
        var clicked = PuzzleWorld.ProbeBlock(fc, "ClickSelfBlock");
        // The 100 frames keep this block running through all three taps; if it ended sooner, the
        // guard would have nothing to react to.
        PuzzleWorld.ProbeBlock(fc, "Busy", frames: 100);
        var target = PuzzleWorld.Tappable("Target", 0, 0, fc.Transform);
        var tap = target.AddComponent<Clickable2DBlock>();
        var raised = 0;
        void OnTapped(Clickable2D c) => raised++;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion throws. Otherwise later taps in other tests would still
        // reach it.
        Clickable2D.ObjectTapped += OnTapped;
        try
        {
            _w.Step();
            fc.ExecuteBlock("Busy");
            _w.Tap(target);
            Assert.Same(target, picked.Value);
            Assert.Equal(1, raised);
            Assert.Equal(0, clicked.Entries);

            tap.CloseIsExcute();
            _w.Tap(target);
            Assert.Equal(2, raised);
            Assert.Equal(1, clicked.Entries);

            tap.OpenIsExcute();
            _w.Tap(target);
            Assert.Equal(1, clicked.Entries);
        }
        finally
        {
            Clickable2D.ObjectTapped -= OnTapped;
        }
    }

    /// <summary>
    /// DoPointer is the direct way in: it fills variables and runs the block like a tap, here
    /// storing index 5, but it ignores the running Busy block and stays silent on ObjectTapped.
    /// </summary>
    [Fact]
    public void DoPointer_runs_the_block_without_the_guard_and_without_raising_the_tap()
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var index = fc.AddVariable<IntegerVariable>("index");
        var clicked = PuzzleWorld.ProbeBlock(fc, "ClickSelfBlock");
        PuzzleWorld.ProbeBlock(fc, "Busy", frames: 100);
        var tap = PuzzleWorld.Tappable("Target", 0, 0, fc.Transform).AddComponent<Clickable2DBlock>();
        tap.Index = 5;
        var raised = 0;
        void OnTapped(Clickable2D c) => raised++;
        Clickable2D.ObjectTapped += OnTapped;
        try
        {
            _w.Step();
            fc.ExecuteBlock("Busy");
            tap.DoPointer();
        }
        finally
        {
            Clickable2D.ObjectTapped -= OnTapped;
        }
        Assert.Equal((5, 1, 0), (index.Value, clicked.Entries, raised));
    }

    /// <summary>
    /// A missing flowchart is an ordinary case for the component: it logs one info line, no error,
    /// and listeners of ObjectTapped still hear of the tap.
    /// </summary>
    [Fact]
    public void Without_a_flowchart_above_a_tap_only_raises_the_tap()
    {
        var target = PuzzleWorld.Tappable("Loose", 0, 0);
        target.AddComponent<Clickable2DBlock>();
        var raised = 0;
        void OnTapped(Clickable2D c) => raised++;
        Clickable2D.ObjectTapped += OnTapped;
        try
        {
            _w.Step();
            _w.Tap(target);
        }
        finally
        {
            Clickable2D.ObjectTapped -= OnTapped;
        }
        Assert.Equal(1, raised);
        Assert.Equal(["The parent node did not find a component"], Infos);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// With limit 3 the count starts over after a run, so taps 3 and 6 run the block. Limit 0 runs
    /// it on each tap. A start equal to the limit runs on the first tap, and the second only brings
    /// the new count to 1. A start above the limit, 5 against 3, logs an error per tap, runs
    /// nothing and leaves the count at 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 6, new[] { 3, 6 }, 0)]
    [InlineData(0, 0, 3, new[] { 1, 2, 3 }, 0)]
    [InlineData(3, 3, 2, new[] { 1 }, 0)]
    [InlineData(5, 3, 3, new int[0], 3)]
    public void A_counter_runs_its_block_each_time_the_count_reaches_its_limit(int start, int max, int taps, int[] runsAt, int errors)
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var counted = PuzzleWorld.ProbeBlock(fc, "ClickCount");
        var target = PuzzleWorld.Tappable("Target", 0, 0, fc.Transform);
        var add = fc.AddBlock("Start").AddCommand<AddClickCountEvent>();
        add.list = [new ClickCountValue { ClickCount = start, MaxCount = max, Obj = target }];
        fc.ExecuteBlock("Start");
        var counter = target.GetComponent<ClickCountBlock>()!;
        // The record's values must be on the counter before the first tap, along with the default
        // block name that the probe block above uses.
        Assert.Equal(("ClickCount", start, max), (counter.BlockName, counter.ClickCount, counter.ClickMax));
        _w.Step();

        var runs = new List<int>();
        for (var i = 1; i <= taps; i++)
        {
            // Comparing the entries around a single tap ties a run to the tap that caused it,
            // where a total would only give the number of runs.
            var before = counted.Entries;
            _w.Tap(target);
            if (counted.Entries > before) runs.Add(i);
        }

        Assert.Equal(runsAt, runs);
        Assert.Equal(Enumerable.Repeat("ClickMax < ClickCount ", errors), _log.Errors);
        if (errors > 0) Assert.Equal(start, counter.ClickCount);
    }

    /// <summary>
    /// Counting does not depend on having a block to run: with limit 2 the first tap gives 1 and
    /// the second reaches the limit and resets to 0.
    /// </summary>
    [Fact]
    public void A_counter_without_a_flowchart_keeps_counting_and_resetting()
    {
        var target = PuzzleWorld.Tappable("Loose", 0, 0);
        var counter = target.AddComponent<ClickCountBlock>();
        counter.ClickMax = 2;
        _w.Step();
        _w.Tap(target);
        Assert.Equal(1, counter.ClickCount);
        _w.Tap(target);
        Assert.Equal(0, counter.ClickCount);
    }

    /// <summary>
    /// The ball starts 5 units away, so the first step makes no contact. Moving it onto the zone
    /// gives one begin and two stays in three steps, and moving it off adds only the end, since the
    /// second step outside brings no further entry. The variable still holds the ball after contact
    /// has ended.
    /// </summary>
    [Fact]
    public void A_trigger_contact_runs_the_block_on_begin_each_stay_and_end_and_stores_the_other_object()
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var other = fc.AddVariable<SceneObjectVariable>("other");
        var block = fc.AddBlock("OnTouch");
        var touched = block.AddCommand<Probe>();
        var zone = fc.SceneObject.AddComponent<BoxCollider2D>();
        zone.IsTrigger = true;
        var handler = fc.SceneObject.AddComponent<RefObjHandler>();
        handler.Store(other);
        block.SetEventHandler(handler);
        var ball = PuzzleWorld.Tappable("Ball", 5, 0);

        _w.Step();
        Assert.Equal(0, touched.Entries);
        ball.Transform.Position = System.Numerics.Vector3.Zero;
        _w.Step(3);
        var inside = touched.Entries;
        ball.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        _w.Step(2);

        Assert.Equal(3, inside); // begin, then two stays
        Assert.Equal(4, touched.Entries); // and the end
        Assert.Same(ball, other.Value);
    }

    /// <summary>
    /// The ball overlaps the zone from the start, so two steps give one begin and one stay. No
    /// variable is stored in the handler, and that must not log an error.
    /// </summary>
    [Fact]
    public void A_trigger_handler_without_a_variable_only_runs_the_block()
    {
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var block = fc.AddBlock("OnTouch");
        var touched = block.AddCommand<Probe>();
        fc.SceneObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        block.SetEventHandler(fc.SceneObject.AddComponent<Trigger2DRefObj>());
        PuzzleWorld.Tappable("Ball", 0, 0);
        _w.Step(2);
        Assert.Equal(2, touched.Entries);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The rows hold factories rather than finished commands, so the scene objects come into being
    /// inside the running test, when its world exists. The summary depends on listRoot alone for a
    /// holder: one with a list entry but no root still reads as not set. For click counts an empty
    /// list is enough to count as set, and its type name is printed.
    /// </summary>
    public static TheoryData<string, Func<Command>, string> Summaries => new()
    {
        { "no holder", () => new SceneObject().AddComponent<AddBlockEvent>(), "error: list not set " },
        { "holder without root", () => WithList(new ListHolder { list = [new SceneObject("A")] }), "error: list not set " },
        { "holder with root", () => WithList(new ListHolder { listRoot = new SceneObject("Root") }), "SetClickBlock  Root " },
        { "no records", () => new SceneObject().AddComponent<AddClickCountEvent>(), "error: list not set " },
        { "records", () => WithRecords([]), "SetClickBlock  System.Collections.Generic.List`1[TaleExtend.ClickCountValue] " },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void Editor_summaries_mark_a_missing_list(string setup, Func<Command> make, string summary)
    {
        // The label only tells the cases apart in the test results.
        Assert.False(string.IsNullOrEmpty(setup));
        Assert.Equal(summary, make().GetSummary());
    }

    private static AddBlockEvent WithList(ListHolder holder)
    {
        var c = new SceneObject().AddComponent<AddBlockEvent>();
        c.List = holder;
        return c;
    }

    private static AddClickCountEvent WithRecords(List<ClickCountValue> records)
    {
        var c = new SceneObject().AddComponent<AddClickCountEvent>();
        c.list = records;
        return c;
    }

    /// <summary>
    /// Each builder gets the object A and the block to put the faulty command in. Entry numbers in
    /// the messages count from zero, so "entry 1" is the second one. Both two-entry cases put a
    /// valid A first, to show that the data is checked in full before anything is added.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Block>, string> Gaps => new()
    {
        { "absent List", (_, b) => b.AddCommand<AddBlockEvent>(), "AddBlockEvent: List is not set" },
        {
            "destroyed entry", (a, b) =>
            {
                var gone = new SceneObject("Gone");
                SceneObject.Destroy(gone);
                b.AddCommand<AddBlockEvent>().List = new ListHolder { list = [a, gone] };
            },
            "AddBlockEvent: List entry 1 is missing"
        },
        { "absent list", (_, b) => b.AddCommand<AddClickCountEvent>(), "AddClickCountEvent: list is not set" },
        {
            "record without Obj", (a, b) => b.AddCommand<AddClickCountEvent>().list =
                [new ClickCountValue { Obj = a, MaxCount = 1 }, new ClickCountValue { MaxCount = 1 }],
            "AddClickCountEvent: list entry 1 has no Obj"
        },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_gap_in_the_scene_data_logs_one_error_and_holds_the_block_with_nothing_added(
        string setup, Action<SceneObject, Block> build, string error)
    {
        Assert.False(string.IsNullOrEmpty(setup));
        var fc = new SceneObject("Game").AddComponent<Flowchart>();
        var a = new SceneObject("A");
        var block = fc.AddBlock("Start");
        build(a, block);
        // This probe sits behind the faulty command, so a count of zero proves that the block did
        // not move on.
        var after = block.AddCommand<Probe>();

        fc.ExecuteBlock("Start");
        // Several steps pass so that an error repeated per frame would show up as more than one
        // line.
        _w.Step(3);

        Assert.Equal([error], _log.Errors);
        Assert.Equal(0, after.Entries);
        Assert.True(block.IsExecuting());
        // A bare Transform means that even the valid entry ahead of the gap got no component.
        Assert.Equal([typeof(Transform)], a.Components.Select(c => c.GetType()));
    }
}
