using Engine;

namespace TaleExtend;

/// <summary>The editor summary of the commands that put one thing at another's place.</summary>
internal static class PlacementSummary
{
    public static string Of(EngineObject? target, EngineObject? spawn)
    {
        if (target.IsMissing() || spawn.IsMissing()) return "error: property not set!";
        return target.Name + " -> " + spawn.Name;
    }
}
