using Engine;

namespace TaleExtend;

/// <summary>One drag-over target: the object tested, a paired object, an object to show and the block to run.</summary>
[Serializable]
public class CallbackObj
{
    public SceneObject? targetObj;

    public SceneObject? pairObj;

    public SceneObject? activeObj;

    public string callbackBlock = string.Empty;
}
