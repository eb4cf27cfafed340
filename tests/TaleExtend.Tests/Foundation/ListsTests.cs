/*
 * Checks the object lists: collecting active children, a holder that adds them to its own list,
 * random picks and shuffles, and lookup of callback records by distance. Small hierarchies are
 * built by Child and Family, and Targets supplies two records at known positions. Random results
 * are tested by what must hold for any outcome, such as the same elements remaining, and not by a
 * particular order.
 */
using System.Numerics;
using Engine;

namespace TaleExtend.Tests.Foundation;

public sealed class ListsTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Appends the new object as the parent's last child, so the order of calls is the sibling
    /// order that the tests expect.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.SetActive(active);
        return o;
    }

    /// <summary>Root with children A (active, with child A1), B (inactive) and C (active).</summary>
    private static (SceneObject Root, SceneObject A, SceneObject C) Family()
    {
        var root = new SceneObject("Root");
        var a = Child(root, "A");
        Child(a, "A1");
        Child(root, "B", active: false);
        var c = Child(root, "C");
        return (root, a, c);
    }

    /// <summary>
    /// A1 is left out as a grandchild and B as inactive. With the root switched off the result is
    /// empty, although A and C were not switched off themselves.
    /// </summary>
    [Fact]
    public void The_child_list_holds_the_active_direct_children_in_sibling_order()
    {
        var (root, a, c) = Family();
        var util = Singleton<TaleUtil>.Instance!;

        Assert.Equal([a, c], util.GetChildObjList(root));

        root.SetActive(false);
        Assert.Empty(util.GetChildObjList(root));
    }

    /// <summary>
    /// D is added after the first call and must not appear: the children are taken once and later
    /// changes under the root are not followed. The returned list is the holder's own, so a caller
    /// that edits it edits the holder.
    /// </summary>
    [Fact]
    public void The_holder_appends_the_roots_active_children_once()
    {
        var (root, a, c) = Family();
        var x = new SceneObject("X");
        var holder = new ListHolder { listRoot = root, list = [x] };

        var first = holder.GetList();
        Child(root, "D");
        var second = holder.GetList();

        Assert.Same(holder.list, first);
        Assert.Same(first, second);
        Assert.Equal([x, a, c], second);
    }

    /// <summary>
    /// A call without a root does not use up the one-time append. The removed A therefore comes
    /// back as a child of the root, giving X, A, C.
    /// </summary>
    [Fact]
    public void The_holder_appends_at_the_first_use_that_finds_a_root()
    {
        var (root, a, c) = Family();
        var x = new SceneObject("X");
        var holder = new ListHolder { list = [x, a] };

        Assert.Equal([x, a], holder.GetList());
        holder.Remove(a);
        holder.listRoot = root;

        Assert.Equal([x, a, c], holder.GetList());
    }

    [Fact]
    public void Removal_takes_the_first_equal_entry_only()
    {
        var x = new SceneObject("X");
        var y = new SceneObject("Y");
        var holder = new ListHolder { list = [x, y, x] };

        holder.Remove(x);
        holder.Remove(new SceneObject("absent"));

        Assert.Equal([y, x], holder.list);
    }

    [Fact]
    public void A_random_pick_is_an_element_of_the_list_with_its_root_children_and_each_can_come_up()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = Child(root, "B");
        Child(root, "Hidden", active: false);
        var holder = new ListHolder { list = [a], listRoot = root };

        // With two equally likely elements, 60 draws miss one of them with a chance of 2 in 2^60,
        // so the checks below do not fail by bad luck in practice. The final list shows that 60
        // calls still appended B once.
        var picks = Enumerable.Range(0, 60).Select(_ => holder.GetRandom()).ToList();

        Assert.All(picks, p => Assert.Contains(p, new[] { a, b }));
        Assert.Contains(a, picks);
        Assert.Contains(b, picks);
        Assert.Equal([a, b], holder.list);
    }

    /// <summary>
    /// The root's only child is inactive, so nothing is appended and the pick has to return null
    /// instead of indexing an empty list.
    /// </summary>
    [Fact]
    public void A_random_pick_from_an_empty_holder_is_none()
    {
        var root = new SceneObject("Root");
        Child(root, "B", active: false);

        Assert.Null(new ListHolder { listRoot = root }.GetRandom());
    }

    [Fact]
    public void Shuffles_keep_the_elements_and_exchange_positions_only()
    {
        var objs = Enumerable.Range(0, 6).Select(i =>
        {
            var o = new SceneObject("O" + i);
            o.Transform.Position = new Vector3(i, 2 * i, 0);
            return o;
        }).ToList();
        // The spread makes a separate list, so objs keeps the original order to compare with.
        var holder = new ListHolder { list = [.. objs] };
        var positions = objs.Select(o => o.Transform.Position).ToHashSet();

        // Moves the objects but leaves the list order; RandomIndex below does the reverse. Sets
        // ignore order, and no change is demanded, because a shuffle may end where it began.
        holder.RandomPos();
        Assert.Equal(objs, holder.list);
        Assert.Equal(positions, objs.Select(o => o.Transform.Position).ToHashSet());

        holder.RandomIndex();
        Assert.Equal(objs.ToHashSet(), holder.list.ToHashSet());
        // A set hides duplicates, so the count is needed to show that no element was repeated.
        Assert.Equal(6, holder.list.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_shuffle_of_fewer_than_two_elements_changes_nothing(int count)
    {
        var list = Enumerable.Range(0, count).ToList();
        Singleton<TaleUtil>.Instance!.RandomIndex(ref list);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    /// <summary>T1 at (3, 0) and T2 at (1, 0), both at z = 7.</summary>
    private static CallbackObjList Targets(bool firstActive = true)
    {
        var t1 = new SceneObject("T1");
        t1.Transform.Position = new Vector3(3, 0, 7);
        t1.SetActive(firstActive);
        var t2 = new SceneObject("T2");
        t2.Transform.Position = new Vector3(1, 0, 7);
        return new CallbackObjList
        {
            list = [new CallbackObj { targetObj = t1, callbackBlock = "one" }, new CallbackObj { targetObj = t2, callbackBlock = "two" }],
        };
    }

    /// <summary>
    /// The first record within reach wins, not the nearest: from the origin with reach 3, T1 at
    /// exactly 3 beats T2 at 1. From (0, 4), T1 is 5 away and T2 about 4.12, so a reach of 4.99
    /// drops T1 and finds T2. An inactive T1 is skipped just when checkOnlyActive is set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3f, true, false, "one")]
    [InlineData(0, 0, 0.5f, true, false, null)]
    [InlineData(0, 0, 3f, false, true, "two")]
    [InlineData(0, 0, 3f, false, false, "one")]
    [InlineData(3, 0, 0f, true, false, "one")]
    [InlineData(1, 0, 0f, true, true, "two")]
    [InlineData(0, 4, 5f, true, false, "one")]
    [InlineData(0, 4, 4.99f, true, false, "two")]
    public void The_distance_query_returns_the_first_target_within_reach_in_x_and_y(
        float x, float y, float distance, bool firstActive, bool checkOnlyActive, string? expected)
    {
        var targets = Targets(firstActive);

        // The query is at z = 5 and the targets at z = 7, so the rows with reach 0 succeed only if
        // z is ignored.
        var hit = targets.InDistanceObj(new Vector3(x, y, 5), distance, checkOnlyActive);

        Assert.Equal(expected, hit?.callbackBlock);
    }

    [Fact]
    public void The_query_from_an_object_uses_its_world_position_and_passes_over_records_without_a_target()
    {
        var targets = Targets();
        targets.list.Insert(0, new CallbackObj { callbackBlock = "none" });
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(1, 0, -3);

        Assert.Equal("two", targets.InDistanceObj(probe, 0f, false)?.callbackBlock);
    }

    [Fact]
    public void Record_removal_by_object_takes_the_first_record_and_by_record_that_very_one()
    {
        var targets = Targets();
        var t2 = targets.list[1].targetObj!;
        var again = new CallbackObj { targetObj = t2, callbackBlock = "again" };
        targets.list.Add(again);

        targets.Remove(t2);
        Assert.Equal(["one", "again"], targets.list.Select(r => r.callbackBlock));

        // A new record with the same target removes nothing: records are matched by identity, not
        // by content.
        targets.Remove(new CallbackObj { targetObj = t2 });
        Assert.Equal(2, targets.list.Count);
        targets.Remove(again);
        Assert.Equal(["one"], targets.list.Select(r => r.callbackBlock));
    }
}
