using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The path each loaded asset came from, so scene data can write an asset reference back.</summary>
internal static class AssetPaths
{
    private static readonly ConditionalWeakTable<Asset, string> Paths = new();

    public static void Remember(Asset asset, string path) => Paths.AddOrUpdate(asset, path);

    public static string? Of(Asset asset) => Paths.TryGetValue(asset, out var p) ? p : null;
}
