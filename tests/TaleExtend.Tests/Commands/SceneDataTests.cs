/*
 * Loads a small scene from JSON text and runs its one block, to show that stored fields reach the
 * commands and that each command can use what an earlier one produced. The results are read from
 * the flowchart variables and from the Receiver and Mark components in the scene.
 */
using Engine;
using Flow;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

public sealed class SceneDataTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Objects are linked by id and variables by key. The find writes the door to "found", the
    /// method call takes its target from there, and the collection command fills "picked" from the
    /// children of the room.
    /// </summary>
    private const string Scene = """
        {"objects": [
          {"id": "room", "name": "Room", "children": [
            {"id": "door", "name": "Door", "components": [{"type": "TaleExtend.Tests.Commands.Receiver"}]}]},
          {"id": "chart", "name": "Game", "components": [
            {"type": "Flow.Flowchart",
             "variables": [{"type": "SceneObjectVariable", "key": "found"}, {"type": "SceneObjectVariable", "key": "picked"}],
             "blocks": [{"name": "Start", "commands": [
               {"type": "Tale.GameObjectFindEx1", "FindName": "Door", "Target": {"value": {"ref": "room"}},
                "variableToUse": {"variable": "found"}},
               {"type": "Tale.CallMethodEx", "targetObject": {"variable": "found"}, "methodName": "Ping", "delay": 0},
               {"type": "TaleExtend.GetObjFromCollection", "objData": {"variable": "picked"},
                "listHolder": {"listRoot": {"ref": "room"}}},
               {"type": "TaleExtend.TaleEndCommand"},
               {"type": "TaleExtend.Tests.Commands.Mark"}]}]}]}]}
        """;

    [Fact]
    public void Commands_load_their_stored_fields_from_scene_data_and_run()
    {
        var roots = SceneData.Load(Scene, "lookup.scene.json");
        // Looked up before the block runs, because by the end the object is named "MiniGameEnd".
        var flowchart = roots.Single(o => o.Name == "Game").GetComponent<Flowchart>()!;
        var door = SceneObject.Find("Door")!;
        var receiver = door.GetComponent<Receiver>()!;
        var mark = flowchart.GetComponent<Mark>()!;
        receiver.After = mark;

        // No frame is stepped afterwards, so the whole chain has to finish within this call.
        Assert.True(flowchart.ExecuteBlock("Start"));

        Assert.Same(door, flowchart.GetVariable<SceneObjectVariable>("found")!.Value);
        Assert.Single(receiver.Calls);
        // The room has one child, so the expected pick does not depend on how the collection
        // chooses.
        Assert.Same(door, flowchart.GetVariable<SceneObjectVariable>("picked")!.Value);
        Assert.Equal("MiniGameEnd", flowchart.SceneObject.Name);
        Assert.Equal(1, mark.Runs);
    }
}
