using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>The missing-object rule: a reference that is null or destroyed counts as missing.</summary>
public static class EngineObjectExtensions
{
    public static bool IsMissing([NotNullWhen(false)] this EngineObject? obj) => obj is null || obj.IsDestroyed;
}
