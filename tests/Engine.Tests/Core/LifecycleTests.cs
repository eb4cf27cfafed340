/*
 * Checks when the engine runs a behaviour's hooks, and how scene objects respond to activation,
 * destruction, parenting, messages and lookup. The tests build objects against a fresh Harness,
 * call Step where frames matter, then compare Recorder.Journal or a component's own list with an
 * exact sequence. Load and Enable run inside the call that causes them, so several checks need no
 * Step at all. A second class covers what a Load hook can see of its children.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly Harness _h = new();

    /// <summary>
    /// xUnit builds a new instance for each test, but the journal is static, so lines left by an
    /// earlier test would break the exact comparisons below.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Hooks_run_in_order_over_a_life()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // Both hooks have already run inside AddComponent, before any frame.
        Assert.Equal(["a:Load", "a:Enable"], Recorder.Journal);
        _h.Step();
        _h.Step();
        // Outside a frame, Destroy runs Disable and Destroyed at once: no Step follows, yet both
        // end the expected list. First appears once although two frames ran.
        SceneObject.Destroy(o);
        Assert.True(o.IsMissing());
        Assert.Equal(
            ["a:Load", "a:Enable", "a:First", "a:Update", "a:Late", "a:Update", "a:Late", "a:Disable", "a:Destroyed"],
            Recorder.Journal);
    }

    public static TheoryData<string, string[]> AddedDuring => new()
    {
        // A component added during a phase of frame 1 gets its first frame and update in frame 2.
        { "Update", ["b:Load", "b:Enable", "b:First", "b:Update", "b:Late"] },
        { "Late", ["b:Load", "b:Enable", "b:First", "b:Update", "b:Late"] },
        { "First", ["b:Load", "b:Enable", "b:First", "b:Update", "b:Late"] },
        { "Down", ["b:Load", "b:Enable", "b:First", "b:Update", "b:Late"] },
    };

    [Theory]
    [MemberData(nameof(AddedDuring))]
    public void Component_added_during_a_phase_starts_in_the_next_frame(string phase, string[] expected)
    {
        var a = new SceneObject("a");
        // The collider lies under the pointer press at (0, 0) below; without it "a" would get no
        // Down hook and that case would never add "b".
        a.AddComponent<BoxCollider2D>();
        var rec = a.AddComponent<Recorder>();
        var added = false;
        rec.During = (_, hook) =>
        {
            // Hooks such as Update come round again in frame 2, so the flag keeps a second "b"
            // from being made. The callback is set after AddComponent, so it does not see Load or
            // Enable.
            if (hook != phase || added) return;
            added = true;
            new SceneObject("b").AddComponent<Recorder>();
        };
        _h.Runtime.Input.SetPointer(Harness.ScreenOf(0, 0), true);
        _h.Step();
        var frame1 = Recorder.Journal.Where(l => l.StartsWith("b:")).ToList();
        // Load and Enable do not wait for the next frame. Even when "b" is made in the First
        // phase, its own First is held back to frame 2.
        Assert.Equal(["b:Load", "b:Enable"], frame1);
        _h.Step();
        Assert.Equal(expected, Recorder.Journal.Where(l => l.StartsWith("b:")));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_once_and_reactivating_enables_them()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        var off = child.AddComponent<Recorder>();
        // Switching this recorder off notes a Disable of its own, which the Clear below drops.
        // From then on it must stay silent through each activation change.
        off.Enabled = false;
        Recorder.Journal.Clear();

        child.SetActive(false);
        // The child is already inactive, so switching off its parent must not disable it a second
        // time.
        parent.SetActive(false);
        child.SetActive(true); // still inactive in the hierarchy: nothing runs
        Assert.Equal(["c:Disable"], Recorder.Journal);

        // The child's own flag was set back on above, so the parent was the last thing holding it
        // inactive. The enabled recorder gets one Enable and the disabled one gets nothing.
        parent.SetActive(true);
        Assert.Equal(["c:Disable", "c:Enable"], Recorder.Journal);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Load_waits_until_the_object_is_first_active_even_when_disabled()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // Nothing has been loaded or enabled yet, so this notes no Disable either.
        r.Enabled = false;
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        // Load depends on the object being active, Enable also on the behaviour being enabled, so
        // only the first of the two runs here.
        Assert.Equal(["a:Load"], Recorder.Journal);
        r.Enabled = true;
        Assert.Equal(["a:Load", "a:Enable"], Recorder.Journal);
    }

    [Fact]
    public void Deferred_loads_run_after_the_scope_in_creation_order()
    {
        // Leaving the using block releases the held hooks. They run object by object, Load then
        // Enable for x before y starts, not all loads first.
        using (_h.Runtime.DeferLoads())
        {
            new SceneObject("x").AddComponent<Recorder>();
            new SceneObject("y").AddComponent<Recorder>();
            Assert.Empty(Recorder.Journal);
        }
        Assert.Equal(["x:Load", "x:Enable", "y:Load", "y:Enable"], Recorder.Journal);
    }

    [Fact]
    public void Destroyed_during_a_frame_is_missing_at_once_and_finishes_at_frame_end()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.AddComponent<Recorder>();
        a.AddComponent<Recorder>().During = (_, hook) =>
        {
            // Destroying "b" in the middle of the update phase keeps it out of the late phase of
            // the same frame. Whether "b" had its own Update before this is left unchecked.
            if (hook == "Update") SceneObject.Destroy(b);
        };
        _h.Step();
        Assert.True(b.IsMissing());
        Assert.Null(SceneObject.Find("b"));
        var bLines = Recorder.Journal.Where(l => l.StartsWith("b:")).ToList();
        Assert.Equal("b:Destroyed", bLines[^1]);
        Assert.DoesNotContain("b:Late", bLines);
        // Names are sorted so that the check covers which roots remain, not their order. Main
        // Camera comes with the harness.
        Assert.Equal(["a", "Main Camera"], Scenes.Active.RootObjects.Select(o => o.Name).OrderBy(n => n));
    }

    [Fact]
    public void Quit_runs_the_quit_hook_of_live_behaviours()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("b").AddComponent<Recorder>();
        // The behaviour was loaded and enabled before this, so being disabled at the time of Quit
        // is what keeps the hook from it.
        off.Enabled = false;
        _h.Runtime.Quit();
        Assert.Contains("a:Quit", Recorder.Journal);
        Assert.DoesNotContain("b:Quit", Recorder.Journal);
        Assert.True(_h.Runtime.IsQuitting);
    }

    public abstract class AbstractThing : Behaviour;

    /// <summary>
    /// Three kinds of bad type: a behaviour that cannot be instantiated, a type that is no
    /// component, and a component that the object already has through its Transform property.
    /// </summary>
    public static TheoryData<Type> BadComponentTypes => new() { typeof(AbstractThing), typeof(string), typeof(Transform) };

    [Theory]
    [MemberData(nameof(BadComponentTypes))]
    public void Adding_a_bad_component_type_fails_at_the_call_and_changes_nothing(Type type)
    {
        var o = new SceneObject("a");
        Assert.Throws<ArgumentException>(() => o.AddComponent(type));
        // A new object starts with one component; still finding exactly one shows that the failed
        // call left nothing half added.
        Assert.Single(o.Components);
    }

    [Fact]
    public void Parenting_under_a_descendant_fails_and_keeps_the_hierarchy()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // The first call would close a loop through the child, the second would make the object
        // its own parent. Both must throw before any link changes, which the two checks after them
        // confirm.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Send_message_reaches_every_behaviour_with_the_method()
    {
        var o = new SceneObject("a");
        var m1 = o.AddComponent<MessageTaker>();
        var m2 = o.AddComponent<MessageTaker>();
        // The receivers are private methods found by name, one taking the argument and one taking
        // none. Both components on the object must get each message, in the order sent.
        o.SendMessage("Take", "x");
        o.SendMessage("Ping");
        Assert.Equal(["x", "ping"], m1.Got);
        Assert.Equal(["x", "ping"], m2.Got);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false)]
    public void A_message_nothing_receives_warns_only_when_a_receiver_is_required(SendMessageOptions options, bool warns)
    {
        var o = new SceneObject("a");
        var m = o.AddComponent<MessageTaker>();
        using var log = new LogCapture();

        o.SendMessage("Nobody", options);
        // Ping has a receiver, so it must log nothing under either option. The exact comparison of
        // the log below would show an extra line.
        o.SendMessage("Ping", options);

        Assert.Equal(["ping"], m.Got);
        Assert.Equal(warns ? [("SendMessage Nobody has no receiver on \"a\".", LogType.Warning)] : [], log.Lines);
    }

    [Fact]
    public void Invoke_calls_the_method_after_the_delay()
    {
        var m = new SceneObject("a").AddComponent<MessageTaker>();
        m.Invoke("Ping", 0.5f);
        // 29 steps of 1/60 s make about 0.483 s, just short of the delay, and two more make about
        // 0.517 s. Step 30 would land on 0.5 s itself, where float rounding could decide either
        // way, so nothing is checked there.
        _h.Step(29, 1f / 60);
        Assert.Empty(m.Got);
        _h.Step(2, 1f / 60);
        Assert.Equal(["ping"], m.Got);
    }

    [Fact]
    public void Find_and_find_all_see_only_active_objects_in_scene_order()
    {
        var a = new SceneObject("x");
        var b = new SceneObject("x");
        var c = new SceneObject("c");
        c.Transform.SetParent(a.Transform);
        var ra = a.AddComponent<MessageTaker>();
        var rc = c.AddComponent<MessageTaker>();
        var rb = b.AddComponent<MessageTaker>();
        Assert.Same(a, SceneObject.Find("x"));
        Assert.Same(c, SceneObject.Find("x/c"));
        // The order is depth first: the first x, its child c, then the second x, although c was
        // created last.
        Assert.Equal([ra, rc, rb], SceneObject.FindAll<MessageTaker>());
        a.SetActive(false);
        Assert.Same(b, SceneObject.Find("x"));
        // Switching off the first x hides c as well, since c is inactive through its parent.
        Assert.Equal([rb], SceneObject.FindAll<MessageTaker>());
    }
}

public sealed class MessageTaker : Behaviour
{
    public List<string> Got { get; } = [];

    /// <summary>
    /// Called by name through SendMessage, so no direct caller exists; renaming it breaks the
    /// message test. The same holds for Ping, which Invoke uses too.
    /// </summary>
    private void Take(string s) => Got.Add(s);

    private void Ping() => Got.Add("ping");
}

public class ActivationOrderTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    public sealed class ChildCounter : Behaviour
    {
        /// <summary>
        /// Starts at -1 so that a Load hook that never ran can be told from one that found no
        /// sprites.
        /// </summary>
        public int SeenOnLoad = -1;

        protected internal override void OnLoad() => SeenOnLoad = SceneObject.GetComponentsInChildren<SpriteRenderer>().Length;
    }

    [Fact]
    public void Load_hook_of_an_object_switched_on_sees_its_children_active()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<SpriteRenderer>();
        // Added while the parent is inactive, so its Load waits for the SetActive below. The
        // parent has no sprite of its own, so the expected count of 1 is the child's.
        var counter = parent.AddComponent<ChildCounter>();
        parent.SetActive(true);
        Assert.Equal(1, counter.SeenOnLoad);
    }
}
