/*
 * Tests what LoginOneKeySystem.Init builds in the scene and which calls reach the host. Most tests
 * replace the registered host class with a RecordingHost that notes each call and may pass it on
 * to a real simulated one. Init creates the node at once, but the host object and its listener
 * registration come with the next frame, so the tests step a frame before looking at the calls.
 */
using Engine;
using Sdk.Login;

namespace SecVerify.Tests;

public sealed class InitTests
{
    [Fact]
    public void Init_puts_miaoyan_under_Global_with_the_listener_once_and_registers_it_with_the_host()
    {
        var calls = new List<(string Method, object?[] Args)>();
        using var f = new LoginFixture();
        // Registered after the fixture's own host under the same class name, so the bridge gets
        // the recorder.
        Host.Register(MyClass.ClassName, _ => new RecordingHost(calls));

        LoginOneKeySystem.Init();
        var tool = LoginOneKeySystem.targetNode!;
        // Init alone makes no host call; registerListener follows in the frame stepped below.
        Assert.Empty(calls);
        f.Step();

        Assert.Equal("miaoyan", tool.SceneObject.Name);
        Assert.Same(f.Global!.Transform, tool.Transform.Parent);
        Assert.Equal([(Action<string>)LoginOneKeySystem.OnHotFixOneKeyLoginCallBack], tool.callBackListner);
        var register = Assert.Single(calls);
        Assert.Equal("registerListener", register.Method);
        // The object name and method name are the address the host later delivers its messages to.
        Assert.Equal(["miaoyan", "OnMianYanCallBack"], register.Args);
        Assert.Empty(f.Messages(LogType.Warning));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Init_without_Global_puts_miaoyan_at_the_top_of_the_scene_with_one_error_line()
    {
        using var f = new LoginFixture(withGlobal: false);

        f.InitAndStart();

        var node = LoginOneKeySystem.targetNode!.SceneObject;
        Assert.Null(node.Transform.Parent);
        Assert.Contains(node, Scenes.Active.RootObjects);
        Assert.Contains("\"Global\"", Assert.Single(f.Errors));
        Assert.Empty(f.Messages(LogType.Warning));
        // The missing parent costs an error line but not the function: a request still succeeds.
        Assert.True(f.StepUntilDone(LoginOneKeySystem.PreVerify()));
    }

    [Fact]
    public void Two_Init_calls_leave_two_miaoyan_under_Global_and_requests_go_through_the_newer()
    {
        var first = new List<(string Method, object?[] Args)>();
        var second = new List<(string Method, object?[] Args)>();
        using var f = new LoginFixture();
        var made = 0;
        // The factory runs once for each started node, so the first node's calls land in the first
        // list and later ones in the second. The inner MyClass is needed here because the
        // pre-verify must get a real answer.
        Host.Register(MyClass.ClassName, _ => new RecordingHost(made++ == 0 ? first : second, new MyClass()));

        f.InitAndStart();
        var older = LoginOneKeySystem.targetNode!;
        f.InitAndStart();
        var newer = LoginOneKeySystem.targetNode!;
        var task = LoginOneKeySystem.PreVerify();

        Assert.NotSame(older, newer);
        Assert.Equal(2, f.Global!.Transform.ChildCount);
        Assert.All([older, newer], t => Assert.Equal("miaoyan", t.SceneObject.Name));
        // The older node registered its listener but receives no request; the pre-verify shows up
        // in the newer list.
        Assert.Equal(["registerListener"], first.Select(c => c.Method));
        Assert.Equal(["registerListener", "tryPreVerify"], second.Select(c => c.Method));
        Assert.True(f.StepUntilDone(task));
        // Two nodes share the name "miaoyan", yet the answer is handled once.
        Assert.Single(f.Messages(LogType.Info), "预登陆成功");
    }

    [Theory]
    [InlineData(nameof(MiaoYanTool.TestTryPreVerify), "tryPreVerify")]
    [InlineData(nameof(MiaoYanTool.TestVerify), "verify")]
    [InlineData(nameof(MiaoYanTool.TestPreVerify), "preVerify")]
    public void Each_test_method_logs_its_name_and_calls_its_host_method_without_arguments(string testMethod, string hostMethod)
    {
        var calls = new List<(string Method, object?[] Args)>();
        using var f = new LoginFixture();
        Host.Register(MyClass.ClassName, _ => new RecordingHost(calls));
        f.InitAndStart();
        var tool = LoginOneKeySystem.targetNode!;
        // Removes the registerListener call made at start, so the single call below is the one
        // under test.
        calls.Clear();
        f.ClearLog();

        Action call = testMethod switch
        {
            nameof(MiaoYanTool.TestTryPreVerify) => tool.TestTryPreVerify,
            nameof(MiaoYanTool.TestVerify) => tool.TestVerify,
            _ => tool.TestPreVerify,
        };
        call();

        var made = Assert.Single(calls);
        Assert.Equal(hostMethod, made.Method);
        Assert.Empty(made.Args);
        Assert.Equal([testMethod], f.Messages(LogType.Info));
    }

    /// <summary>Records the calls, optionally passing them on to a real simulated host.</summary>
    private sealed class RecordingHost(List<(string Method, object?[] Args)> calls, IHostObject? inner = null) : IHostObject
    {
        public object? Call(string method, object?[] args)
        {
            // Recorded before it is passed on, so the call is kept even if the inner host throws.
            // Without an inner host the result is null.
            calls.Add((method, args));
            return inner?.Call(method, args);
        }
    }
}
