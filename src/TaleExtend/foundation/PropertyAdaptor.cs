using Engine;
using Flow;

namespace TaleExtend;

/// <summary>An object with a flowchart variable and a value; stored in scene data, used by nothing.</summary>
[Serializable]
public class PropertyAdaptor
{
    public SceneObject? targetObj;

    public VariableAndValue? anyVar;

    public void Fil()
    {
    }
}
