namespace Engine;

/// <summary>Resolves scene names to <c>name.scene.json</c> files in the open bundles, then in the resources.</summary>
internal static class SceneFiles
{
    public static Action<Scene>? Resolve(string name)
    {
        var query = name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? name : name + ".scene";
        var io = Runtime.Current.IO;
        SceneAsset? asset = null;
        for (var i = io.OpenBundles.Count - 1; i >= 0 && asset is null; i--) asset = io.OpenBundles[i].LoadAsset<SceneAsset>(query);
        asset ??= Resources.Load<SceneAsset>(query);
        return asset is null ? null : BuilderFor(asset);
    }

    /// <summary>Builds the asset's objects into the scene being loaded; a refused file is reported once.</summary>
    public static Action<Scene> BuilderFor(SceneAsset asset) => _ => Build(asset);

    private static void Build(SceneAsset asset)
    {
        try
        {
            asset.Build();
        }
        catch (SceneDataException e)
        {
            Log.Error(e.Message); // the one report of this refusal
        }
    }
}
