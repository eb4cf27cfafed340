/*
 * Checks how transforms combine position, rotation and scale through a parent, how children are
 * found and ordered, and how a canvas relates to the rectangles below it. Each test builds a small
 * hierarchy in the harness's runtime and compares world and local values, the vectors mostly
 * through Near.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Rotation by sines and cosines leaves small float errors, so vectors count as equal within a
    /// distance of 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_under_a_scaled_and_rotated_parent()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and moved by
        // the parent's position to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        // Setting the world position runs the same steps backwards: the offset (0, 4, 0) turns
        // back to (4, 0, 0) and is divided by 2, giving local (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        Near(new Vector3(2, 2, 1), child.LossyScale);
        Assert.Equal(90f, child.EulerAngles.Z, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(3, 4, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 30);
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(-1, 2, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 45);
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // With keepWorld left at its default the local values are recomputed: under a parent
        // turned by 45 degrees and scaled by half, a world angle of 30 needs a local angle of -15
        // and a local scale of 2 in X and Y.
        a.SetParent(parent);
        Near(new Vector3(3, 4, 0), a.Position);
        Assert.Equal(30f, a.EulerAngles.Z, 2);
        Near(new Vector3(1, 1, 1), a.LossyScale);
        a.SetParent(null);
        Near(new Vector3(3, 4, 0), a.Position);
    }

    [Fact]
    public void Find_takes_a_name_or_a_slash_path_and_children_keep_sibling_order()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var deep = new SceneObject("deep").Transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);
        // Inactive objects must still be found, so the path lookup below is made on one.
        deep.SceneObject.SetActive(false);

        Assert.Same(a, root.Find("a"));
        Assert.Same(deep, root.Find("b/deep"));
        // A bare name matches direct children; a grandchild needs its path.
        Assert.Null(root.Find("deep"));
        Assert.Equal([a, b], Enumerable.Range(0, root.ChildCount).Select(root.GetChild));
        b.SetSiblingIndex(0);
        Assert.Equal(0, b.SiblingIndex);
    }

    [Fact]
    public void Canvas_is_found_upwards_and_covers_the_screen()
    {
        var canvas = new SceneObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        var panel = new SceneObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform);
        var rect = (RectTransform)panel.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        Assert.Same(canvas, Canvas.For(rect));
        Assert.Equal(new Vector2(1000, 1000), canvas.Size);
        // The rectangle is relative to the pivot, here the centre, so its corner is minus half of
        // 200 by 100.
        Assert.Equal(new Rect(-100, -50, 200, 100), rect.Rect);
    }
}
