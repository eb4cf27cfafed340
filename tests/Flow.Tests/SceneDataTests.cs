/*
 * Loads flowcharts from scene JSON, runs them, saves them again and checks that bad data is
 * refused. SceneData.Load takes the JSON and a file name that reappears in its error messages, and
 * gives back the root objects, which Save turns into text again. Place, declared at the end, has
 * the field kinds a command can load: value holders, a list of them, variable and value pairs and
 * a private stored field. Refusal tests check both the message and that no object is left behind.
 */
using System.Numerics;
using Engine;

namespace Flow.Tests;

public class SceneDataTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// References resolve in two ways: "ref" names an object by its id, "variable" names a
    /// flowchart variable by its key. Values differ from the defaults, such as hidden 7 against -1,
    /// so a field that was skipped on loading shows up.
    /// </summary>
    private const string Scene = """
        {"objects": [
          {"id": "ball", "name": "Ball", "transform": {"position": [1, 2, 0]}},
          {"id": "chart", "name": "Game", "components": [
            {"type": "Flow.Flowchart",
             "variables": [
               {"type": "SceneObjectVariable", "key": "target", "value": {"ref": "ball"}},
               {"type": "IntegerVariable", "key": "score", "value": 3},
               {"type": "Flow.Vector3Variable", "key": "spot", "scope": "Private", "value": [4, 5, 6]}
             ],
             "blocks": [
               {"name": "Start", "commands": [
                 {"type": "Flow.Tests.Place", "target": {"variable": "target"}, "offset": {"value": [1, 0, 0]},
                  "marks": [{"variable": "spot"}], "counter": {"variable": "score"}, "hidden": 7,
                  "pairs": [{"variable": "score", "value": 9}]},
                 {"type": "Flow.Tests.Passing"}
               ]},
               {"name": "OnHit", "handler": {"type": "Flow.Physics2DEventHandler", "fireOn": "End", "tagFilter": ["Player"]},
                "commands": [{"type": "Flow.Tests.Passing", "enabled": false}]}
             ]}
          ]}
        ]}
        """;

    [Fact]
    public void A_flowchart_with_variables_blocks_handlers_and_value_holders_loads_and_runs()
    {
        SceneData.Load(Scene, "game.scene.json");
        var chart = SceneObject.Find("Game")!.GetComponent<Flowchart>()!;
        Assert.Equal(["target", "score", "spot"], chart.Variables.Select(v => v.Key));
        Assert.Equal(["target", "score"], chart.GetPublicVariables().Select(v => v.Key));
        Assert.Same(SceneObject.Find("Ball"), chart.GetVariable("target")!.GetValue());

        var start = chart.FindBlock("Start")!;
        var place = Assert.IsType<Place>(start.Commands[0]);
        Assert.Same(chart, place.GetFlowchart());
        // The holder must point at the flowchart's own variable object, not a copy; the private
        // scope of "spot" hides it from GetPublicVariables but not from commands.
        Assert.Same(chart.GetVariable("spot"), place.marks[0].Variable);
        Assert.Equal(7, place.Hidden);

        var onHit = chart.FindBlock("OnHit")!;
        var handler = Assert.IsType<Physics2DEventHandler>(onHit.EventHandler);
        Assert.Equal(PhysicsMessageType.End, handler.FireOn);
        Assert.Equal(["Player"], handler.TagFilter);
        Assert.Same(onHit, handler.ParentBlock);
        Assert.False(onHit.Commands[0].Enabled);

        // The block finishes inside this call, with no frame stepped: Ball goes from (1, 2, 0) by
        // (1, 0, 0) to (2, 2, 0), the pair sets score from 3 to 9, and Passing then writes the
        // journal entry.
        chart.ExecuteBlock("Start");
        Assert.Equal(new Vector3(2, 2, 0), SceneObject.Find("Ball")!.Transform.Position);
        Assert.Equal(9, chart.GetVariable<IntegerVariable>("score")!.Value);
        Assert.Equal(["enter Start"], Harness.Journal);
    }

    [Fact]
    public void A_loaded_flowchart_saves_and_loads_back_the_same()
    {
        var roots = SceneData.Load(Scene, "game.scene.json");
        var saved = SceneData.Save(roots);
        // The first objects must be gone before the second load, or Find could return them instead
        // of the reloaded ones; the step lets the destruction take effect.
        foreach (var r in roots) SceneObject.Destroy(r);
        _h.Step();
        SceneData.Load(saved, "saved.scene.json");
        var chart = SceneObject.Find("Game")!.GetComponent<Flowchart>()!;
        Assert.Equal(["Start", "OnHit"], chart.Blocks.Select(b => b.BlockName));
        Assert.Equal(3, chart.GetVariable<IntegerVariable>("score")!.Value);
        Assert.Equal(2, chart.FindBlock("Start")!.Commands.Count);
        Assert.IsType<Physics2DEventHandler>(chart.FindBlock("OnHit")!.EventHandler);
        // Saving the reloaded objects must give the same text, so they are passed in the order of
        // the first load: Ball, then Game.
        Assert.Equal(saved, SceneData.Save(SceneObject.Find("Ball") is { } b ? [b, chart.SceneObject] : []));
    }

    /// <summary>
    /// The first two values fail because blocks is not an array; the third is an array, but its
    /// element is not an object.
    /// </summary>
    [Theory]
    [InlineData("null", "got null")]
    [InlineData("3", "got number")]
    [InlineData("[null]", "a block is an object")]
    public void A_flowchart_whose_blocks_are_not_an_array_is_refused_naming_the_field(string blocks, string why)
    {
        var json = $$"""{"objects": [{"name": "Game", "components": [{"type": "Flow.Flowchart", "blocks": {{blocks}}}]}]}""";

        var error = Assert.Throws<SceneDataException>(() => SceneData.Load(json, "bad.scene.json"));

        Assert.StartsWith("Scene data bad.scene.json, object 'Game', field 'Flow.Flowchart.blocks'", error.Message);
        Assert.Contains(why, error.Message);
        // After a frame for any delayed destruction, the half-loaded object must not be found.
        _h.Step();
        Assert.Null(SceneObject.Find("Game"));
    }

    /// <summary>
    /// The field accepts a number, a member name or zero. The number 5 is 4 + 1, the bits of Begin
    /// and End together.
    /// </summary>
    [Theory]
    [InlineData("5", PhysicsMessageType.Begin | PhysicsMessageType.End)]
    [InlineData("\"Stay\"", PhysicsMessageType.Stay)]
    [InlineData("0", PhysicsMessageType.None)]
    public void A_flags_field_loads_a_combination_of_members_and_saves_it_so_it_loads_back(string fireOn, PhysicsMessageType expected)
    {
        var json = $$"""{"objects": [{"name": "Game", "components": [{"type": "Flow.Physics2DEventHandler", "fireOn": {{fireOn}}}]}]}""";

        var handler = SceneData.Load(json, "flags.scene.json")[0].GetComponent<Physics2DEventHandler>()!;
        var again = SceneData.Load(SceneData.Save([handler.SceneObject]), "again.scene.json")[0].GetComponent<Physics2DEventHandler>()!;

        Assert.Equal((expected, expected), (handler.FireOn, again.FireOn));
    }

    [Fact]
    public void A_flags_field_given_a_bit_no_member_has_is_refused_naming_the_field()
    {
        // 9 is 8 + 1; the 1 is a known bit, as the value 5 above shows, so it is the 8 that no
        // member has.
        var json = """{"objects": [{"name": "Game", "components": [{"type": "Flow.Physics2DEventHandler", "fireOn": 9}]}]}""";

        var error = Assert.Throws<SceneDataException>(() => SceneData.Load(json, "flags.scene.json"));

        Assert.EndsWith("object 'Game', field 'Flow.Physics2DEventHandler.fireOn': 9 is not a member of PhysicsMessageType.", error.Message);
    }

    /// <summary>
    /// Each row holds a label, the JSON of the block's second command and the texts the error must
    /// contain. Positions count from zero: "command 1" follows the valid Passing command, and
    /// "marks[1]" is the second mark.
    /// </summary>
    public static TheoryData<string, string, string[]> BadScenes => new()
    {
        {
            "unknown command type",
            """{"type": "Flow.Tests.Nope"}""",
            ["bad.scene.json", "block 'Start'", "command 1", "Flow.Tests.Nope"]
        },
        {
            "unknown variable key",
            """{"type": "Flow.Tests.Place", "target": {"variable": "ghost"}}""",
            ["bad.scene.json", "block 'Start'", "command 1 'Flow.Tests.Place'", "field 'target'", "ghost"]
        },
        {
            "wrong variable kind",
            """{"type": "Flow.Tests.Place", "counter": {"variable": "target"}}""",
            ["bad.scene.json", "block 'Start'", "command 1 'Flow.Tests.Place'", "field 'counter'", "SceneObjectVariable"]
        },
        {
            "wrong kind inside a list",
            """{"type": "Flow.Tests.Place", "marks": [{"value": [0, 0, 0]}, {"variable": "score"}]}""",
            ["block 'Start'", "field 'marks[1]'", "IntegerVariable"]
        },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_scene_whose_command_names_something_unknown_is_refused_naming_file_block_and_command(string why, string command, string[] named)
    {
        // Replace is case-sensitive, so it fills the COMMAND slot and leaves the "commands" key
        // alone.
        var json = """
            {"objects": [{"name": "Game", "components": [{"type": "Flow.Flowchart",
              "variables": [{"type": "SceneObjectVariable", "key": "target"}, {"type": "IntegerVariable", "key": "score"}],
              "blocks": [{"name": "Start", "commands": [{"type": "Flow.Tests.Passing"}, COMMAND]}]}]}]}
            """.Replace("COMMAND", command);
        var error = Assert.Throws<SceneDataException>(() => SceneData.Load(json, "bad.scene.json"));
        Assert.All(named, part => Assert.Contains(part, error.Message));
        _h.Step();
        Assert.Null(SceneObject.Find("Game"));
        Assert.NotEmpty(why);
    }
}

/// <summary>Moves a target to where it is plus an offset, and writes the pairs.</summary>
public sealed class Place : Command
{
    public SceneObjectData target;
    public Vector3Data offset;
    public List<Vector3Data> marks = [];
    public IntegerData counter;
    public List<VariableAndValue> pairs = [];

    /// <summary>
    /// Stored lets the loader fill this private field; the default of -1 tells a loaded 7 from an
    /// untouched field.
    /// </summary>
    [Stored]
    private int hidden = -1;

    public int Hidden => hidden;

    /// <summary>
    /// Needs a target that holds an object, since a null one throws here. Continue comes last, so
    /// the move and the pairs are done before the next command runs.
    /// </summary>
    public override void OnEnter()
    {
        var t = target.Value!.Transform;
        t.Position += offset.Value;
        foreach (var p in pairs) p.Apply();
        Continue();
    }
}
