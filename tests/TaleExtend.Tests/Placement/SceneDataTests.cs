/*
 * Loads a flowchart from scene JSON and runs its placement and movement commands in one block.
 * SceneData.Load turns the text into scene objects, which the test then finds by name, not by the
 * ids that link them inside the JSON. Two summaries are read before the block runs, the new parent
 * is checked at once, and the final position after ten steps. The stage in the field exists before
 * the test body and is disposed after it.
 */
using System.Numerics;
using Engine;
using Flow;
using TaleExtend.Tests.Motion;

namespace TaleExtend.Tests.Placement;

public class SceneDataTests : IDisposable
{
    private readonly Stage _s = new();

    public void Dispose() => _s.Dispose();

    private const string Scene = """
        {"objects": [
          {"id": "basket", "name": "Basket", "transform": {"position": [5, 0, 0]}},
          {"id": "apple", "name": "Apple", "transform": {"position": [1, 2, 0]}, "components": [{"type": "Engine.SpriteRenderer"}]},
          {"id": "p1", "name": "P1", "transform": {"position": [3, 3, 0]}},
          {"id": "chart", "name": "Game", "components": [
            {"type": "Flow.Flowchart",
             "variables": [{"type": "SceneObjectVariable", "key": "fruit", "value": {"ref": "apple"}},
                           {"type": "SpriteVariable", "key": "pic"}],
             "blocks": [
              {"name": "Main", "commands": [
                {"type": "TaleExtend.SetParentTransform", "Parent": {"ref": "basket"}, "datas": [{"variable": "fruit"}, {"value": null}]},
                {"type": "Tale.SetSpriteData", "spriteRenderers": [{"ref": "apple"}, null], "sprite": {"variable": "pic"}},
                {"type": "TaleExtend.MovePath", "targetObj": {"ref": "apple"}, "paths": [{"ref": "p1"}], "duration": 0.5, "wait": true},
                {"type": "TaleExtend.RandomListPos", "excuteOnStart": false, "list": [{"ref": "p1"}]}
              ]}
            ]}
          ]}
        ]}
        """;

    [Fact]
    public void Placement_and_path_commands_load_from_scene_data_and_run_in_order()
    {
        SceneData.Load(Scene, "placing.scene.json");
        var chart = SceneObject.Find("Game")!.GetComponent<Flowchart>()!;
        var main = chart.FindBlock("Main")!;
        var apple = SceneObject.Find("Apple")!;
        Assert.Equal("Apple = Flow.SpriteData", main.Commands[1].GetSummary());
        Assert.Equal("Apple go through: ", main.Commands[2].GetSummary());

        chart.ExecuteBlock("Main");
        // No step has run yet, so the parenting must happen inside ExecuteBlock, and the null
        // entry in datas must not stop it.
        Assert.Same(SceneObject.Find("Basket")!.Transform, apple.Transform.Parent);
        _s.Step(10);
        Assert.Equal(new Vector3(3, 3, 0), apple.Transform.Position);
        // The last command has excuteOnStart set to false and is still active, so it holds the
        // block instead of continuing.
        Assert.Same(main.Commands[3], main.ActiveCommand);
    }
}
