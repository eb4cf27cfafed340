using Engine;
using Flow;

namespace TaleExtend;

/// <summary>What the two tap components share: finding the flowchart they run blocks of.</summary>
internal static class TapTargets
{
    /// <summary>The flowchart on the component's object or its nearest ancestor, with the line that says which.</summary>
    public static Flowchart? FindFlowchart(Component component)
    {
        var flowchart = component.SceneObject.GetComponentInParent<Flowchart>();
        if (flowchart is null)
        {
            Log.Info("The parent node did not find a component");
            return null;
        }
        Log.Info("Get Flowchart " + flowchart.SceneObject.Name);
        return flowchart;
    }
}
