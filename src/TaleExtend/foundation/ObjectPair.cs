using Engine;

namespace TaleExtend;

/// <summary>One drag pair: the target that stays, the dragged object, what to show and the success block.</summary>
[Serializable]
public class ObjectPair
{
    public SceneObject? stayObj;

    public SceneObject? moveObj;

    public SceneObject? showObj;

    public string successCB = string.Empty;

    // Stored with the pair; nothing reads it.
    public string failCB = string.Empty;
}
