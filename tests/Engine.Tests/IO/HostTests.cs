/*
 * Tests of the bridge between a host platform and scene code, in both directions. Messages go in
 * through Host.Deliver from a foreign thread and come out at a Receiver when the runtime steps;
 * calls go out through HostObject to a class registered under a name, here a FakeHostClass. The
 * fixture supplies the runtime and collects the log. A runtime has to be started before scene
 * objects are made, and messages show up after a Step.
 */
namespace Engine.Tests.IO;

public sealed class HostTests : IDisposable
{
    private readonly IoFixture _f = new();

    public void Dispose()
    {
        // The class is registered through a static call, so it would outlive this test's runtime.
        // This runs after both tests, also the one that registers nothing.
        Host.Unregister("MyClass");
        _f.Dispose();
    }

    public sealed class Receiver : Behaviour
    {
        public List<(string Text, int Thread, long Frame)> Got { get; } = [];

        public void OnHostMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
    }

    private sealed class FakeHostClass(object?[] args) : IHostObject
    {
        public object? Call(string method, object?[] callArgs) => method switch
        {
            "tryPreVerify" => 1,
            "echo" => $"{args[0]}:{callArgs[0]}",
            _ => null,
        };
    }

    [Fact]
    public void Host_messages_from_another_thread_arrive_in_order_on_the_main_thread_next_frame()
    {
        var runtime = _f.Start();
        var receiver = new SceneObject("miaoyan").AddComponent<Receiver>();
        var hidden = new SceneObject("Global").AddComponent<Receiver>();
        hidden.SceneObject.SetActive(false);
        runtime.Step(1 / 60f);

        var sender = new Thread(() =>
        {
            for (var i = 0; i < 100; i++) Host.Deliver("miaoyan", "OnHostMessage", i.ToString());
            Host.Deliver("Global", "OnHostMessage", "to an inactive object");
        });
        sender.Start();
        sender.Join();
        // The sender has been joined, so all the deliveries have returned; an empty list here
        // shows they were queued and not run on the sending thread.
        Assert.Empty(receiver.Got);
        runtime.Step(1 / 60f);

        Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString()), receiver.Got.Select(g => g.Text));
        // The first Step came before the sending, so the messages belong to the second and carry
        // frame 2.
        Assert.All(receiver.Got, g => Assert.Equal((Environment.CurrentManagedThreadId, 2L), (g.Thread, g.Frame)));
        Assert.Empty(hidden.Got);
        Assert.Contains(_f.Logs, l => l.Message == "Host message OnHostMessage dropped: no active object \"Global\".");
    }

    [Fact]
    public void Host_objects_are_made_from_registered_classes_and_called_by_name()
    {
        _f.Start();
        Host.Register("MyClass", args => new FakeHostClass(args));

        var obj = new HostObject("MyClass", "ctx");

        Assert.Equal(1, obj.Call<int>("tryPreVerify"));
        // The fake returns a boxed int, which a plain cast to long would refuse with an exception,
        // so Call has to convert the number.
        Assert.Equal(1L, obj.Call<long>("tryPreVerify"));
        Assert.Equal("ctx:7", obj.Call<string>("echo", 7));
        obj.Call("registerListener", "Global");
        var e = Assert.Throws<InvalidOperationException>(() => new HostObject("NoSuchClass"));
        Assert.Equal("Host class 'NoSuchClass' is not registered.", e.Message);
    }
}
