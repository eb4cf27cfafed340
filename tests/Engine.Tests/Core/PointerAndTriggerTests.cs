/*
 * Checks how pointer input and overlapping colliders turn into hooks. Pointer tests set a position
 * and pressed state, then step so the runtime acts on it; trigger tests move objects between
 * steps. Recorder notes what arrives, and the journal is filtered down to the lines that matter.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class PointerAndTriggerTests : IDisposable
{
    private readonly Harness _h = new();

    public PointerAndTriggerTests() => Recorder.Journal.Clear();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Makes an object that can be hit, sorted and observed. Adding the recorder notes Load and
    /// Enable, so callers clear the journal before they act.
    /// </summary>
    private static SceneObject Box(string name, float x, float y, float z = 0, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        o.AddComponent<BoxCollider2D>();
        o.AddComponent<SpriteRenderer>().SortingOrder = order;
        o.AddComponent<Recorder>();
        return o;
    }

    [Fact]
    public void A_press_and_release_on_the_topmost_collider_is_one_tap()
    {
        Box("back", 0, 0, z: 1);
        Box("low", 0.2f, 0, order: 0);
        Box("high", 0.1f, 0, order: 5);
        Recorder.Journal.Clear();
        // x = 0.15 lies inside all three boxes, so the sorting order of 5 has to decide.
        _h.Tap(0.15f, 0);
        // Removing just the per-frame hooks leaves any pointer line from "back" or "low" visible,
        // which would fail the check.
        Assert.Equal(["high:Down", "high:Up", "high:Tap"], Recorder.Journal.Where(l => !l.Contains("Update") && !l.Contains("Late") && !l.Contains("First")));
    }

    [Fact]
    public void Releasing_elsewhere_is_no_tap_and_moving_while_held_is_a_drag()
    {
        Box("a", 0, 0);
        Recorder.Journal.Clear();
        _h.Runtime.Input.SetPointer(Harness.ScreenOf(0, 0), true);
        _h.Step();
        // The pointer leaves the box while held, yet the drag still belongs to "a", and so do the
        // later Up and DragEnd. Up comes before DragEnd.
        _h.Runtime.Input.SetPointer(Harness.ScreenOf(3, 3), true);
        _h.Step();
        _h.Runtime.Input.SetPointer(Harness.ScreenOf(3, 3), false);
        _h.Step();
        var events = Recorder.Journal.Where(l => l is "a:Down" or "a:DragBegin" or "a:Up" or "a:DragEnd" or "a:Tap");
        Assert.Equal(["a:Down", "a:DragBegin", "a:Up", "a:DragEnd"], events);
    }

    [Fact]
    public void A_disabled_collider_takes_no_pointer_events()
    {
        var o = Box("a", 0, 0);
        o.GetComponent<BoxCollider2D>()!.Enabled = false;
        Recorder.Journal.Clear();
        _h.Tap(0, 0);
        Assert.DoesNotContain("a:Tap", Recorder.Journal);
    }

    [Fact]
    public void Trigger_contacts_begin_stay_and_end()
    {
        var mover = new SceneObject("mover");
        mover.AddComponent<CircleCollider2D>().IsTrigger = true;
        mover.AddComponent<Recorder>();
        mover.Transform.Position = new Vector3(-5, 0, 0);
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider2D>();
        Recorder.Journal.Clear();

        _h.Step();
        mover.Transform.Position = new Vector3(0.9f, 0, 0); // circle radius 0.5 reaches the box edge at 0.5
        // At x = 0.9 the circle reaches left to 0.4, inside the box edge at 0.5. The first step
        // gives Begin, the second Stay.
        _h.Step(2);
        mover.Transform.Position = new Vector3(5, 0, 0);
        // End comes in the first step apart; the second shows that it is not repeated.
        _h.Step(2);
        Assert.Equal(["mover:Begin wall", "mover:Stay wall", "mover:End wall"],
            Recorder.Journal.Where(l => l.Contains(" wall")));
    }

    [Fact]
    public void Destroying_one_side_ends_the_contact_for_the_other()
    {
        var a = new SceneObject("a");
        a.AddComponent<CircleCollider2D>().IsTrigger = true;
        a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        b.AddComponent<CircleCollider2D>();
        _h.Step();
        SceneObject.Destroy(b);
        _h.Step();
        // The contact ends without another Stay, and the destroyed object's name must still be
        // readable when End is noted.
        Assert.Equal(["a:Begin b", "a:End b"], Recorder.Journal.Where(l => l.Contains(" b")));
    }

    [Fact]
    public void Sweep_finds_the_same_pairs_as_testing_every_pair()
    {
        // The fixed seed gives the same layout on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 20 - 10, 0);
            var c = o.AddComponent<CircleCollider2D>();
            c.IsTrigger = i % 2 == 0;
            c.Radius = 0.3f;
        }
        _h.Step();
        Assert.Equal(_h.Runtime.Physics.CountPairsAllPairs(), _h.Runtime.Physics.ContactCount);
        // Guards against an empty result: with no contacts, the two counts would agree without
        // proving anything.
        Assert.True(_h.Runtime.Physics.ContactCount > 10);
    }
}
