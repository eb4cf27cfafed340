namespace Engine;

/// <summary>Resolves scene names to <c>name.scene.json</c> files in the open bundles, then in the resources.</summary>
internal static class SceneFiles
{
    public static Action<Scene>? Resolve(string name)
    {
        var query = Query(name);
        var io = Runtime.Current.IO;
        SceneAsset? asset = null;
        for (var i = io.OpenBundles.Count - 1; i >= 0 && asset is null; i--) asset = io.OpenBundles[i].LoadAsset<SceneAsset>(query);
        asset ??= Resources.Load<SceneAsset>(query);
        return asset is null ? null : BuilderFor(asset);
    }

    /// <summary>True when a scene file of this name was found but refused (and that was reported).</summary>
    public static bool WasRefused(string name)
    {
        var query = Query(name);
        var io = Runtime.Current.IO;
        return io.OpenBundles.Any(b => b.HasBroken(query)) || io.Resources.HasBroken(query);
    }

    /// <summary>Builds the asset's objects into the scene being loaded; a refusal throws <see cref="SceneDataException"/>.</summary>
    public static Action<Scene> BuilderFor(SceneAsset asset) => _ => asset.Build();

    private static string Query(string name) => name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? name : name + ".scene";
}
