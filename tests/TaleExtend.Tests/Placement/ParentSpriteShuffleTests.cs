/*
 * Checks three scene commands: moving objects under a new parent, setting one sprite on many
 * renderers, and shuffling the positions of a group of objects. Each area has its own small
 * builders, and the tests run the command through Stage.Chart and Stage.Run, then compare the
 * scene with a state noted or known beforehand. The first two commands let the block continue even
 * when data is missing, while the shuffle holds its block, so repeated shuffles must stop the
 * block between runs.
 */
using System.Numerics;
using Engine;
using Flow;
using Tale;
using TaleExtend.Tests.Commands;
using TaleExtend.Tests.Motion;

namespace TaleExtend.Tests.Placement;

/// <summary>Opens the sprite command's editor-only fields to the tests.</summary>
public sealed class OpenSetSpriteData : SetSpriteData
{
    /// <summary>
    /// Returns the command's own list, so adding to it changes what the command will use.
    /// </summary>
    public List<SpriteRenderer?> Renderers => spriteRenderers;

    /// <summary>
    /// Returned by reference so that assigning to the property writes straight into the command's
    /// field.
    /// </summary>
    public ref SpriteData Sprite => ref sprite;
}

public class ParentSpriteShuffleTests : IDisposable
{
    private readonly Stage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Allows a small distance because world values recomputed through a rotated or scaled parent
    /// pick up rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The new parent is moved, turned by 30 degrees and scaled by 2, so an object that kept its
    /// local values instead of its world values would visibly jump. The parent's scale is equal in
    /// x and y, which lets a child at another angle keep its world scale without skew.
    /// </summary>
    [Fact]
    public void Re_parenting_keeps_each_objects_world_position_rotation_and_scale_in_list_order()
    {
        var parent = Stage.Obj("Basket", 5, 5, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var a = Stage.Obj("Apple", 1, 2, 0);
        a.Transform.EulerAngles = new Vector3(0, 0, 10);
        var oldParent = Stage.Obj("Tree", -3, 0, 0);
        oldParent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var b = Stage.Obj("Pear", -2, 1, 0);
        b.Transform.SetParent(oldParent.Transform);
        // Taken after Pear has joined its old parent, so the baseline is the world state just
        // before the command runs.
        var before = new[] { a, b }.Select(o => (o.Transform.Position, o.Transform.EulerAngles.Z, o.Transform.LossyScale)).ToArray();

        var (_, next, block) = _s.Chart<SetParentTransform>(c =>
        {
            c.Parent = parent;
            // Listed as Pear, then Apple, the reverse of their creation, so the child indexes
            // below prove that the list sets the order.
            c.datas = [new SceneObjectData(b), new SceneObjectData(a)];
        });
        using var log = new Logged();
        Stage.Run(block);

        Assert.Same(b.Transform, parent.Transform.GetChild(0));
        Assert.Same(a.Transform, parent.Transform.GetChild(1));
        var objs = new[] { a, b };
        for (var i = 0; i < objs.Length; i++)
        {
            Near(before[i].Position, objs[i].Transform.Position);
            Assert.Equal(before[i].Z, objs[i].Transform.EulerAngles.Z, 3);
            Near(before[i].LossyScale, objs[i].Transform.LossyScale);
        }
        Assert.Empty(log.Lines);
        Assert.True(next.Entered);
    }

    /// <summary>
    /// Both checks are made even if the first one fails, so a missing parent and missing datas give
    /// two lines, parent first. An empty list is reported just like an absent one, whereas an unset
    /// entry inside a list ("gap") is passed over without a message.
    /// </summary>
    public static TheoryData<bool, string, string[], bool> ParentCases => new()
    {
        // parent set, datas ("absent", "empty", "one", "gap"), info lines, apple re-parented
        { true, "empty", ["datas is Null"], false },
        { true, "absent", ["datas is Null"], false },
        { false, "one", ["Parent is Null"], false },
        { false, "empty", ["Parent is Null", "datas is Null"], false },
        { false, "absent", ["Parent is Null", "datas is Null"], false },
        { true, "gap", [], true },
    };

    /// <summary>
    /// Missing data is logged as information, not as an error, and the Probe must be entered in
    /// each case.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentCases))]
    public void Re_parenting_logs_what_is_missing_and_always_continues(bool parentSet, string datas, string[] lines, bool moved)
    {
        var parent = Stage.Obj("Basket", 5, 5, 0);
        var apple = Stage.Obj("Apple", 1, 2, 0);
        var (_, next, block) = _s.Chart<SetParentTransform>(c =>
        {
            c.Parent = parentSet ? parent : null;
            c.datas = datas switch
            {
                "absent" => null!,
                "empty" => [],
                "one" => [new SceneObjectData(apple)],
                _ => [default, new SceneObjectData(apple)],
            };
        });
        using var log = new Logged();
        Stage.Run(block);
        Assert.Equal(lines, log.Of(LogType.Info));
        Assert.Empty(log.Of(LogType.Error));
        // Apple starts without a parent, so null here means that it was left alone.
        Assert.Equal(moved ? parent.Transform : null, apple.Transform.Parent);
        // Basket only shifts its children, with no rotation or scale, so the world position can be
        // compared exactly.
        Assert.Equal(new Vector3(1, 2, 0), apple.Transform.Position);
        Assert.True(next.Entered);
    }

    /// <summary>
    /// Putting the parent under itself or under its own descendant would make a loop in the
    /// hierarchy. Basket is entry 1 and its ancestor Tree is entry 2, so both are refused, and Pear
    /// at entry 3 proves that the loop carries on after an error.
    /// </summary>
    [Fact]
    public void An_entry_that_is_the_parent_or_above_it_is_skipped_with_one_error_and_the_rest_move()
    {
        var top = Stage.Obj("Tree", 0, 0, 0);
        var parent = Stage.Obj("Basket", 5, 5, 0);
        parent.Transform.SetParent(top.Transform);
        var apple = Stage.Obj("Apple", 1, 2, 0);
        var pear = Stage.Obj("Pear", -2, 1, 0);
        var (_, next, block) = _s.Chart<SetParentTransform>(c =>
        {
            c.Parent = parent;
            c.datas = [new SceneObjectData(apple), new SceneObjectData(parent), new SceneObjectData(top), new SceneObjectData(pear)];
        });
        using var log = new Logged();
        Stage.Run(block);

        Assert.Equal(
            ["SetParentTransform: datas entry 1 is Parent or one of its ancestors",
             "SetParentTransform: datas entry 2 is Parent or one of its ancestors"],
            log.Of(LogType.Error));
        Assert.Same(parent.Transform, apple.Transform.Parent);
        Assert.Same(parent.Transform, pear.Transform.Parent);
        Assert.Same(top.Transform, parent.Transform.Parent);
        Assert.Null(top.Transform.Parent);
        Assert.True(next.Entered);
    }

    private static SpriteRenderer Renderer(string name) => new SceneObject(name).AddComponent<SpriteRenderer>();

    /// <summary>
    /// The tests compare sprites by reference, so the picture's content does not matter.
    /// </summary>
    private static Sprite Picture(string name) => new(name, Texture.Solid(name, 2, 2, Color.Red));

    /// <summary>
    /// The single slot holds null, so the list is not empty but the summary still counts as having
    /// no selection, and running the command with a sprite set has nothing to write to.
    /// </summary>
    [Fact]
    public void A_sprite_command_added_in_the_editor_has_one_empty_slot_that_sets_nothing()
    {
        var (cmd, next, block) = _s.Chart<OpenSetSpriteData>();
        cmd.OnCommandAdded(block);
        Assert.Equal([null], cmd.Renderers);
        Assert.Equal("Error: No sprite selected", cmd.GetSummary());

        cmd.Sprite = new SpriteData(Picture("Sun"));
        using var log = new Logged();
        Stage.Run(block);
        Assert.True(next.Entered);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_sprite_command_without_a_renderer_list_sets_nothing_continues_and_summarises_as_empty()
    {
        // The field is set by its name, so this string has to follow any renaming of
        // spriteRenderers.
        var (cmd, next, block) = _s.Chart<OpenSetSpriteData>(c => Fields.Set(c, "spriteRenderers", null));
        cmd.Sprite = new SpriteData(Picture("Sun"));

        Assert.Equal("Error: No sprite selected", cmd.GetSummary());
        using var log = new Logged();
        Stage.Run(block);
        Assert.True(next.Entered);
        Assert.Empty(log.Lines);

        // The editor hook must also cope with a null list: it creates one holding the single empty
        // slot.
        cmd.OnCommandAdded(block);
        Assert.Equal([null], cmd.Renderers);
    }

    /// <summary>
    /// The list mixes two live renderers with a null and a destroyed one. The dead entries must be
    /// left out of the summary and must not stop Right, which comes after them, from being set.
    /// </summary>
    [Fact]
    public void The_sprite_is_set_on_every_live_renderer_from_the_holders_variable()
    {
        var sun = Picture("Sun");
        var moon = Picture("Moon");
        var left = Renderer("Left");
        var right = Renderer("Right");
        var gone = Renderer("Gone");
        var (cmd, next, block) = _s.Chart<OpenSetSpriteData>(c =>
        {
            var pic = c.GetFlowchart()!.AddVariable<SpriteVariable>("pic");
            pic.Value = sun;
            c.Sprite = new SpriteData(pic);
            c.Renderers.AddRange([left, null, gone, right]);
        });
        SceneObject.Destroy(gone.SceneObject);
        // Changed after the command was set up, so finding Moon on the renderers proves that the
        // variable is read on entry and not copied earlier.
        block.Flowchart.GetVariable<SpriteVariable>("pic")!.Value = moon;

        // The right-hand side is the type name of the sprite data, not the name of the picture.
        Assert.Equal("Left, Right = Flow.SpriteData", cmd.GetSummary());
        Stage.Run(block);
        Assert.Same(moon, left.Sprite);
        Assert.Same(moon, right.Sprite);
        Assert.True(next.Entered);
    }

    /// <summary>
    /// The match is exact and case-sensitive, as the "SpriteRenderers" row shows. The button colour
    /// does not depend on the field and is checked along the way.
    /// </summary>
    [Theory]
    [InlineData("spriteRenderers", true)]
    [InlineData("sprite", false)]
    [InlineData("SpriteRenderers", false)]
    [InlineData("", false)]
    public void Only_the_renderer_list_is_reorderable(string field, bool reorderable)
    {
        var (cmd, _, _) = _s.Chart<OpenSetSpriteData>();
        Assert.Equal(reorderable, cmd.IsReorderableArray(field));
        Assert.Equal(new Color(235 / 255f, 191 / 255f, 217 / 255f, 1f), cmd.GetButtonColor());
    }

    /// <summary>
    /// Builds a root with five children, the last inactive, plus three listed objects outside it.
    /// Shuffled holds the seven that should take part: C0 to C3, then L0 to L2. Their positions are
    /// all different, so any change of order can be seen.
    /// </summary>
    private (RandomListPos Cmd, Block Block, SceneObject[] Shuffled, SceneObject Hidden) Shuffler(bool onStart, bool onEnter)
    {
        var root = Stage.Obj("Board");
        var children = Enumerable.Range(0, 5).Select(i => Stage.Obj($"C{i}", i, 0, 0)).ToArray();
        foreach (var c in children) c.Transform.SetParent(root.Transform);
        var hidden = children[4];
        hidden.SetActive(false);
        var listed = new[] { Stage.Obj("L0", 0, 5, 0), Stage.Obj("L1", 1, 5, 0), Stage.Obj("L2", 2, 5, 1) };
        var (cmd, _, block) = _s.Chart<RandomListPos>(c =>
        {
            c.excuteOnStart = onStart;
            c.excuteOnEnter = onEnter;
            c.root = root;
            c.list = [.. listed];
        });
        return (cmd, block, [.. children.Take(4), .. listed], hidden);
    }

    private static Vector3[] Places(SceneObject[] objs) => objs.Select(o => o.Transform.Position).ToArray();

    /// <summary>
    /// Sorting both sets of positions by x, y and z compares them regardless of who holds which, so
    /// a lost or doubled place fails. Seven places have 5040 arrangements, so 20 runs giving more
    /// than 5 different ones is a low bar that still catches a shuffle stuck on a few results.
    /// </summary>
    [Fact]
    public void Each_shuffle_permutes_the_positions_of_the_active_children_and_the_list()
    {
        var (cmd, block, shuffled, hidden) = Shuffler(false, true);
        var original = Places(shuffled);
        var key = (Vector3 v) => (v.X, v.Y, v.Z);
        var arrangements = new HashSet<string>();
        for (var run = 0; run < 20; run++)
        {
            Stage.Run(block);
            var now = Places(shuffled);
            Assert.Equal(original.OrderBy(key), now.OrderBy(key));
            arrangements.Add(string.Join(";", now));
            // The command never lets the block finish, so the block is stopped here to allow the
            // next Run to start it.
            block.Stop();
        }
        Assert.True(arrangements.Count > 5);
        Assert.Equal(new Vector3(4, 0, 0), hidden.Transform.Position);
        // The active children must join the shuffle without being added to the command's own list,
        // which would grow with each run.
        Assert.Equal(3, cmd.list.Count);
        Assert.Equal(5, cmd.root!.Transform.ChildCount);
    }

    /// <summary>
    /// Without either flag nothing moves; with both, the objects are shuffled twice.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> ShuffleMoments => new()
    {
        // on start, on enter, moved on the first frame, moved again on entry
        { false, false, false, false },
        { true, false, true, false },
        { false, true, false, true },
        { true, true, true, true },
    };

    /// <summary>
    /// Positions are compared across the first frame, then across entry plus ten more frames, so a
    /// shuffle at the wrong moment shows up in either comparison. The Probe stays unentered in all
    /// four cases, even when entry does no shuffling.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShuffleMoments))]
    public void The_shuffle_runs_on_the_first_frame_on_entry_or_both_and_the_block_always_holds(bool onStart, bool onEnter, bool atStart, bool atEntry)
    {
        var (_, block, shuffled, _) = Shuffler(onStart, onEnter);
        var loaded = Places(shuffled);
        _s.Step();
        var started = Places(shuffled);
        Assert.Equal(atStart, !loaded.SequenceEqual(started));

        Stage.Run(block);
        _s.Step(10);
        Assert.Equal(atEntry, !started.SequenceEqual(Places(shuffled)));
        Assert.True(block.IsExecuting());
        Assert.True(block.Flowchart.HasExecutingBlocks());
        Assert.False(((Probe)block.Commands[1]).Entered);
    }

    /// <summary>
    /// The places gathered are 0, 1, 0 for A, B, A. Handing them back as 1, 0, 0 writes A twice and
    /// leaves both objects at 0. The place 1 occurs only once, so both can never end there.
    /// </summary>
    [Fact]
    public void An_active_child_that_is_also_listed_takes_part_twice()
    {
        var root = Stage.Obj("Board");
        var a = Stage.Obj("A");
        var b = Stage.Obj("B");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        var (_, _, block) = _s.Chart<RandomListPos>(c =>
        {
            c.excuteOnStart = false;
            c.excuteOnEnter = true;
            c.root = root;
            c.list = [a];
        });
        var outcomes = new HashSet<(float A, float B)>();
        for (var run = 0; run < 40; run++)
        {
            // Both are put back before each run, because once they share a place no later shuffle
            // could separate them.
            a.Transform.Position = new Vector3(0, 0, 0);
            b.Transform.Position = new Vector3(1, 0, 0);
            Stage.Run(block);
            outcomes.Add((a.Transform.Position.X, b.Transform.Position.X));
            block.Stop();
        }
        // Handed [A, B, A]: A's place stands twice, so both can end there, never both on B's.
        Assert.Contains((0f, 0f), outcomes);
        Assert.DoesNotContain((1f, 1f), outcomes);
    }
}
