using Flow;
using Tale;

namespace TaleExtend.Tests.Puzzles;

/// <summary>The trigger handler with its variable set as scene data would set it.</summary>
public sealed class RefObjHandler : Trigger2DRefObj
{
    public void Store(SceneObjectVariable variable) => RefObj = variable;
}
