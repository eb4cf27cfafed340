/*
 * Puts the runtime's lists through removals, reorderings and switching off and on, and compares
 * them with plain lists or LINQ results built beside them. Many tests share a set of named
 * patterns over 12 items, where Takes decides which ones go. Some check state straight after a
 * change and others after a Step, and the list must be right in both cases. Small nested
 * behaviours count what reaches them, so the shared journal is not needed.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// What the runtime keeps lists of (scene roots, colliders, sprites, an owner's routines) when many
/// come and go in any pattern: order kept, the right ones gone, nothing twice.
/// </summary>
public class RegistryTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>Which of 12 items (0..11) a pattern takes away.</summary>
    public static TheoryData<string> Patterns => new() { "front", "back", "even", "middle", "all-but-one", "none" };

    /// <summary>
    /// For example, "middle" takes 3 to 8 and leaves a run at each end, while "all-but-one" leaves
    /// just 4. A name without its own arm takes nothing, as "none" does, so a new pattern needs an
    /// arm here.
    /// </summary>
    private static bool Takes(string pattern, int i) => pattern switch
    {
        "front" => i < 5,
        "back" => i >= 7,
        "even" => i % 2 == 0,
        "middle" => i is >= 3 and < 9,
        "all-but-one" => i != 4,
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Destroyed_roots_leave_the_others_in_their_order_with_right_sibling_indexes(string pattern)
    {
        var scene = Scenes.Active;
        // Copied before anything is made, since the scene's own list changes below. It holds the
        // roots the harness brought.
        var before = scene.RootObjects.ToList();
        var made = Enumerable.Range(0, 12).Select(i => new SceneObject("r" + i)).ToList();
        for (var i = 0; i < made.Count; i++)
        {
            if (Takes(pattern, i)) SceneObject.Destroy(made[i]);
        }
        _h.Step();

        var kept = made.Where((_, i) => !Takes(pattern, i)).ToList();
        Assert.Equal(before.Concat(kept), scene.RootObjects);
        for (var i = 0; i < scene.RootObjects.Count; i++)
        {
            // Access by index and enumeration must agree, even where removed roots lay between the
            // kept ones.
            Assert.Same(scene.RootObjects[i], scene.RootObjects.ToList()[i]);
            Assert.Equal(i, scene.RootObjects[i].Transform.SiblingIndex);
        }
        Assert.Equal(kept, made.Where(o => SceneObject.Find(o.Name) is not null));
    }

    [Fact]
    public void Roots_reorder_and_reparent_after_removals()
    {
        var scene = Scenes.Active;
        var camera = scene.RootObjects[0];
        var r = Enumerable.Range(0, 6).Select(i => new SceneObject("r" + i)).ToList();
        SceneObject.Destroy(r[1]);
        SceneObject.Destroy(r[3]);
        // After the two removals the roots are camera, r0, r2, r4, r5. Moving r5 to index 1 gives
        // camera, r5, r0, r2, r4, and parenting r0 under r4 then takes r0 out.
        r[5].Transform.SetSiblingIndex(1);
        r[0].Transform.SetParent(r[4].Transform);
        Assert.Equal([camera, r[5], r[2], r[4]], scene.RootObjects);
        // A root that returns goes to the end, after r4. Moving r2 last then leaves r0 at index 3.
        r[0].Transform.SetParent(null);
        r[2].Transform.SetAsLastSibling();
        Assert.Equal([camera, r[5], r[4], r[0], r[2]], scene.RootObjects);
        Assert.Equal(3, r[0].Transform.SiblingIndex);
    }

    [Fact]
    public void Reordering_a_root_while_walking_the_roots_is_refused_and_keeps_it_in_its_place()
    {
        var r = Enumerable.Range(0, 4).Select(i => new SceneObject("r" + i)).ToList();
        // The enumerator is driven by hand so that the walk stays open while the reorder is tried.
        // Disposing it ends the walk, and the same call then succeeds.
        var walk = Scenes.Active.RootObjects.GetEnumerator();
        Assert.True(walk.MoveNext());
        Assert.Throws<InvalidOperationException>(() => r[1].Transform.SetAsLastSibling());
        walk.Dispose();
        Assert.Equal(["Main Camera", "r0", "r1", "r2", "r3"], Scenes.Active.RootObjects.Select(o => o.Name));
        // The camera is 0 and r0 is 1, so r1 is still at 2: the refused call changed nothing.
        Assert.Equal(2, r[1].Transform.SiblingIndex);
        r[1].Transform.SetAsLastSibling();
        Assert.Equal(["Main Camera", "r0", "r2", "r3", "r1"], Scenes.Active.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Destroying_roots_while_walking_the_roots_visits_each_remaining_root_once()
    {
        var r = Enumerable.Range(0, 8).Select(i => new SceneObject("r" + i)).ToList();
        var seen = new List<SceneObject>();
        foreach (var root in Scenes.Active.RootObjects)
        {
            seen.Add(root);
            if (root == r[2])
            {
                // r3 lies ahead of the walk and must be skipped; r0 lies behind it, and its
                // removal must not make the walk miss or repeat a root. The root added next is not
                // visited in this walk.
                SceneObject.Destroy(r[3]);
                SceneObject.Destroy(r[0]);
                _ = new SceneObject("late");
            }
        }
        // r0 is expected here because it was seen before it was destroyed.
        Assert.Equal(Scenes.Active.RootObjects.Take(1).Concat([r[0], r[1], r[2], r[4], r[5], r[6], r[7]]), seen);
        Assert.Equal(["Main Camera", "r1", "r2", "r4", "r5", "r6", "r7", "late"], Scenes.Active.RootObjects.Select(o => o.Name));
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Removed_colliders_take_no_taps_and_the_rest_still_do(string pattern)
    {
        var made = new List<(SceneObject Object, Tapped Taps)>();
        for (var i = 0; i < 12; i++)
        {
            var o = new SceneObject("c" + i);
            // Centres are 0.5 apart and boxes 0.4 wide, so gaps of 0.1 remain and a tap on one
            // centre can hit just one box.
            o.Transform.Position = new Vector3(i * 0.5f - 3, 0, 0);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
            made.Add((o, o.AddComponent<Tapped>()));
        }
        _h.Step();
        for (var i = 0; i < made.Count; i++)
        {
            if (!Takes(pattern, i)) continue;
            // Half go for good, half are switched off and on and off again: each must be listed once or not at all.
            if (i % 4 == 0) SceneObject.Destroy(made[i].Object);
            else
            {
                var c = made[i].Object.GetComponent<BoxCollider2D>()!;
                c.Enabled = false;
                c.Enabled = true;
                c.Enabled = false;
            }
        }
        _h.Step();
        // Taps all 12 places, including those whose collider is gone or off.
        for (var i = 0; i < made.Count; i++) _h.Tap(i * 0.5f - 3, 0);
        for (var i = 0; i < made.Count; i++)
        {
            if (made[i].Object.IsDestroyed) continue;
            // Exactly 1, so a collider that was hit twice would fail as surely as one that was
            // lost.
            Assert.Equal(Takes(pattern, i) ? 0 : 1, made[i].Taps.Count);
        }
    }

    [Fact]
    public void A_collider_switched_on_again_reports_each_contact_once()
    {
        var a = new SceneObject("a");
        var trigger = a.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        var touches = a.AddComponent<Touches>();
        var b = new SceneObject("b");
        var other = b.AddComponent<BoxCollider2D>();
        _h.Step();
        Assert.Equal(["begin b"], touches.Seen);
        // Both sides go off and on between two steps while still overlapping. The next step must
        // treat it as the same contact: one stay, with no end, no second begin and no double
        // report.
        other.Enabled = false;
        other.Enabled = true;
        trigger.Enabled = false;
        trigger.Enabled = true;
        _h.Step();
        Assert.Equal(["begin b", "stay b"], touches.Seen);
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Sprites_switched_off_and_on_draw_in_sorting_order_then_in_the_order_they_went_live(string pattern)
    {
        var made = new List<SpriteRenderer>();
        for (var i = 0; i < 12; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            s.SortingOrder = i % 3;
            made.Add(s);
        }
        // A model of the order of going live: a sprite switched off leaves it, and one switched on
        // again joins at the end.
        var expected = made.ToList();
        for (var i = 0; i < made.Count; i++)
        {
            if (!Takes(pattern, i)) continue;
            made[i].Enabled = false;
            expected.Remove(made[i]);
            // Odd items stay off. With "front", 1 and 3 vanish while 0, 2 and 4 return, so order 0
            // draws as s6, s9, s0.
            if (i % 2 == 1) continue;
            made[i].Enabled = true; // back on: now the newest of its order
            expected.Add(made[i]);
        }
        // LINQ's OrderBy is stable, so equal sorting orders keep the sequence of the model list.
        Assert.Equal(expected.OrderBy(s => s.SortingOrder), _h.Runtime.Sprites.InDrawOrder());
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(33, 4)]
    [InlineData(100, 7)]
    [InlineData(257, 1000)]
    public void Sprites_of_many_orders_draw_sorted_with_ties_in_the_order_they_went_live(int count, int orders)
    {
        // The seed comes from the case's own numbers, so each case repeats exactly.
        var rng = new Random(count * 31 + orders);
        var made = new List<SpriteRenderer>();
        for (var i = 0; i < count; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            // Spreads the orders around zero: 7 orders give -3 to 3, while 1 order gives 0
            // throughout and makes every sprite a tie.
            s.SortingOrder = rng.Next(orders) - orders / 2;
            made.Add(s);
        }
        Assert.Equal(made.OrderBy(s => s.SortingOrder), _h.Runtime.Sprites.InDrawOrder());

        // Re-ordered in place: sorted again, still stable.
        foreach (var s in made.Where((_, i) => i % 3 == 0)) s.SortingOrder = rng.Next(orders);
        // A new sorting order does not count as going live again, so ties still follow creation
        // order, which is how the list was filled.
        Assert.Equal(made.OrderBy(s => s.SortingOrder), _h.Runtime.Sprites.InDrawOrder());
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Stopped_routines_end_and_the_others_run_on_then_stop_all_ends_them_newest_first(string pattern)
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var log = new List<string>();
        // StartRoutine runs each loop up to its first yield. That puts it inside the try block,
        // without which stopping it before a Step would log no end line.
        var handles = Enumerable.Range(0, 12).Select(i => host.StartRoutine(Loop(i, log))).ToList();
        for (var i = 0; i < handles.Count; i++)
        {
            if (Takes(pattern, i)) host.StopRoutine(handles[i]);
        }
        var running = Enumerable.Range(0, 12).Where(i => !Takes(pattern, i)).ToList();
        // Stopping runs the finally block at once, so the end lines are there before any frame.
        Assert.Equal(Enumerable.Range(0, 12).Where(i => Takes(pattern, i)).Select(i => $"end {i}"), log);
        Assert.Equal(running, Enumerable.Range(0, 12).Where(i => handles[i].IsRunning));

        log.Clear();
        _h.Step();
        Assert.Equal(running.Select(i => $"tick {i}"), log);

        log.Clear();
        host.StopAllRoutines();
        // Stopping all goes from the newest routine back to the oldest, the reverse of the tick
        // order checked above.
        Assert.Equal(running.AsEnumerable().Reverse().Select(i => $"end {i}"), log);
        Assert.DoesNotContain(handles, h => h.IsRunning);
    }

    [Fact]
    public void An_owner_that_starts_and_ends_routines_for_long_keeps_a_short_list()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var keeper = host.StartRoutine(Loop(-1, []));
        for (var frame = 0; frame < 500; frame++)
        {
            // Each frame leaves two finished routines behind: one that ends by itself in the Step
            // and one stopped straight away. That makes 1000 over the run.
            host.StartRoutine(Once());
            host.StopRoutine(host.StartRoutine(Loop(frame, [])));
            _h.Step();
        }
        Assert.True(keeper.IsRunning);
        // The raw count may include places of ended routines, but has to stay far below 1000.
        // Enumerating the list must give the keeper alone.
        Assert.InRange(host.Routines!.RawCount, 1, 80);
        Assert.Same(keeper.Routine, Assert.Single(host.Routines));
    }

    /// <summary>
    /// Ticks once per frame from the first step after it starts. It has no end of its own, so the
    /// end line appears when the routine is stopped.
    /// </summary>
    private static IEnumerator Loop(int i, List<string> log)
    {
        try
        {
            while (true)
            {
                yield return null;
                log.Add($"tick {i}");
            }
        }
        finally
        {
            log.Add($"end {i}");
        }
    }

    private static IEnumerator Once()
    {
        yield return null;
    }

    public sealed class Host : Behaviour;

    public sealed class Tapped : Behaviour
    {
        public int Count;

        protected internal override void OnPointerTap() => Count++;
    }

    public sealed class Touches : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected internal override void OnTriggerBegin2D(Collider2D other) => Seen.Add("begin " + other.SceneObject.Name);

        protected internal override void OnTriggerStay2D(Collider2D other) => Seen.Add("stay " + other.SceneObject.Name);
    }
}
