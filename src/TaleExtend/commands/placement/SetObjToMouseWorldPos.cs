using System.Numerics;
using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Puts an object under the pointer in world x and y; its own world z stays.</summary>
[CommandInfo("Transform", "SetObjToMouseWorldPos", "", Priority = 0)]
public class SetObjToMouseWorldPos : Command
{
    public SceneObject? obj;

    /// <summary>Runs when the block reaches the command: places the object and continues; holds the block without an object or a main camera.</summary>
    public override void OnEnter()
    {
        if (!Require.Set(obj, "SetObjToMouseWorldPos: obj is not set")) return;
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error("SetObjToMouseWorldPos: no main camera");
            return;
        }
        var pointer = Input.PointerPosition;
        var world = camera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, 0f));
        var t = obj.Transform;
        t.Position = new Vector3(world.X, world.Y, t.Position.Z);
        Continue();
    }
}
