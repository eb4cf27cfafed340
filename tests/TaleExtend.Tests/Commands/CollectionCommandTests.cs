/*
 * Checks how GetObjFromCollection picks from a ListHolder, in sequence or at random, and what it
 * writes to its objData holder. Pick builds a chart around a given list; a test runs that chart
 * once or repeatedly and reads the result from the command or from the variable behind objData.
 * The command keeps its position between runs, so the number and order of runs matter in the
 * sequence tests. The world has a fixed seed, which keeps the random picks and the shuffle
 * repeatable.
 */
using Engine;
using Flow;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class CollectionCommandTests : IDisposable
{
    private readonly World _world = new(seed: 7);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Copies the objects into a new list, so each chart owns its collection; with no objects the
    /// list is empty, not null.
    /// </summary>
    private static Chart<GetObjFromCollection> Pick(GetCollectionType type, params SceneObject[] objs) =>
        new(c =>
        {
            c.type = type;
            c.listHolder = new ListHolder { list = [.. objs] };
        });

    [Fact]
    public void Seq_hands_out_each_element_once_in_order_then_none()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var chart = Pick(GetCollectionType.Seq, a, b);
        var picks = new List<SceneObject?>();

        // One run more than there are elements: the third finds the list used up and must yield
        // null instead of starting over at A, while the block still goes on.
        for (var i = 0; i < 3; i++)
        {
            chart.Run();
            picks.Add(chart.Command.objData.Value);
        }

        Assert.Equal([a, b, null], picks);
        Assert.Equal(3, chart.After.Runs);
    }

    /// <summary>
    /// The value 5 stands for a type outside the two named ones tested here; it must behave like an
    /// empty pick and not stop the block.
    /// </summary>
    [Theory]
    [InlineData(GetCollectionType.Random)]
    [InlineData(GetCollectionType.Seq)]
    [InlineData((GetCollectionType)5)]
    public void Nothing_to_pick_overwrites_the_holder_with_none_and_continues(GetCollectionType type)
    {
        var chart = Pick(type);
        // A leftover value makes the overwrite visible; with an empty holder, a command that wrote
        // nothing would pass too.
        chart.Command.objData = new SceneObjectData(new SceneObject("Stale"));

        chart.Run();

        Assert.Null(chart.Command.objData.Value);
        Assert.True(chart.WentOn);
    }

    [Fact]
    public void Random_picks_only_list_members_and_writes_through_a_chosen_variable()
    {
        var objs = Enumerable.Range(0, 4).Select(i => new SceneObject("O" + i)).ToArray();
        var chart = Pick(GetCollectionType.Random, objs);
        var variable = chart.Flowchart.AddVariable<SceneObjectVariable>("picked");
        chart.Command.objData = new SceneObjectData(variable);
        var seen = new HashSet<SceneObject>();

        // Forty draws from four objects make a single repeated result practically impossible for a
        // working random pick, so more than one distinct object is a sound demand. A null pick
        // would fail the subset check.
        for (var i = 0; i < 40; i++)
        {
            chart.Run();
            seen.Add(variable.Value!);
        }

        Assert.Subset(objs.ToHashSet(), seen);
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void Start_random_appends_the_root_children_and_permutes_once_on_load_then_seq_walks_that_order()
    {
        var root = new SceneObject("Root");
        var children = Enumerable.Range(0, 6).Select(i =>
        {
            var c = new SceneObject("C" + i);
            c.Transform.SetParent(root.Transform);
            return c;
        }).ToList();
        var flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        var block = flowchart.AddBlock("Main");
        GetObjFromCollection cmd;
        var holder = new ListHolder { listRoot = root };
        // The fields are set while loads are deferred, so the command's load step sees startRandom
        // and the root. Added outside this scope, it could load with default fields and leave the
        // list unfilled.
        using (_world.Runtime.DeferLoads())
        {
            cmd = flowchart.SceneObject.AddComponent<GetObjFromCollection>();
            cmd.startRandom = true;
            cmd.type = GetCollectionType.Seq;
            cmd.listHolder = holder;
            block.AppendCommand(cmd);
        }

        // A copy, so the last assertion can tell whether walking the list changed the holder's own
        // order.
        var order = holder.list.ToList();
        // Sorting both sides by name compares membership alone: each of the six children is
        // present once, none lost or doubled. The next check then requires that their order did
        // change.
        Assert.Equal(children.OrderBy(c => c.Name), order.OrderBy(c => c.Name));
        Assert.NotEqual(children, order);

        var picks = new List<SceneObject?>();
        for (var i = 0; i < order.Count; i++)
        {
            flowchart.ExecuteBlock(block);
            picks.Add(cmd.objData.Value);
        }

        Assert.Equal<SceneObject?>(order, picks);
        Assert.Equal(order, holder.list);
    }

    /// <summary>
    /// Expected texts combine the object's name, "value" or "ref", and the pick type. "ref" appears
    /// when a variable is attached but empty, and the name then comes from the constant; an
    /// undefined type such as 7 prints as its number.
    /// </summary>
    public static TheoryData<string, GetCollectionType, string> Summaries => new()
    {
        { "constant", GetCollectionType.Seq, "Ball value Seq from list: " },
        { "variable with value", GetCollectionType.Random, "Ball value Random from list: " },
        { "empty variable over a constant", GetCollectionType.Random, "Ball ref Random from list: " },
        { "constant", (GetCollectionType)7, "Ball value 7 from list: " },
        { "nothing", GetCollectionType.Seq, "error: obj not set" },
        { "destroyed constant", GetCollectionType.Seq, "error: obj not set" },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void Summary_names_the_object_and_the_pick(string holder, GetCollectionType type, string summary)
    {
        var chart = Pick(type);
        var ball = new SceneObject("Ball");
        var variable = chart.Flowchart.AddVariable<SceneObjectVariable>("v");
        chart.Command.objData = holder switch
        {
            "constant" => new SceneObjectData(ball),
            "variable with value" => new SceneObjectData(variable),
            "empty variable over a constant" => new SceneObjectData(variable) { Constant = ball },
            "destroyed constant" => new SceneObjectData(ball),
            _ => default,
        };
        // The variable gets its value after objData was built from it, so the summary has to read
        // through the variable.
        if (holder == "variable with value") variable.Value = ball;
        if (holder == "destroyed constant")
        {
            // The step lets the destruction take effect before the summary is read; the dead
            // object must then count as not set.
            SceneObject.Destroy(ball);
            _world.Step();
        }

        Assert.Equal(summary, chart.Command.GetSummary());
    }
}
