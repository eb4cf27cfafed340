/*
 * Covers three small pieces: FollowActiveState, MaskMaterialSetting and the TestHotload probe.
 * Each test builds its objects in a fresh World and reads the outcome straight from the scene or
 * from captured log lines. The order of adding a component, setting its fields, activating it and
 * stepping a frame is what these tests are about, so moving one of those lines changes the case
 * under test.
 */
using Engine;

namespace TaleExtend.Tests.Foundation;

public sealed class SmallBehavioursTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_follower_is_active_exactly_while_the_component_is_live()
    {
        var follower = new SceneObject("Follower");
        follower.SetActive(false);
        // The leader is inactive before the component is added, so the follower can be assigned
        // before the component first becomes live.
        var leader = new SceneObject("Leader");
        leader.SetActive(false);
        var follow = leader.AddComponent<FollowActiveState>();
        follow.follower = follower;

        leader.SetActive(true);
        Assert.True(follower.ActiveSelf);
        leader.SetActive(false);
        Assert.False(follower.ActiveSelf);
        leader.SetActive(true);
        // The leader object stays active here, so this shows that disabling the component alone is
        // enough to switch the follower off.
        follow.Enabled = false;
        Assert.False(follower.ActiveSelf);
        follow.Enabled = true;
        Assert.True(follower.ActiveSelf);

        SceneObject.Destroy(leader);
        _world.Step();
        Assert.False(follower.ActiveSelf);
    }

    [Fact]
    public void Without_a_follower_the_first_frame_and_each_later_switch_log_one_error_naming_the_object()
    {
        using var log = new LogCapture();
        var leader = new SceneObject("Leader");

        leader.AddComponent<FollowActiveState>();
        // The missing follower is not reported during the add, which leaves the calling code time
        // to assign it before the first frame.
        Assert.Empty(log.Errors);
        _world.Step();
        // The first error comes from the step and the second from this switch, which gives the two
        // equal lines below.
        leader.SetActive(false);

        Assert.Equal(
            ["FollowActiveState on \"Leader\" has no follower.", "FollowActiveState on \"Leader\" has no follower."],
            log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_follower_set_right_after_the_add_from_code_follows_without_an_error(bool deactivateBeforeFirstFrame)
    {
        using var log = new LogCapture();
        var follower = new SceneObject("Follower");
        follower.SetActive(false);
        var leader = new SceneObject("Leader");

        leader.AddComponent<FollowActiveState>().follower = follower;
        // Going inactive before the first frame must leave the follower off, and must not count as
        // a missing follower.
        if (deactivateBeforeFirstFrame) leader.SetActive(false);
        _world.Step();

        Assert.Empty(log.Errors);
        Assert.Equal(!deactivateBeforeFirstFrame, follower.ActiveSelf);
        // Flips the leader to the opposite of its present state. In the false case it was active
        // and goes off; in the true case it was off and comes back on, and the follower has to
        // match both times.
        leader.SetActive(deactivateBeforeFirstFrame);
        Assert.Equal(deactivateBeforeFirstFrame, follower.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_mask_material_goes_to_the_active_renderers_below_an_object_with_children()
    {
        var mask = new Material();
        var original = new Material();
        SpriteRenderer own, childRenderer, hiddenRenderer;
        // Built the way the scene loader builds: loads run once the whole tree stands.
        using (_world.Runtime.DeferLoads())
        {
            var top = new SceneObject("Top");
            own = top.AddComponent<SpriteRenderer>();
            top.AddComponent<MaskMaterialSetting>().alphaMaterial = mask;
            var child = new SceneObject("Child");
            child.Transform.SetParent(top.Transform);
            childRenderer = child.AddComponent<SpriteRenderer>();
            var hidden = new SceneObject("Hidden");
            hidden.Transform.SetParent(top.Transform);
            hiddenRenderer = hidden.AddComponent<SpriteRenderer>();
            // Gives the hidden renderer a known material, so that being skipped can be told from
            // being overwritten.
            hiddenRenderer.Material = original;
            hidden.SetActive(false);
        }

        Assert.Same(mask, own.Material);
        Assert.Same(mask, childRenderer.Material);
        Assert.Same(original, hiddenRenderer.Material);
    }

    [Fact]
    public void The_mask_material_leaves_an_object_without_children_alone()
    {
        var original = new Material();
        var lone = new SceneObject("Lone");
        var renderer = lone.AddComponent<SpriteRenderer>();
        renderer.Material = original;

        lone.AddComponent<MaskMaterialSetting>().alphaMaterial = new Material();

        Assert.Same(original, renderer.Material);
    }

    [Fact]
    public void The_hot_load_probe_logs_its_line_once_per_call_when_called_by_name()
    {
        using var log = new LogCapture();
        // The lookup uses a bare name, so the type must stay outside any namespace and keep its
        // public static Test method without parameters.
        var type = typeof(MaskMaterialSetting).Assembly.GetType("TestHotload")!;

        type.GetMethod("Test")!.Invoke(null, null);
        type.GetMethod("Test")!.Invoke(null, null);

        Assert.Equal([("小游戏加载成功", LogType.Info), ("小游戏加载成功", LogType.Info)], log.Lines);
    }
}
