/*
 * Drives pointer input and 2D collisions through a headless runtime and checks how clickable,
 * draggable and trigger-handler components respond. Harness turns world points into screen pixels,
 * 100 to a unit with (0, 0) at (500, 500), and advances frames of 0.1 s, so input set between two
 * steps is seen by the next one. Blocks report through commands that write to the static
 * Harness.Journal. xUnit builds a new instance of the class for each test, and the new Harness
 * clears that journal.
 */
using System.Numerics;
using Engine;

namespace Flow.Tests;

public class InputTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The default size of 1 reaches half a unit to each side of the position, so a box at (2, 2)
    /// covers 1.5 to 2.5 on both axes.
    /// </summary>
    private static SceneObject Box(string name, float x, float y, float size = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return o;
    }

    [Fact]
    public void A_tap_on_a_collider_raises_the_object_tapped_event_once_and_runs_the_handlers_block()
    {
        var ball = Box("Ball", 2, 2);
        var clickable = ball.AddComponent<Clickable2D>();
        var (chart, block) = Harness.Chart("OnTap", typeof(Passing));
        var handler = chart.SceneObject.AddComponent<ObjectTappedHandler>();
        handler.clickableObject = clickable;
        block.SetEventHandler(handler);
        var raised = new List<Clickable2D>();
        void OnTapped(Clickable2D c) => raised.Add(c);
        // ObjectTapped is static and outlives the runtime, so the finally block has to detach the
        // listener or it would stay subscribed during later tests.
        Clickable2D.ObjectTapped += OnTapped;
        try
        {
            _h.Tap(2, 2);
            Assert.Equal([clickable], raised);
            Assert.Equal(["enter OnTap"], Harness.Journal);

            clickable.ClickEnabled = false;
            _h.Tap(2, 2);
            Assert.Single(raised);
        }
        finally
        {
            Clickable2D.ObjectTapped -= OnTapped;
        }
    }

    [Fact]
    public void The_tap_operation_runs_on_every_tap_whatever_the_enabled_flag()
    {
        var ball = Box("Ball", 0, 0);
        var counting = ball.AddComponent<CountingClickable>();
        counting.ClickEnabled = false;
        _h.Tap(0, 0);
        // This tap lands at (3, 3), outside the box around the origin, so it must leave the count
        // at 1.
        _h.Tap(3, 3);
        Assert.Equal(1, counting.Taps);
    }

    [Fact]
    public void A_drag_moves_the_object_by_the_pointer_delta_in_late_update_and_returns_on_cancel()
    {
        var piece = Box("Piece", 1, 1);
        piece.Transform.Position = new Vector3(1, 1, 3);
        var drag = piece.AddComponent<Draggable2D>();
        drag.ReturnDuration = 0.5f;
        var probe = new SceneObject("Probe").AddComponent<UpdateProbe>();
        probe.Watched = drag;
        var cancelled = 0;
        drag.DragCancelled += _ => cancelled++;

        // The press is 0.2 off centre, so moving by the pointer delta (1, -0.5) ends at (2, 0.5),
        // while snapping to the pointer would end at (2.2, 0.7). The depth of 3 must survive the
        // move.
        _h.Pointer(1.2f, 1.2f, true);
        _h.Step();
        _h.Pointer(2.2f, 0.7f, true);
        _h.Step();
        // The drag step only asked for the move; the per-frame update still saw the old place.
        Assert.Equal((true, new Vector3(1, 1, 3)), probe.Seen);
        Assert.False(drag.HasPendingPosition);
        AssertNear(new Vector3(2, 0.5f, 3), piece.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 3), drag.StartingPosition);

        // Released with no drag target listed, the drag is cancelled; five frames of 0.1 s then
        // cover the 0.5 s return.
        _h.Pointer(2.2f, 0.7f, false);
        _h.Step();
        Assert.Equal(1, cancelled);
        _h.Step(5);
        Assert.Equal(new Vector3(1, 1, 3), piece.Transform.Position);
    }

    [Fact]
    public void A_drop_over_a_drag_target_completes_the_drag_and_stays_without_the_return_flag()
    {
        var target = Box("Target", 3, 0).GetComponent<BoxCollider2D>()!;
        var piece = Box("Piece", 0, 0, 0.5f);
        var drag = piece.AddComponent<Draggable2D>();
        drag.DragTargets.Add(target);
        drag.ReturnOnCompleted = false;
        Collider2D? completedOn = null;
        drag.DragCompleted += (_, c) => completedOn = c;

        _h.Drag(Vector2.Zero, new Vector2(3, 0));
        // The extra frames give a return motion time to show before the position is checked.
        _h.Step(4);
        Assert.Same(target, completedOn);
        AssertNear(new Vector3(3, 0, 0), piece.Transform.Position);
    }

    [Fact]
    public void A_drag_with_dragging_disabled_moves_nothing()
    {
        var piece = Box("Piece", 0, 0);
        var drag = piece.AddComponent<Draggable2D>();
        drag.DragEnabled = false;
        var cancelled = 0;
        drag.DragCancelled += _ => cancelled++;
        _h.Drag(Vector2.Zero, new Vector2(2, 2));
        Assert.Equal(Vector3.Zero, piece.Transform.Position);
        Assert.Equal(0, cancelled);
    }

    /// <summary>
    /// Stay is expected twice because the test steps two frames in that phase; each entry is the
    /// phase that was set when the block ran.
    /// </summary>
    public static TheoryData<PhysicsMessageType, string[]> Kinds => new()
    {
        { PhysicsMessageType.Begin, ["begin"] },
        { PhysicsMessageType.Stay, ["stay", "stay"] },
        { PhysicsMessageType.End, ["end"] },
        { PhysicsMessageType.Begin | PhysicsMessageType.End, ["begin", "end"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_2D_trigger_handler_runs_its_block_only_on_the_kinds_it_selects(PhysicsMessageType kinds, string[] expected)
    {
        var (chart, block) = Harness.Chart("OnTrigger", typeof(MarkPhase));
        chart.SceneObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        var handler = chart.SceneObject.AddComponent<Physics2DEventHandler>();
        handler.FireOn = kinds;
        block.SetEventHandler(handler);
        var other = Box("Other", 5, 5);

        // A run while the boxes are still apart would write "none" to the journal and fail the
        // comparison.
        MarkPhase.Phase = "none";
        _h.Step();
        MarkPhase.Phase = "begin";
        other.Transform.Position = Vector3.Zero;
        _h.Step();
        MarkPhase.Phase = "stay";
        _h.Step(2);
        MarkPhase.Phase = "end";
        other.Transform.Position = new Vector3(5, 5, 0);
        _h.Step();
        Assert.Equal(expected, Harness.Journal);
    }

    [Fact]
    public void The_trigger_handlers_tag_filter_passes_only_the_listed_tags()
    {
        var (chart, block) = Harness.Chart("OnTrigger", typeof(MarkPhase));
        chart.SceneObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        var handler = chart.SceneObject.AddComponent<Physics2DEventHandler>();
        handler.TagFilter.Add("Player");
        block.SetEventHandler(handler);
        MarkPhase.Phase = "hit";
        var stranger = Box("Stranger", 0, 0);
        _h.Step();
        Assert.Empty(Harness.Journal);
        // The stranger still overlaps in this frame, so a single hit shows that the tagged object
        // alone got through.
        Box("Hero", 0, 0).Tag = "Player";
        _h.Step();
        Assert.Equal(["hit"], Harness.Journal);
        Assert.NotNull(stranger);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public sealed class CountingClickable : Clickable2D
    {
        public int Taps;

        protected override void OnClick()
        {
            Taps++;
            base.OnClick();
        }
    }

    /// <summary>
    /// Keeps the last state seen while a move was pending. If no update sees one, Seen stays
    /// (false, zero) and the assertion on it fails.
    /// </summary>
    public sealed class UpdateProbe : Behaviour
    {
        public Draggable2D? Watched;
        public (bool Pending, Vector3 Position) Seen;

        protected override void OnUpdate()
        {
            if (Watched!.HasPendingPosition) Seen = (true, Watched.Transform.Position);
        }
    }

    public sealed class MarkPhase : Command
    {
        public static string Phase = "";

        public override void OnEnter()
        {
            Harness.Journal.Add(Phase);
            Continue();
        }
    }
}
