/*
 * Loads a whole scene from JSON and plays it, to show that drag commands set up from data work
 * like those built in code. The Main block holds a DragPair, then a DragOverShowHide, then a Mark
 * labelled "after", so each step must finish before the next one starts.
 */
using System.Numerics;
using Engine;
using Tale;
using Xunit;
using static TaleExtend.Tests.Drag.DragWorld;

namespace TaleExtend.Tests.Drag;

public class DragSceneDataTests
{
    /// <summary>
    /// A "ref" points to an object's id, not its name, while the test finds objects by name. A
    /// reference to a component also gives its type, which here is the range-limited draggable.
    /// </summary>
    private const string Scene = """
        {"objects": [
          {"id": "s1", "name": "Nest", "transform": {"position": [2, 0, 0]}},
          {"id": "m1", "name": "Bird", "transform": {"position": [-2, 0, 0]}},
          {"id": "fish", "name": "Fish", "transform": {"position": [-3, -3, 0]},
           "components": [{"type": "Engine.BoxCollider2D"}, {"type": "Tale.Draggable2DRange", "MixX": -4, "MaxX": 4, "MixY": -4, "MaxY": 4}]},
          {"id": "rock", "name": "Rock", "transform": {"position": [0, -3, 0]}},
          {"id": "chart", "name": "Game", "components": [
            {"type": "Flow.Flowchart", "blocks": [
              {"name": "Main", "commands": [
                {"type": "TaleExtend.DragPair", "requirePair": true, "checkOnDragging": false, "successCB": "solved",
                 "pairs": [{"stayObj": {"ref": "s1"}, "moveObj": {"ref": "m1"}, "successCB": "paired"}]},
                {"type": "TaleExtend.DragOverShowHide", "show": false, "removeAfter": true,
                 "draggable2D": {"ref": "fish", "component": "Tale.Draggable2DRange"},
                 "list": {"list": [{"targetObj": {"ref": "rock"}}]}},
                {"type": "TaleExtend.Tests.Drag.Mark", "Label": "after"}
              ]},
              {"name": "solved", "commands": [{"type": "TaleExtend.Tests.Drag.Mark", "Label": "solved"}]},
              {"name": "paired", "commands": [{"type": "TaleExtend.Tests.Drag.Mark", "Label": "paired"}]}
            ]}
          ]}
        ]}
        """;

    [Fact]
    public void A_drag_pair_puzzle_and_a_drag_over_step_load_from_scene_data_and_play_through()
    {
        using var w = new DragWorld();
        SceneData.Load(Scene, "drag.scene.json");
        // The flowchart comes from the loaded scene, so the block is started on it directly and
        // not through the world's Run.
        var chart = SceneObject.Find("Game")!.GetComponent<Flow.Flowchart>()!;
        var over = chart.FindBlock("Main")!.Commands.OfType<DragOverShowHide>().Single();
        Assert.IsType<Draggable2DRange>(over.draggable2D);
        Assert.Equal("drag Fish over: ", over.GetSummary());
        chart.ExecuteBlock("Main");
        w.Step();

        // The drop is 0.25 from Nest, within reach, and this single pairing completes the puzzle.
        w.Drag(new Vector2(-2, 0), new Vector2(2, 0.25f));
        // The record's block runs before the success block, and "after" is missing because the
        // drag-over step still holds the block.
        Assert.Equal(["paired", "solved"], Mark.Events.Select(e => e.Label));

        var rock = SceneObject.Find("Rock")!;
        // The fish is grabbed at its centre and the goal lies within its limits of -4 to 4.
        // Reaching the rock hides it and removes the only record, which lets the block continue.
        w.Drag(new Vector2(-3, -3), new Vector2(0, -3));
        Assert.False(rock.ActiveSelf);
        Assert.True(Continued);
    }
}
