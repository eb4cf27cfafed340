/*
 * Checks the commands that place one object at another's position, with or without an offset, or
 * under the mouse pointer. Tests build the command with Stage.Chart, run the block and compare
 * world positions; the failure tests expect one error and a block that stays held. Placer and
 * Spoil work as a pair for the missing-object and summary tests: the first builds a complete
 * command, the second then removes one or both of its objects.
 */
using System.Numerics;
using Engine;
using Flow;
using TaleExtend.Tests.Motion;

namespace TaleExtend.Tests.Placement;

public class PlacementTests : IDisposable
{
    private readonly Stage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The offset is measured along the parent's axes and in its scale. Under a parent scaled by 2,
    /// an offset of 1 in x moves the object 2 world units, from 3 to 5; under one turned by 90
    /// degrees the same offset points along world y, from 4 to 5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Offsets => new()
    {
        // parent of the target, offset, expected world position (spawn at 3, 4, 0)
        { "none", Vector3.Zero, new(3, 4, 0) },
        { "none", new(1, 0, 0), new(4, 4, 0) },
        { "scaled", Vector3.Zero, new(3, 4, 0) },
        { "scaled", new(1, 0, 0), new(5, 4, 0) },
        { "rotated", new(1, 0, 0), new(3, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_offset_shifts_the_placed_object_in_its_parent_space(string parent, Vector3 offset, Vector3 expected)
    {
        var target = Stage.Obj("Cup", -7, -7, 0);
        if (parent != "none")
        {
            var p = Stage.Obj("Tray", 10, 0, 0);
            if (parent == "scaled") p.Transform.LocalScale = new Vector3(2, 2, 2);
            else p.Transform.EulerAngles = new Vector3(0, 0, 90);
            // Keeps the world position while joining Tray, whose own place at x = 10 must have no
            // effect on the result.
            target.Transform.SetParent(p.Transform, true);
        }
        var spawn = Stage.Obj("Spot", 3, 4, 0);
        var (_, next, block) = _s.Chart<SetPosition>(c =>
        {
            c.target = new SceneObjectData(target);
            c.spawn = new SceneObjectData(spawn);
            c.Offset = new Vector3Data(offset);
        });
        Stage.Run(block);
        // Without a parent the sum is exact; a scaled or turned parent brings rounding, so those
        // rows allow a small distance.
        if (parent == "none") Assert.Equal(expected, target.Transform.Position);
        else Assert.True(Vector3.Distance(expected, target.Transform.Position) < 1e-4f, $"{target.Transform.Position}");
        Assert.True(next.Entered);
    }

    /// <summary>
    /// The variables get their final values only after the command is built. First must stay at the
    /// origin and Second must land at the spawn plus the later shift, so values taken during setup
    /// would fail on both counts.
    /// </summary>
    [Fact]
    public void Placing_reads_the_holders_variables_at_entry()
    {
        var first = Stage.Obj("First");
        var second = Stage.Obj("Second");
        var spawn = Stage.Obj("Spot", 3, 4, 0);
        var (_, _, block) = _s.Chart<SetPosition>(c =>
        {
            var chart = c.GetFlowchart()!;
            var who = chart.AddVariable<SceneObjectVariable>("who");
            who.Value = first;
            var shift = chart.AddVariable<Vector3Variable>("shift");
            c.target = new SceneObjectData(who);
            c.spawn = new SceneObjectData(spawn);
            c.Offset = new Vector3Data(shift);
        });
        block.Flowchart.GetVariable<SceneObjectVariable>("who")!.Value = second;
        block.Flowchart.GetVariable<Vector3Variable>("shift")!.Value = new Vector3(0, 0, 2);
        Stage.Run(block);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Assert.Equal(new Vector3(3, 4, 2), second.Transform.Position);
    }

    /// <summary>
    /// Holder is shifted and scaled by 3, so writing the spawn's position as a local one would put
    /// the target at (-1, 18, 3) instead of (-2, 6, 1).
    /// </summary>
    [Fact]
    public void A_transform_is_put_at_another_transforms_world_position()
    {
        var target = Stage.Obj("Cup", 1, 1, 1);
        var holder = Stage.Obj("Holder", 5, 0, 0);
        holder.Transform.LocalScale = new Vector3(3, 3, 3);
        target.Transform.SetParent(holder.Transform);
        var spawn = Stage.Obj("Spot", -2, 6, 1);
        var (_, next, block) = _s.Chart<SetTransPosition>(c =>
        {
            c.target = new TransformData(target.Transform);
            c.spawn = new TransformData(spawn.Transform);
        });
        Stage.Run(block);
        Assert.True(Vector3.Distance(new Vector3(-2, 6, 1), target.Transform.Position) < 1e-4f);
        Assert.True(next.Entered);
    }

    /// <summary>
    /// The target is checked before the spawn and the first failure ends the work, so with both
    /// missing only the target's error appears.
    /// </summary>
    public static TheoryData<string, string, string, string> MissingPlaces => new()
    {
        // command, which is missing, how, error
        { "SetPosition", "target", "unset", "SetPosition: target is not set" },
        { "SetPosition", "spawn", "destroyed", "SetPosition: spawn is not set" },
        { "SetPosition", "both", "unset", "SetPosition: target is not set" },
        { "SetTransPosition", "target", "destroyed", "SetTransPosition: target is not set" },
        { "SetTransPosition", "spawn", "unset", "SetTransPosition: spawn is not set" },
    };

    /// <summary>
    /// The objects are removed after the command is built and before the log is opened, so the one
    /// expected error comes from entry. Three further frames make sure that it is not repeated and
    /// that the block stays held.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingPlaces))]
    public void Placing_without_an_object_logs_and_holds_the_block(string command, string missing, string how, string error)
    {
        var (cmd, next, block, target, spawn) = Placer(command);
        Spoil(cmd, missing, how, target, spawn);
        using var log = new Logged();
        Stage.Run(block);
        _s.Step(3);
        Assert.Equal([error], log.Of(LogType.Error));
        Assert.False(next.Entered);
        Assert.True(block.IsExecuting());
    }

    /// <summary>
    /// For the "none" rows Spoil matches neither object, so the command stays complete and how is
    /// left empty.
    /// </summary>
    public static TheoryData<string, string, string, string> PlaceSummaries => new()
    {
        { "SetPosition", "none", "", "Cup -> Spot" },
        { "SetPosition", "target", "unset", "error: property not set!" },
        { "SetPosition", "spawn", "destroyed", "error: property not set!" },
        { "SetTransPosition", "none", "", "Cup -> Spot" },
        { "SetTransPosition", "target", "destroyed", "error: property not set!" },
        { "SetTransPosition", "spawn", "unset", "error: property not set!" },
    };

    [Theory]
    [MemberData(nameof(PlaceSummaries))]
    public void The_placing_summary_shows_both_names_or_an_error(string command, string missing, string how, string summary)
    {
        var (cmd, _, _, target, spawn) = Placer(command);
        Spoil(cmd, missing, how, target, spawn);
        Assert.Equal(summary, cmd.GetSummary());
    }

    /// <summary>
    /// Returns the command as its base type so that one test body can serve both commands; the two
    /// objects come back as well, because Spoil may have to destroy them.
    /// </summary>
    private (Command Cmd, Probe Next, Block Block, SceneObject Target, SceneObject Spawn) Placer(string command)
    {
        var target = Stage.Obj("Cup");
        var spawn = Stage.Obj("Spot", 3, 4, 0);
        if (command == "SetPosition")
        {
            var (c, n, b) = _s.Chart<SetPosition>(c =>
            {
                c.target = new SceneObjectData(target);
                c.spawn = new SceneObjectData(spawn);
            });
            return (c, n, b, target, spawn);
        }
        var (t, next, block) = _s.Chart<SetTransPosition>(c =>
        {
            c.target = new TransformData(target.Transform);
            c.spawn = new TransformData(spawn.Transform);
        });
        return (t, next, block, target, spawn);
    }

    /// <summary>
    /// A destroyed object leaves its reference in the command, while an unset one has the command's
    /// data replaced by its default. Both ways must count as missing. The value "both" matches on
    /// each pass of the loop.
    /// </summary>
    private static void Spoil(Command cmd, string missing, string how, SceneObject target, SceneObject spawn)
    {
        foreach (var (which, obj) in new[] { ("target", target), ("spawn", spawn) })
        {
            if (missing != which && missing != "both") continue;
            if (how == "destroyed")
            {
                SceneObject.Destroy(obj);
                continue;
            }
            switch (cmd, which)
            {
                case (SetPosition p, "target"): p.target = default; break;
                // The loop yields just "target" and "spawn", so whatever is not the target here is
                // the spawn.
                case (SetPosition p, _): p.spawn = default; break;
                case (SetTransPosition t, "target"): t.target = default; break;
                case (SetTransPosition t, _): t.spawn = default; break;
            }
        }
    }

    /// <summary>
    /// The camera shows 10 units on 1000 pixels, so 100 pixels are one unit, measured from the
    /// screen's centre. Pointer (700, 300) is (2, -2) from the camera's x and y, which gives (7,
    /// -1) for a camera at (5, 1). The camera's own z must not affect the result.
    /// </summary>
    public static TheoryData<Vector3, float, Vector2, Vector3> Pointers => new()
    {
        // camera position, object's z, pointer in screen pixels, expected world position
        { new(0, 0, -10), 0f, new(700, 300), new(2, -2, 0) },
        { new(0, 0, -10), 4f, new(500, 500), new(0, 0, 4) },
        { new(5, 1, -3), -2f, new(700, 300), new(7, -1, -2) },
        { new(5, 1, 20), 7.5f, new(0, 1000), new(0, 6, 7.5f) },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void The_object_goes_under_the_pointer_through_the_main_camera_keeping_its_own_z(Vector3 camera, float z, Vector2 pointer, Vector3 expected)
    {
        _s.Camera.Transform.Position = camera;
        // Starts far from each expected place, so an object that was not moved cannot pass.
        var marker = Stage.Obj("Marker", -9, -9, z);
        var (_, next, block) = _s.Chart<SetObjToMouseWorldPos>(c => c.obj = marker);
        // The pointer is set first and a frame is stepped before entry, so the command runs with
        // that frame's input.
        _s.Runtime.Input.SetPointer(pointer, false);
        _s.Step();
        Stage.Run(block);
        Assert.True(Vector3.Distance(expected, marker.Transform.Position) < 1e-4f, $"{marker.Transform.Position}");
        Assert.True(next.Entered);
    }

    /// <summary>
    /// In the second row the object is present and the camera is destroyed, so the unchanged marker
    /// shows that nothing is written before the camera has been found.
    /// </summary>
    [Theory]
    [InlineData(true, "SetObjToMouseWorldPos: obj is not set")]
    [InlineData(false, "SetObjToMouseWorldPos: no main camera")]
    public void Pointer_placing_without_an_object_or_a_camera_logs_and_holds_the_block(bool objMissing, string error)
    {
        var marker = Stage.Obj("Marker", 1, 1, 1);
        var (_, next, block) = _s.Chart<SetObjToMouseWorldPos>(c => c.obj = objMissing ? null : marker);
        if (!objMissing) SceneObject.Destroy(_s.Camera);
        _s.Step();
        using var log = new Logged();
        Stage.Run(block);
        Assert.Equal([error], log.Of(LogType.Error));
        Assert.Equal(new Vector3(1, 1, 1), marker.Transform.Position);
        Assert.False(next.Entered);
    }
}
