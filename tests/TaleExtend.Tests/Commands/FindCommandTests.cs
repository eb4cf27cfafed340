/*
 * Runs GameObjectFindEx and GameObjectFindEx1 inside a small flowchart and checks which object
 * they store, what they log and whether the block goes on to the next command. Find builds such a
 * chart with the flowchart variable "found" as the output slot, the test runs it, and Found reads
 * the slot back. Each test hangs its own children under _target before the run, since the search
 * starts there.
 */
using Engine;
using Flow;
using Tale;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class FindCommandTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _target = new("Target");

    public void Dispose()
    {
        // Torn down in reverse order of creation, so the log capture ends while the world still
        // exists.
        _log.Dispose();
        _world.Dispose();
    }


    /// <summary>
    /// The command's fields are set by name, so renaming one there breaks these tests at run time
    /// and not at compile time. With fromData left null the command searches for findName.
    /// </summary>
    private static Chart<T> Find<T>(SceneObject? target, string findName, string? fromData = null) where T : Command
    {
        var chart = new Chart<T>();
        var variable = chart.Flowchart.AddVariable<SceneObjectVariable>("found");
        Fields.Set(chart.Command, "Target", new SceneObjectData(target));
        Fields.Set(chart.Command, "FindName", findName);
        Fields.Set(chart.Command, "FindNameData", new StringData(fromData));
        Fields.Set(chart.Command, "variableToUse", variable);
        return chart;
    }

    /// <summary>
    /// Drops the type parameter, so that charts of both command types fit one conditional
    /// expression.
    /// </summary>
    private static (Flowchart, Mark) Parts<T>(Chart<T> chart) where T : Command => (chart.Flowchart, chart.After);

    private static SceneObject? Found(Flowchart flowchart) => flowchart.GetVariable<SceneObjectVariable>("found")!.Value;

    /// <summary>
    /// Columns: name to find, whether Room is active, and the expected path below Target, or null
    /// for a miss.
    /// </summary>
    public static TheoryData<string, bool, string?> Lookups => new()
    {
        { "Door", true, "Room/Door" },
        // The search does not look below an inactive object.
        { "Door", false, null },
        // A path is followed from each active transform, through inactive steps too.
        { "Room/Door", false, "Room/Door" },
        // Depth first: the deep Knob under Room comes before the one under the later Shelf.
        { "Knob", true, "Room/Door/Knob" },
        { "Attic", true, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Find_writes_the_first_match_of_a_depth_first_walk_over_active_transforms(string findName, bool roomActive, string? expectedPath)
    {
        var room = Tree.Child(_target, "Room");
        var door = Tree.Child(room, "Door");
        Tree.Child(door, "Knob");
        // Shelf has to be added after Room, because the "Knob" row expects the Knob of the earlier
        // sibling.
        Tree.Child(Tree.Child(_target, "Shelf"), "Knob");
        room.SetActive(roomActive);
        var chart = Find<GameObjectFindEx>(_target, findName);

        chart.Run();

        Assert.True(chart.WentOn);
        if (expectedPath is null)
        {
            Assert.Null(Found(chart.Flowchart));
            // The whole logged line has to match: a miss on "Attic" gives "No objectAttic ", with
            // the trailing space.
            Assert.Contains("No object" + findName + " ", _log.Errors);
        }
        else
        {
            // Compares references and not names, which tells the two Knobs apart.
            Assert.Same(_target.Transform.Find(expectedPath)!.SceneObject, Found(chart.Flowchart));
            Assert.Contains(("Keyfound", LogType.Info), _log.Lines);
            Assert.Empty(_log.Errors);
        }
    }

    /// <summary>
    /// Both commands log the same line for the same failure; the rows differ in how the block
    /// behaves afterwards.
    /// </summary>
    public static TheoryData<Type, bool, string, string> Failures => new()
    {
        { typeof(GameObjectFindEx), false, "Door", "Target is null" },
        { typeof(GameObjectFindEx), true, "", "Target is Empty" },
        { typeof(GameObjectFindEx), true, "Attic", "No objectAttic " },
        { typeof(GameObjectFindEx1), false, "Door", "Target is null" },
        { typeof(GameObjectFindEx1), true, "", "Target is Empty" },
        { typeof(GameObjectFindEx1), true, "Attic", "No objectAttic " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_find_logs_its_line_writes_nothing_and_only_the_first_command_goes_on(Type command, bool withTarget, string findName, string line)
    {
        Tree.Child(Tree.Child(_target, "Room"), "Door");
        var target = withTarget ? _target : null;
        var (flowchart, after) = command == typeof(GameObjectFindEx)
            ? Parts(Find<GameObjectFindEx>(target, findName))
            : Parts(Find<GameObjectFindEx1>(target, findName));
        // A value already in the slot shows that a failed find leaves it alone; an empty slot
        // could not tell that from writing null.
        var earlier = new SceneObject("Earlier");
        flowchart.GetVariable<SceneObjectVariable>("found")!.Value = earlier;

        Assert.True(flowchart.ExecuteBlock("Main"));
        // Gives a late continuation three frames to show up before the run count is checked.
        _world.Step(3);

        Assert.Equal([line], _log.Errors);
        Assert.Same(earlier, Found(flowchart));
        Assert.Equal(command == typeof(GameObjectFindEx) ? 1 : 0, after.Runs);
    }

    [Fact]
    public void A_name_taken_from_the_data_holder_stays_when_the_holder_is_empty_later()
    {
        var lid = Tree.Child(Tree.Child(_target, "Box"), "Lid");
        var chart = Find<GameObjectFindEx1>(_target, "", "Lid");

        chart.Run();
        Assert.Same(lid, Found(chart.Flowchart));

        chart.Command.FindNameData = new StringData("");
        // Clearing the slot makes the second check prove a fresh write. The first run stored "Lid"
        // in FindName, and the second falls back on it because the holder is now empty.
        chart.Flowchart.GetVariable<SceneObjectVariable>("found")!.Value = null;
        chart.Run();

        Assert.Same(lid, Found(chart.Flowchart));
        Assert.Equal(2, chart.After.Runs);
        Assert.Equal("Lid", Fields.Get<string>(chart.Command, "FindName"));
    }

    [Fact]
    public void A_find_without_a_variable_logs_and_follows_its_own_error_rule()
    {
        // The door exists, so the missing variable is the one thing that can fail.
        Tree.Child(_target, "Door");
        var lenient = Find<GameObjectFindEx>(_target, "Door");
        var strict = Find<GameObjectFindEx1>(_target, "Door");
        Fields.Set(lenient.Command, "variableToUse", null);
        Fields.Set(strict.Command, "variableToUse", null);

        lenient.Run();
        strict.Run();

        Assert.Equal(["GameObjectFindEx: variableToUse not set", "GameObjectFindEx1: variableToUse not set"], _log.Errors);
        Assert.True(lenient.WentOn);
        Assert.False(strict.WentOn);
    }
}
