/*
 * Checks components that react to a tap on a collider: shrinking and hiding, placing an effect,
 * and raising the shared tap event. A test builds a DragWorld, puts a component on an object with
 * a collider, steps one frame and then taps through pointer input, which takes two more frames.
 * Scales and positions are compared exactly.
 */
using System.Numerics;
using Engine;
using Flow;
using Xunit;
using static TaleExtend.Tests.Drag.DragWorld;

namespace TaleExtend.Tests.Drag;

public class TapEffectTests
{
    /// <summary>
    /// Null keeps the component's own default. With rate 0.5 the scale goes 1, 0.5, 0.25 and drops
    /// below 0.35 at tap 2. A start of 0.3 is already below the limit, yet the object stays until
    /// it is tapped.
    /// </summary>
    [Theory]
    // The defaults (0.95, 0.35): the 21st tap is the first to go below the limit.
    [InlineData(null, null, 1f, 21)]
    [InlineData(0.5f, 0.35f, 1f, 2)]
    [InlineData(0.95f, 0.35f, 0.3f, 1)]
    public void Scale_shrinks_on_every_tap_and_hides_the_object_once_below_the_limit(float? rate, float? limit, float start, int tapsToHide)
    {
        using var w = new DragWorld();
        var obj = Obj("Balloon", 0, 0, collider: true);
        obj.Transform.LocalScale = new Vector3(start);
        var scale = obj.AddComponent<ClickToScale>();
        if (rate is { } r) scale.scaleRate = r;
        if (limit is { } l) scale.disappearLimit = l;
        w.Step();

        var expected = start;
        for (var i = 1; i <= tapsToHide; i++)
        {
            Assert.True(obj.ActiveSelf, $"hidden before tap {i}");
            w.Tap(0, 0);
            // A running product rounds as repeated scaling does; a single power of the rate could
            // differ in the last bit.
            expected *= scale.scaleRate;
            Assert.Equal(new Vector3(expected), obj.Transform.LocalScale);
        }
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Show_effect_puts_its_object_at_the_tapped_point_in_the_camera_plane()
    {
        using var w = new DragWorld();
        var effect = Obj("Sparkle", 3, -2, z: 5);
        var target = Obj("Star", 1, 1, collider: true);
        target.AddComponent<ClickShowEffect>().obj = effect;
        w.Step();

        // Off the star's centre at (1, 1), so the result tells the tapped point from the target's
        // position. The effect's z changes from 5 to the camera's -10.
        w.Tap(1.25f, 0.75f);

        Assert.Equal(new Vector3(1.25f, 0.75f, -10), effect.Transform.Position);
    }

    [Fact]
    public void Show_effect_without_its_object_reports_it()
    {
        using var w = new DragWorld();
        using var log = new ErrorLog();
        Obj("Star", 0, 0, collider: true).AddComponent<ClickShowEffect>();
        w.Step();

        w.Tap(0, 0);

        Assert.Equal(["ClickShowEffect: obj is not set"], log.Errors);
    }

    [Theory]
    [InlineData(typeof(ClickToScale))]
    [InlineData(typeof(ClickShowEffect))]
    [InlineData(typeof(ClickDisappearItem))]
    public void Every_tap_component_runs_the_base_tap_handling(Type type)
    {
        using var w = new DragWorld();
        var obj = Obj("Thing", 0, 0, collider: true);
        var component = (Clickable2D)obj.AddComponent(type);
        if (component is ClickShowEffect effect) effect.obj = Obj("Sparkle", 2, 2);
        if (component is ClickDisappearItem item) item.SetClickEvent("Nobody");
        var tapped = new List<Clickable2D>();
        void OnTapped(Clickable2D c) => tapped.Add(c);
        Clickable2D.ObjectTapped += OnTapped;
        try
        {
            w.Step();
            w.Tap(0, 0);
        }
        finally
        {
            // The event is static and outlives this world, so a handler left on it would also hear
            // taps from later tests.
            Clickable2D.ObjectTapped -= OnTapped;
        }

        Assert.Equal([component], tapped);
    }
}
