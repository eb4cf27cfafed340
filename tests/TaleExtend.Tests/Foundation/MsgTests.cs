/*
 * Checks the static messenger, which maps event names to listener delegates, and the helper object
 * that cleans the table when a level is loaded. Listeners write to _calls, so a test adds, sends
 * and compares that list for both delivery and order. A name accepts one delegate signature while
 * it has an entry, and a mismatch throws without changing the table. xUnit creates a new instance
 * for each test case, which gives every case a fresh world and an empty call list.
 */
using Engine;

namespace TaleExtend.Tests.Foundation;

public sealed class MsgTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _calls = [];
    private readonly SceneObject _sender;

    /// <summary>
    /// The world is a field initializer and so exists before this sender is created in it.
    /// </summary>
    public MsgTests() => _sender = new SceneObject("Sender");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// X and Y are passed as method groups. Delegates made from the same method and instance are
    /// equal, so a later Remove finds the listener without a stored reference.
    /// </summary>
    private void X(SceneObject o) => _calls.Add("X:" + o.Name);

    private void Y(SceneObject o) => _calls.Add("Y:" + o.Name);

    private void Text(string s) => _calls.Add("T:" + s);

    private void None() => _calls.Add("none");

    private void Pair(SceneObject o, int n) => _calls.Add("P");

    /// <summary>
    /// From X, Y, X the removal leaves X, Y; taking the first occurrence instead would leave Y, X.
    /// </summary>
    [Fact]
    public void Listeners_run_in_the_order_added_and_a_removal_takes_the_last_occurrence()
    {
        Msg.Add<SceneObject>("e", X);
        Msg.Add<SceneObject>("e", Y);
        Msg.Add<SceneObject>("e", X);

        Msg.Send("e", _sender);
        Assert.Equal(["X:Sender", "Y:Sender", "X:Sender"], _calls);

        _calls.Clear();
        Msg.Remove<SceneObject>("e", X);
        Msg.Send("e", _sender);
        Assert.Equal(["X:Sender", "Y:Sender"], _calls);
    }

    /// <summary>
    /// Y has the right signature but is not in the list, so the removal passes silently. An unknown
    /// name or another signature throws instead.
    /// </summary>
    [Fact]
    public void Removing_a_listener_never_added_changes_nothing()
    {
        Msg.Add<SceneObject>("e", X);
        Msg.Remove<SceneObject>("e", Y);
        Msg.Send("e", _sender);
        Assert.Equal(["X:Sender"], _calls);
    }

    [Fact]
    public void Removing_the_last_listener_deletes_the_name()
    {
        Msg.Add<SceneObject>("e", X);
        Msg.Remove<SceneObject>("e", X);

        // The second removal fails because the whole entry is gone, not just its listener. Sending
        // to the missing name stays silent.
        var again = Assert.Throws<Msg.ListenerException>(() => Msg.Remove<SceneObject>("e", X));
        Assert.Equal("Attempting to remove listener for type \"e\" but Messenger doesn't know about this event type.", again.Message);
        Msg.Send("e", _sender);

        // With the name gone, a listener of any type may take it.
        Msg.Add<string>("e", Text);
        Msg.Send("e", "hi");
        Assert.Equal(["T:hi"], _calls);
    }

    /// <summary>
    /// Marking a name as permanent gives it no listener entry, so sends with and without an
    /// argument pass without a signature check. An entry that exists but is empty makes a send
    /// throw, as the failure cases show.
    /// </summary>
    [Fact]
    public void Sends_to_unknown_or_only_permanent_names_do_nothing()
    {
        Msg.MarkAsPermanent("kept");
        Msg.Send("nobody", _sender);
        Msg.Send("kept", _sender);
        Msg.Send("kept");
        Assert.Empty(_calls);
    }

    [Fact]
    public void Names_are_compared_case_sensitively()
    {
        Msg.Add<SceneObject>("Click", X);
        // The string argument is deliberate: if "click" matched "Click", it would clash with the
        // SceneObject listener and throw.
        Msg.Send("click", "no listeners, so no signature check");
        Msg.Send("Click", _sender);
        Assert.Equal(["X:Sender"], _calls);
    }

    /// <summary>
    /// The first value selects the operation in the test's switch, and the texts are compared in
    /// full. They carry the short type name, which leaves out type arguments: listeners for
    /// SceneObject and for string both read Callback`1, so the first text names the same type
    /// twice.
    /// </summary>
    public static TheoryData<string, Type, string> Failures => new()
    {
        {
            "add other type", typeof(Msg.ListenerException),
            "Attempting to add listener with inconsistent signature for event type e. Current listeners have type Callback`1 and listener being added has type Callback`1"
        },
        {
            "add no-argument type", typeof(Msg.ListenerException),
            "Attempting to add listener with inconsistent signature for event type e. Current listeners have type Callback`1 and listener being added has type Callback"
        },
        {
            "remove other type", typeof(Msg.ListenerException),
            "Attempting to remove listener with inconsistent signature for event type e. Current listeners have type Callback`1 and listener being removed has type Callback`2"
        },
        {
            "remove unknown name", typeof(Msg.ListenerException),
            "Attempting to remove listener for type \"other\" but Messenger doesn't know about this event type."
        },
        {
            "remove from empty entry", typeof(Msg.ListenerException),
            "Attempting to remove listener with for event type \"empty\" but current listener is null."
        },
        {
            "send other type", typeof(Msg.BroadcastException),
            "Broadcasting message \"e\" but listeners have a different signature than the broadcaster."
        },
        {
            "send without argument", typeof(Msg.BroadcastException),
            "Broadcasting message \"e\" but listeners have a different signature than the broadcaster."
        },
        {
            "send to empty entry", typeof(Msg.BroadcastException),
            "Broadcasting message \"empty\" but listeners have a different signature than the broadcaster."
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_operation_throws_its_text_and_leaves_the_table_as_it_was(string operation, Type exceptionType, string text)
    {
        Msg.Add<SceneObject>("e", X);
        // An empty listener leaves its name present without listeners.
        Msg.Add("empty", (Callback)null!);

        // The switch just builds the call; it runs inside Assert.Throws, which demands the exact
        // exception type and not a derived one. A label without an arm here fails with
        // ArgumentOutOfRangeException.
        Action act = operation switch
        {
            "add other type" => () => Msg.Add<string>("e", Text),
            "add no-argument type" => () => Msg.Add("e", None),
            "remove other type" => () => Msg.Remove<SceneObject, int>("e", Pair),
            "remove unknown name" => () => Msg.Remove<SceneObject>("other", X),
            "remove from empty entry" => () => Msg.Remove("empty", None),
            "send other type" => () => Msg.Send("e", "text"),
            "send without argument" => () => Msg.Send("e"),
            "send to empty entry" => () => Msg.Send("empty"),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        var thrown = Assert.Throws(exceptionType, act);
        Assert.Equal(text, thrown.Message);
        Assert.Empty(_calls);

        // The original listener still answers once, so the refused operation neither replaced nor
        // removed it.
        Msg.Send("e", _sender);
        Assert.Equal(["X:Sender"], _calls);
    }

    /// <summary>
    /// The name is marked before it has a listener, and the mark still protects the one added
    /// later. For "drop" the entry itself is deleted, which is why the removal at the end throws.
    /// </summary>
    [Fact]
    public void Cleanup_keeps_permanent_names_with_their_listeners_and_deletes_the_rest()
    {
        Msg.MarkAsPermanent("keep");
        Msg.Add<SceneObject>("keep", X);
        Msg.Add<SceneObject>("drop", Y);

        Msg.Cleanup();

        Msg.Send("keep", _sender);
        Msg.Send("drop", _sender);
        Assert.Equal(["X:Sender"], _calls);
        Assert.Throws<Msg.ListenerException>(() => Msg.Remove<SceneObject>("drop", Y));
    }

    [Fact]
    public void An_additive_level_load_cleans_up_and_a_single_load_ends_the_helper_for_good()
    {
        Scenes.Register("Extra", _ => { });
        Scenes.Register("Next", _ => { });
        // This first use of the messenger creates the helper, which must exist before the load for
        // the cleanup to happen.
        Msg.Add<SceneObject>("e", X);

        Scenes.Load("Extra", LoadSceneMode.Additive);
        Msg.Send("e", _sender);
        Assert.Empty(_calls);

        // The helper goes with its scene; nothing makes it again, so no later load cleans up.
        Scenes.Load("Next");
        Msg.Add<SceneObject>("e", X);
        Scenes.Load("Extra", LoadSceneMode.Additive);
        // _sender was created in the scene that the single load replaced, so a new object is
        // needed here.
        var sender = new SceneObject("Later");
        Msg.Send("e", sender);
        Assert.Equal(["X:Later"], _calls);
        Assert.Equal(0, World.CountRoots("MessengerHelper"));
    }

    [Fact]
    public void The_first_use_makes_exactly_one_helper_object()
    {
        // Neither the new world nor the sender creates the helper; the send below does, even with
        // no listener registered. The later calls must not add a second one.
        Assert.Equal(0, World.CountRoots("MessengerHelper"));
        Msg.Send("e", _sender);
        Msg.Add<SceneObject>("e", X);
        Msg.Remove<SceneObject>("e", X);
        var helpers = Scenes.Active.RootObjects.Where(o => o.Name == "MessengerHelper").ToArray();
        var helper = Assert.Single(helpers);
        Assert.NotNull(helper.GetComponent<MessengerHelper>());
    }

    /// <summary>
    /// The changer turns the list from Changer, Y into Late while the send is under way. Y is still
    /// called and Late is not, because the running send keeps the list it started with; the second
    /// send sees the new one.
    /// </summary>
    [Fact]
    public void A_send_runs_over_the_listeners_that_stood_when_it_began()
    {
        void Late(SceneObject o) => _calls.Add("late");
        void Changer(SceneObject o)
        {
            _calls.Add("changer");
            Msg.Remove<SceneObject>("e", Changer);
            Msg.Add<SceneObject>("e", Late);
            Msg.Remove<SceneObject>("e", Y);
        }

        Msg.Add<SceneObject>("e", Changer);
        Msg.Add<SceneObject>("e", Y);

        Msg.Send("e", _sender);
        Assert.Equal(["changer", "Y:Sender"], _calls);

        _calls.Clear();
        Msg.Send("e", _sender);
        Assert.Equal(["late"], _calls);
    }

    /// <summary>
    /// The inner send runs to its end before the outer one goes on, so X comes between the lambda
    /// and Y.
    /// </summary>
    [Fact]
    public void A_listener_may_send_to_another_name_from_inside_a_send()
    {
        Msg.Add<SceneObject>("outer", o =>
        {
            _calls.Add("outer");
            Msg.Send("inner", o);
        });
        Msg.Add<SceneObject>("inner", X);
        Msg.Add<SceneObject>("outer", Y);

        Msg.Send("outer", _sender);
        Assert.Equal(["outer", "X:Sender", "Y:Sender"], _calls);
    }

    /// <summary>
    /// Listeners are added here without naming an owner. OnEvent is bound to its component, so the
    /// delegate itself tells the messenger whose listener it is. Destroying the middle one shows
    /// that skipping it does not end the send.
    /// </summary>
    [Fact]
    public void A_listener_of_a_destroyed_component_is_passed_over_and_the_rest_run_in_order()
    {
        var first = new SceneObject("A").AddComponent<Listening>();
        var dead = new SceneObject("B").AddComponent<Listening>();
        var last = new SceneObject("C").AddComponent<Listening>();
        foreach (var l in new[] { first, dead, last })
        {
            l.Calls = _calls;
            Msg.Add<SceneObject>("e", l.OnEvent);
        }

        SceneObject.Destroy(dead);
        Msg.Send("e", _sender);

        Assert.Equal(["A", "C"], _calls);
    }

    [Fact]
    public void A_lambda_added_with_its_owner_is_passed_over_once_the_owner_is_destroyed_and_still_removes_by_itself()
    {
        var owner = new SceneObject("Owner").AddComponent<Listening>();
        var live = new SceneObject("Live").AddComponent<Listening>();
        // Kept in a variable because Remove needs an equal delegate, and writing the lambda again
        // would create a different one. A lambda is not bound to the component, so the owner is
        // passed to Add separately.
        Callback<SceneObject> dead = o => _calls.Add("dead owner:" + owner.Name);
        Msg.Add<SceneObject>("e", owner, dead);
        Msg.Add<SceneObject>("e", live, o => _calls.Add("live owner"));
        Msg.Add("zero", owner, None);

        SceneObject.Destroy(owner);
        Msg.Send("e", _sender);
        Msg.Send("zero");

        Assert.Equal(["live owner"], _calls);
        // Removal takes the delegate without its owner. It must not throw, which shows that the
        // skipped listener was still accepted for removal after its owner was destroyed.
        Msg.Remove<SceneObject>("e", dead);
        _calls.Clear();
        Msg.Send("e", _sender);
        Assert.Equal(["live owner"], _calls);
    }

    /// <summary>
    /// The exception reaches the caller of Send unchanged, and X, added after the throwing
    /// listener, is not run.
    /// </summary>
    [Fact]
    public void A_throwing_listener_ends_the_send()
    {
        Msg.Add<SceneObject>("e", _ => throw new InvalidOperationException("boom"));
        Msg.Add<SceneObject>("e", X);

        Assert.Throws<InvalidOperationException>(() => Msg.Send("e", _sender));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Every_arity_delivers_its_arguments()
    {
        Msg.Add("zero", None);
        Msg.Add<SceneObject, int>("two", Pair);
        // The values are joined into the entry, so "a3True" proves their order as well as their
        // arrival.
        Msg.Add<string, int, bool>("three", (s, n, b) => _calls.Add($"{s}{n}{b}"));

        Msg.Send("zero");
        Msg.Send("two", _sender, 2);
        Msg.Send("three", "a", 3, true);

        Assert.Equal(["none", "P", "a3True"], _calls);
    }

    [Fact]
    public void The_table_print_logs_a_header_one_line_per_name_and_a_line_break()
    {
        Msg.Add<SceneObject>("e", X);
        Msg.Add("empty", (Callback)null!);
        using var log = new LogCapture();

        Msg.PrintEventTable();

        var lines = log.Lines.Select(l => l.Message).ToList();
        Assert.Equal("\t\t\t=== MESSENGER PrintEventTable ===", lines[0]);
        Assert.Equal("\n", lines[^1]);
        // Sorted before comparing, so the test does not depend on the order of the table. The line
        // shows the full delegate type with its argument; the entry without a listener has nothing
        // after the tabs.
        Assert.Equal(
            ["\t\t\te\t\tCallback`1[Engine.SceneObject]", "\t\t\tempty\t\t"],
            lines.Skip(1).SkipLast(1).Order());
    }

    public sealed class Listening : Behaviour
    {
        /// <summary>
        /// Tests replace this with their own list, so entries from several components land in one
        /// sequence.
        /// </summary>
        public List<string> Calls = [];

        public void OnEvent(SceneObject o) => Calls.Add(Name);
    }
}
