using System.Diagnostics.CodeAnalysis;
using Engine;

namespace TaleExtend;

/// <summary>The commands' test of a required object: a missing one is logged, and the caller holds its block.</summary>
internal static class Require
{
    /// <summary>True when <paramref name="obj"/> is there; otherwise logs <paramref name="error"/>.</summary>
    public static bool Set<T>([NotNullWhen(true)] T? obj, string error) where T : EngineObject
    {
        if (!obj.IsMissing()) return true;
        Log.Error(error);
        return false;
    }
}
