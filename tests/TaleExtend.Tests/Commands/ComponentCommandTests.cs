/*
 * Tests the commands that look up an Animator or colliders below a target object and then read,
 * store or switch them. Each test builds a small object tree under the shared target, wires a
 * command to it through non-public fields, runs the block and checks the components, the variable
 * and the log. A trailing Mark tells the two outcomes apart: on success the block goes on, while a
 * missing target or animator logs an error and leaves the block waiting. Objects on inactive
 * children must be passed over throughout.
 */
using Engine;
using Flow;
using Tale;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class ComponentCommandTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _target = new("Target");

    public void Dispose()
    {
        // The capture is detached before the world shuts down, so lines logged during teardown are
        // not collected.
        _log.Dispose();
        _world.Dispose();
    }


    /// <summary>
    /// Length follows from frames divided by rate: 6 frames at 12 per second last 0.5 seconds, 9 at
    /// 6 last 1.5. The same sprite serves for all frames, since the picture does not matter here.
    /// </summary>
    private static AnimationClip Clip(string name, int frames, float frameRate)
    {
        var clip = new AnimationClip { Name = name, FrameRate = frameRate };
        var sprite = new Sprite("frame", Texture.Solid("t", 1, 1, Color.White));
        for (var i = 0; i < frames; i++) clip.Frames.Add(sprite);
        return clip;
    }

    /// <summary>
    /// The animator sits on a child, so a command that looked on the target alone would miss it.
    /// The order of the clips matters: "idle" comes first and is what plays when no clip was asked
    /// for.
    /// </summary>
    private Animator AnimatorOnChild(bool active = true)
    {
        var animator = Tree.Child(_target, "Body", active).AddComponent<Animator>();
        animator.Clips.Add(Clip("idle", 6, 12));
        animator.Clips.Add(Clip("run", 9, 6));
        return animator;
    }

    /// <summary>
    /// Fields are set by name through reflection, which throws MissingFieldException if a command's
    /// field is renamed.
    /// </summary>
    private static Chart<T> OnTarget<T>(SceneObject? target, Variable? variable = null) where T : Command
    {
        var chart = new Chart<T>();
        Fields.Set(chart.Command, "Target", new SceneObjectData(target));
        if (variable is not null) Fields.Set(chart.Command, "variableToUse", variable);
        return chart;
    }

    /// <summary>
    /// With null nothing is played explicitly, and the result is the 0.5 seconds of the first clip.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData("run", 1.5f)]
    public void Clip_time_is_the_length_of_the_clip_layer_0_plays(string? played, float seconds)
    {
        var animator = AnimatorOnChild();
        if (played is not null) Assert.True(animator.Play(played));
        var chart = OnTarget<GetAnimatorTime>(_target);
        var variable = chart.Flowchart.AddVariable<FloatVariable>("time");
        Fields.Set(chart.Command, "variableToUse", variable);

        chart.Run();

        Assert.Equal(seconds, variable.Value, 4);
        Assert.Contains(("Keytime", LogType.Info), _log.Lines);
        Assert.True(chart.WentOn);
    }

    [Fact]
    public void Find_animator_stores_the_first_animator_on_an_active_object()
    {
        // Added before the active child, so a search that ignored the active flag would meet this
        // animator first and fail the test.
        Tree.Child(_target, "Hidden", active: false).AddComponent<Animator>();
        var animator = AnimatorOnChild();
        var chart = OnTarget<GameObjectFindAnimator>(_target);
        var variable = chart.Flowchart.AddVariable<AnimatorVariable>("anim");
        Fields.Set(chart.Command, "variableToUse", variable);

        chart.Run();

        Assert.Same(animator, variable.Value);
        Assert.Contains(("Keyanim", LogType.Info), _log.Lines);
        Assert.True(chart.WentOn);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Set_enable_switches_the_animator_and_continues(bool before, bool isTrue)
    {
        var animator = AnimatorOnChild();
        animator.Enabled = before;
        var chart = OnTarget<SetAnimatorEnable>(_target);
        chart.Command.isTrue = isTrue;

        chart.Run();

        Assert.Equal(isTrue, animator.Enabled);
        Assert.True(chart.WentOn);
    }

    /// <summary>
    /// Pairs each of the three commands with two shared failures, then adds one that concerns the
    /// clip time alone, giving seven cases. The trailing space in "No animator " is part of the
    /// compared text.
    /// </summary>
    public static TheoryData<Type, string, string> AnimatorFailures()
    {
        var data = new TheoryData<Type, string, string>();
        foreach (var type in new[] { typeof(GetAnimatorTime), typeof(GameObjectFindAnimator), typeof(SetAnimatorEnable) })
        {
            data.Add(type, "no target", "Target is null");
            data.Add(type, "animator on an inactive child only", "No animator ");
        }
        data.Add(typeof(GetAnimatorTime), "animator without clips", "GetAnimatorTime: no current clip on layer 0");
        return data;
    }

    [Theory]
    [MemberData(nameof(AnimatorFailures))]
    public void Animator_commands_log_and_hold_when_there_is_nothing_to_act_on(Type command, string situation, string line)
    {
        // "no target" needs no preparation here; it takes effect below, where null is stored in
        // place of the target.
        switch (situation)
        {
            case "animator on an inactive child only":
                AnimatorOnChild(active: false);
                break;
            case "animator without clips":
                _target.AddComponent<Animator>();
                break;
        }
        // Built by hand because the command type is known only at run time, which the generic
        // Chart cannot take.
        var flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        var block = flowchart.AddBlock("Main");
        var cmd = block.AddCommand(command);
        var variable = command == typeof(GetAnimatorTime) ? (Variable)flowchart.AddVariable<FloatVariable>("v") : flowchart.AddVariable<AnimatorVariable>("v");
        Fields.Set(cmd, "Target", new SceneObjectData(situation == "no target" ? null : _target));
        if (command != typeof(SetAnimatorEnable)) Fields.Set(cmd, "variableToUse", variable);
        var after = block.AddCommand<Mark>();

        flowchart.ExecuteBlock(block);
        // Extra frames give a command that merely continues late the chance to reach the Mark, so
        // a count of zero means it really holds.
        _world.Step(3);

        // Compares the whole list, so a second error or a repeated one fails as well.
        Assert.Equal([line], _log.Errors);
        Assert.Equal(0, after.Runs);
        Assert.True(block.IsExecuting());
        // The variable must keep its default: null for the animator variable, 0 for the float one.
        Assert.True(variable.GetValue() is null or 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Set_collider_switches_3d_and_2d_colliders_on_active_objects_only(bool isTrue)
    {
        var own = _target.AddComponent<BoxCollider2D>();
        var child = Tree.Child(_target, "Child");
        var child3d = child.AddComponent<BoxCollider>();
        var child2d = child.AddComponent<CircleCollider2D>();
        var hidden = Tree.Child(child, "Hidden", active: false);
        var hidden3d = hidden.AddComponent<BoxCollider>();
        var hidden2d = hidden.AddComponent<BoxCollider2D>();
        // All colliders start in the opposite state, so each one that was switched, or wrongly
        // touched, shows up in the assertions.
        foreach (var c in new Behaviour[] { own, child3d, child2d, hidden3d, hidden2d }) c.Enabled = !isTrue;
        var chart = OnTarget<SetColliderEx>(_target);
        chart.Command.IsTrue = isTrue;

        chart.Run();

        Assert.Equal([isTrue, isTrue, isTrue], new[] { own.Enabled, child3d.Enabled, child2d.Enabled });
        Assert.Equal([!isTrue, !isTrue], new[] { hidden3d.Enabled, hidden2d.Enabled });
        Assert.True(chart.WentOn);
    }

    [Fact]
    public void Set_collider_on_a_target_without_colliders_continues_and_without_a_target_holds()
    {
        // Having no colliders is a valid case with nothing to do, unlike a missing target, which
        // logs an error and holds; the two charts run side by side to show the difference.
        var bare = OnTarget<SetColliderEx>(_target);
        var none = OnTarget<SetColliderEx>(null);

        bare.Run();
        none.Run();
        _world.Step(2);

        Assert.True(bare.WentOn);
        Assert.False(none.WentOn);
        Assert.Equal(["Target is null"], _log.Errors);
    }
}
