/*
 * Drives tweens by stepping an engine runtime by hand and checks positions, callbacks and handles
 * after a known number of frames. A step lasts 0.1 seconds unless told otherwise, so a one-second
 * tween takes ten steps and no test waits on a real clock. Each test creates its own runtime and
 * scene objects, starts tweens through Jump or LightTween, then steps. The handle returned by a
 * start is used to set easing and callbacks, to ask whether the tween is active, or to complete
 * it.
 */
using System.Numerics;
using Engine;

namespace Tweening.Tests;

public class TweenTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() => _runtime.Dispose();

    private void Step(int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++) _runtime.Step(dt);
    }

    /// <summary>
    /// Cases come from the enum itself, so a new easing is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Eases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void A_jump_lands_exactly_on_the_end_position_after_the_duration_with_any_easing(Ease ease)
    {
        var o = new SceneObject("Frog");
        o.Transform.Position = new Vector3(0.3f, 0.1f, 2f);
        var end = new Vector3(7.77f, -3.1f, 2f);
        var completed = 0;
        o.Transform.Jump(end, 2f, 3, 1f, false).OnComplete(() => completed++).SetEase(ease);

        // Nine steps make 0.9 of the one-second duration, so the jump must still be under way; the
        // tenth step ends it.
        Step(9);
        Assert.Equal(0, completed);
        Assert.NotEqual(end, o.Transform.Position);
        Step(1);
        // Exact equality is intended: the end values are not round, so a position left slightly
        // off by interpolation would fail.
        Assert.Equal(end, o.Transform.Position);
        Assert.Equal(1, completed);
        Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_jump_rises_by_its_power_between_the_ends_and_snapping_rounds_every_position()
    {
        var o = new SceneObject("Frog");
        var tween = o.Transform.Jump(new Vector3(10, 0, 0), 4f, 1, 1f, false).SetEase(Ease.Linear);
        Step(5);
        // Five steps are half of a single linear jump: X is halfway to 10, and the height is at
        // its peak, equal to the power of 4.
        Assert.Equal(new Vector3(5, 4, 0), o.Transform.Position);
        Assert.True(tween.IsActive);

        var snapped = new SceneObject("Snap");
        snapped.Transform.Jump(new Vector3(3, 0, 0), 1f, 2, 1f, true).SetEase(Ease.Linear);
        for (var i = 0; i < 10; i++)
        {
            Step(1);
            var p = snapped.Transform.Position;
            // A position that equals its own rounding is whole on each axis; it is checked after
            // each frame, not just at the end.
            Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
        }
    }

    [Fact]
    public void Light_tweens_move_scale_and_rotate_to_their_targets_and_call_back_once()
    {
        var o = new SceneObject("Box");
        var calls = new List<string>();
        LightTween.Move(o, new Vector3(1, 2, 3), 0.5f).OnComplete(() => calls.Add("move"));
        LightTween.Scale(o, new Vector3(2, 2, 1), 0.3f).OnComplete(() => calls.Add("scale"));
        LightTween.Rotate(o, new Vector3(0, 0, 90), 0.4f).OnComplete(() => calls.Add("rotate"));
        Step(6);
        // The order follows the durations of 0.3, 0.4 and 0.5 seconds, not the order in which the
        // tweens were started.
        Assert.Equal(["scale", "rotate", "move"], calls);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Cancel_stops_a_move_where_it_stands_without_its_callback()
    {
        var o = new SceneObject("Box");
        var other = new SceneObject("Other");
        var called = false;
        var tween = LightTween.Move(o, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => called = true);
        // A second object moves alongside to show that Cancel reaches the tweens of the given
        // object alone.
        LightTween.Move(other, new Vector3(10, 0, 0), 1f);
        Step(3);
        LightTween.Cancel(o);
        var stood = o.Transform.Position;
        // Three of ten linear steps towards 10 leave the box at 3.
        Assert.Equal(3f, stood.X, 4);
        Assert.False(tween.IsActive);
        Step(10);
        Assert.Equal(stood, o.Transform.Position);
        Assert.False(called);
        Assert.Equal(new Vector3(10, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_quietly_and_hidden_objects_keep_moving()
    {
        var doomed = new SceneObject("Doomed");
        var hidden = new SceneObject("Hidden");
        var called = 0;
        LightTween.Move(doomed, Vector3.One, 0.5f).OnComplete(() => called++);
        doomed.Transform.Jump(Vector3.One, 1, 1, 0.5f).OnComplete(() => called++);
        // Adding 10 here and 1 in the others lets one number tell who called: 10 means the hidden
        // object's tween once and the destroyed object's tweens not at all.
        LightTween.Move(hidden, Vector3.One, 0.5f).OnComplete(() => called += 10);
        hidden.SetActive(false);
        Step(1);
        SceneObject.Destroy(doomed);
        Step(10);
        Assert.Equal(10, called);
        Assert.Equal(Vector3.One, hidden.Transform.Position);
        // Starting a tween on a destroyed object does not throw; it returns a handle that is
        // already inactive.
        Assert.False(LightTween.Move(doomed, Vector3.Zero, 1f).IsActive);
    }

    [Fact]
    public void A_tween_whose_target_goes_away_reports_it_once_and_only_then()
    {
        var doomed = new SceneObject("Doomed");
        var kept = new SceneObject("Kept");
        var cancelled = new SceneObject("Cancelled");
        var gone = new List<string>();
        LightTween.Move(doomed, Vector3.One, 0.5f).OnTargetGone(() => gone.Add("move"));
        doomed.Transform.Jump(Vector3.One, 1, 1, 0.5f).OnTargetGone(() => gone.Add("jump"));
        LightTween.Rotate(kept, new Vector3(0, 0, 90), 0.5f).OnTargetGone(() => gone.Add("completed"));
        LightTween.Scale(cancelled, Vector3.One * 2, 0.5f).OnTargetGone(() => gone.Add("cancelled"));
        Step(1);
        LightTween.Cancel(cancelled);
        SceneObject.Destroy(doomed);
        // Destroying the object reports nothing by itself; the callbacks come during a later step.
        Assert.Empty(gone);

        Step(10);

        // Neither the completed nor the cancelled tween may appear. The names are sorted, so the
        // order of the two reports is left open.
        Assert.Equal(["jump", "move"], gone.Order());
        Assert.Equal(90f, kept.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Completing_a_tween_puts_it_at_its_end_now_with_its_callback_once()
    {
        var o = new SceneObject("Box");
        var called = 0;
        var tween = LightTween.Move(o, new Vector3(4, 0, 0), 1f).OnComplete(() => called++);
        Step(3);

        // Complete acts at once, without another step: position, callback and handle are checked
        // before time moves on.
        tween.Complete();

        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);
        Assert.Equal(1, called);
        Assert.False(tween.IsActive);
        // A second call on the finished handle must do nothing, so the count stays at 1.
        tween.Complete();
        Step(10);
        Assert.Equal(1, called);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reuses_its_slot()
    {
        var o = new SceneObject("Box");
        var first = LightTween.Move(o, Vector3.One, 0.1f);
        Step(2);
        var second = LightTween.Move(o, new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear);
        var called = false;
        // The first tween has ended, so both calls on its handle must be ignored, even though the
        // second tween may now occupy the same slot.
        first.OnComplete(() => called = true).SetEase(Ease.InExpo);
        Step(5);
        Assert.False(called);
        // Halfway from 1 to 5 is 3 with the linear easing; had InExpo reached the second tween, X
        // would be about 1.125.
        Assert.Equal(3f, o.Transform.Position.X, 4);
        Assert.True(second.IsActive);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_runs_from_the_next_frame()
    {
        var o = new SceneObject("Box");
        LightTween.Move(o, new Vector3(1, 0, 0), 0.1f)
            .OnComplete(() => LightTween.Move(o, new Vector3(1, 1, 0), 0.2f).SetEase(Ease.Linear));
        Step(1);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position);
        Step(1);
        // One 0.1 step out of 0.2 gives half the way. Had the second tween also used the frame
        // that started it, Y would already be 1 here.
        Assert.Equal(0.5f, o.Transform.Position.Y, 4);
        Step(1);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.Position);
    }
}
