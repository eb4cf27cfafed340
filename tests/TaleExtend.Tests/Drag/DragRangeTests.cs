/*
 * Tests Draggable2DRange, a draggable whose position is held inside a rectangle given by its four
 * limits. The first test makes one drag step per case and compares the full position, z included;
 * the second cancels a drag halfway. The limits are set before the first step, because at their
 * default of 0 they would pin the object to the origin.
 */
using System.Numerics;
using Tale;
using Xunit;
using static TaleExtend.Tests.Drag.DragWorld;

namespace TaleExtend.Tests.Drag;

public class DragRangeTests
{
    /// <summary>
    /// Each case lists the four limits, the pointer's goal and the expected position. For limits 2
    /// and 1, a goal of 0 is raised to 2 and then cut to 1, while a goal of 3 goes straight to 1.
    /// </summary>
    [Theory]
    // All limits at their default 0: every step lands on the origin, with z 0 unless nothing was corrected.
    [InlineData(0f, 0f, 0f, 0f, 3f, 2f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 2f)]
    [InlineData(-1f, 1f, -1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f, 2f)]
    // On a limit is inside: no correction, z kept.
    [InlineData(-1f, 1f, -1f, 1f, 1f, -1f, 1f, -1f, 2f)]
    [InlineData(-1f, 1f, -1f, 1f, 2f, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(-1f, 1f, -1f, 1f, 0.5f, -3f, 0.5f, -1f, 0f)]
    // A lower limit above its upper limit: the upper one wins.
    [InlineData(2f, 1f, -1f, 1f, 0f, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(2f, 1f, -1f, 1f, 3f, 0.5f, 1f, 0.5f, 0f)]
    public void A_drag_step_is_clamped_to_the_rectangle_and_a_correction_drops_z(
        float mixX, float maxX, float mixY, float maxY, float toX, float toY, float x, float y, float z)
    {
        using var w = new DragWorld();
        // Starting at x 0.25 makes the step to the origin a real move, and z 2 shows whether a
        // correction took place.
        var obj = Obj("Fish", 0.25f, 0, z: 2, collider: true);
        var range = obj.AddComponent<Draggable2DRange>();
        (range.MixX, range.MaxX, range.MixY, range.MaxY) = (mixX, maxX, mixY, maxY);
        w.Step();

        w.Hold(new Vector2(0.25f, 0), new Vector2(toX, toY));

        Assert.Equal(new Vector3(x, y, z), obj.Transform.Position);
    }

    [Fact]
    public void After_ChanelDrag_the_object_no_longer_follows_the_pointer_nor_returns()
    {
        using var w = new DragWorld();
        var obj = Obj("Fish", 0, 0, collider: true);
        var range = obj.AddComponent<Draggable2DRange>();
        (range.MixX, range.MaxX, range.MixY, range.MaxY) = (-3, 3, -3, 3);
        w.Step();
        w.Hold(Vector2.Zero, new Vector2(1, 0));
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);

        // The button is still down, so the drag is cancelled while under way.
        range.ChanelDrag();
        // The point (2, 1) is inside the limits, so only the cancelled drag can keep the object at
        // (1, 0).
        w.Pointer(2, 1, true);
        w.Pointer(2, 1, false);
        w.Step(15);

        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);
    }
}
