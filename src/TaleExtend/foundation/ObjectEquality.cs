using Engine;

namespace TaleExtend;

/// <summary>The engine's equality of objects: the same object, or both missing (a destroyed object equals none).</summary>
internal static class ObjectEquality
{
    public static bool Same(EngineObject? a, EngineObject? b) =>
        ReferenceEquals(a, b) || (a.IsMissing() && b.IsMissing());
}
