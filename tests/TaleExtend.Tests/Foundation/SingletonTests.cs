/*
 * Checks how Singleton<T>.Instance finds, creates, keeps and withholds its object, using two probe
 * behaviours and two of the library's own. The state behind Instance is process-wide and outlives
 * a test, so the World constructor resets AudioMgr and TaleUtil, and the test constructor then
 * resets the probes and the static fields of ProbeA. What the scene holds at the first read
 * decides which object is kept, and later reads return that object until it is destroyed or the
 * runtime quits.
 */
using Engine;
using TaleExtend;

namespace TaleExtend.Tests.Foundation;

public sealed class ProbeA : Singleton<ProbeA>
{
    /// <summary>Set to read <see cref="Singleton{T}.Instance"/> from inside the new instance's load hook.</summary>
    public static bool ReadInstanceOnLoad;

    /// <summary>
    /// Stays null unless ReadInstanceOnLoad was set before the instance was made. Being static, it
    /// has to be cleared before each test.
    /// </summary>
    public static ProbeA? SeenOnLoad;

    protected override void OnLoad()
    {
        // This read re-enters the Instance getter while the outer read is still creating this very
        // object.
        if (ReadInstanceOnLoad) SeenOnLoad = Instance;
    }
}

/// <summary>
/// A second type that has no instance when the quit comes, so the quit test can tell closing per
/// type from closing everything.
/// </summary>
public sealed class ProbeB : Singleton<ProbeB>
{
}

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime already exists when the
    /// probes are reset.
    /// </summary>
    private readonly World _world = new();

    public SingletonTests()
    {
        Singleton<ProbeA>.ResetForTests();
        Singleton<ProbeB>.ResetForTests();
        ProbeA.ReadInstanceOnLoad = false;
        ProbeA.SeenOnLoad = null;
    }

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string> Types => new()
    {
        { "AudioMgr", "AudioMgr" },
        { "TaleUtil", "TaleExtend.TaleUtil" },
        { "ProbeA", "TaleExtend.Tests.Foundation.ProbeA" },
    };

    /// <summary>
    /// A runtime string cannot pick a type argument, so each key maps to its closed type here. An
    /// unknown key throws, because a null result would look like a withheld instance.
    /// </summary>
    private static Behaviour? InstanceOf(string type) => type switch
    {
        "AudioMgr" => Singleton<AudioMgr>.Instance,
        "TaleUtil" => Singleton<TaleUtil>.Instance,
        "ProbeA" => Singleton<ProbeA>.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void The_first_call_creates_an_object_named_after_the_full_type_name_and_later_calls_reuse_it(string type, string objectName)
    {
        using var log = new LogCapture();

        var first = InstanceOf(type);
        var second = InstanceOf(type);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(objectName, first.SceneObject.Name);
        // One root of that name after two reads shows that the second read made nothing.
        Assert.Equal(1, World.CountRoots(objectName));
        Assert.Single(first.SceneObject.Components.OfType<Behaviour>());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Several_active_instances_log_one_error_and_the_first_in_scene_order_is_used()
    {
        var one = new SceneObject("One").AddComponent<ProbeA>();
        new SceneObject("Two").AddComponent<ProbeA>();
        using var log = new LogCapture();

        Assert.Same(one, Singleton<ProbeA>.Instance);
        // The repeated read matters: a getter that searched the scene each time would log the
        // error twice and fail the single-line check.
        Assert.Same(one, Singleton<ProbeA>.Instance);

        var line = Assert.Single(log.Lines);
        Assert.Equal(("There is more than one ProbeA in the scene.", LogType.Error), line);
    }

    [Fact]
    public void Instances_and_named_objects_that_are_inactive_are_not_used()
    {
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<ProbeA>();
        hidden.SetActive(false);
        var inactiveNamed = new SceneObject("TaleExtend.Tests.Foundation.ProbeA");
        inactiveNamed.SetActive(false);

        var found = Singleton<ProbeA>.Instance;

        Assert.NotNull(found);
        Assert.NotSame(hidden, found.SceneObject);
        Assert.NotSame(inactiveNamed, found.SceneObject);
        Assert.True(found.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void An_active_object_of_the_name_receives_the_new_instance()
    {
        var named = new SceneObject("TaleExtend.Tests.Foundation.ProbeA");

        var found = Singleton<ProbeA>.Instance;

        Assert.Same(named, found!.SceneObject);
        Assert.Equal(1, World.CountRoots("TaleExtend.Tests.Foundation.ProbeA"));
    }

    [Fact]
    public void After_the_stored_instance_is_destroyed_another_is_found_or_made()
    {
        var first = Singleton<ProbeA>.Instance!;
        var other = new SceneObject("Other").AddComponent<ProbeA>();

        SceneObject.Destroy(first.SceneObject);
        // No frame is stepped after the destroy, so the getter has to notice the dead instance by
        // itself on this read.
        Assert.Same(other, Singleton<ProbeA>.Instance);

        SceneObject.Destroy(other.SceneObject);
        var made = Singleton<ProbeA>.Instance;
        Assert.NotNull(made);
        Assert.False(made.IsDestroyed);
        Assert.Equal("TaleExtend.Tests.Foundation.ProbeA", made.SceneObject.Name);
    }

    [Fact]
    public void The_instance_can_be_read_again_from_inside_its_own_creation()
    {
        ProbeA.ReadInstanceOnLoad = true;

        var made = Singleton<ProbeA>.Instance;

        Assert.NotNull(made);
        Assert.Same(made, ProbeA.SeenOnLoad);
        Assert.Equal(1, World.CountRoots("TaleExtend.Tests.Foundation.ProbeA"));
    }

    [Fact]
    public void The_quit_hook_closes_only_the_type_of_a_live_instance()
    {
        var a = Singleton<ProbeA>.Instance;
        Assert.NotNull(a);

        _world.Runtime.Quit();

        Assert.Null(Singleton<ProbeA>.Instance);
        // The object is still alive, so the null above comes from the quit and not from a
        // destroyed instance.
        Assert.False(a.IsDestroyed);
        // No ProbeB lived at the quit, so it still hands out instances.
        Assert.NotNull(Singleton<ProbeB>.Instance);
    }
}
