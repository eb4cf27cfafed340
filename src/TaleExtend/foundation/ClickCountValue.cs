using Engine;

namespace TaleExtend;

/// <summary>One tap counter to set up: start count, the count at which it fires, and its object.</summary>
[Serializable]
public class ClickCountValue
{
    public int ClickCount;

    public int MaxCount;

    public SceneObject? Obj;
}
