namespace Engine;

/// <summary>Scene management of the current runtime.</summary>
public static class Scenes
{
    /// <summary>The scene new objects go to.</summary>
    public static Scene Active => Runtime.Current.SceneSet.Active;

    public static IReadOnlyList<Scene> Loaded => Runtime.Current.SceneSet.Loaded;

    /// <summary>Finds a scene's builder by name when it is not registered (the scene-data loader sets it).</summary>
    public static Func<string, Action<Scene>?>? Resolver
    {
        get => Runtime.Current.SceneSet.Resolver;
        set => Runtime.Current.SceneSet.Resolver = value;
    }

    /// <summary>Registers a scene built in code; its build index is its registration order.</summary>
    public static void Register(string name, Action<Scene> build) => Runtime.Current.SceneSet.Register(name, build);

    /// <summary>
    /// Loads a scene at the end of this frame (at once outside a frame); false when it is unknown, and,
    /// outside a frame, also when its build failed (a refused scene file). Each failure is logged once.
    /// </summary>
    public static bool Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Current.SceneSet.Load(name, mode);

    /// <summary>Loads a scene file already in hand (from a bundle, say), like a scene found by name.</summary>
    public static void Load(SceneAsset asset, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _ = Runtime.Current.SceneSet.Load(asset.Name, SceneFiles.BuilderFor(asset), mode);
    }

    /// <summary>Keeps an object (its root) alive through scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Runtime.Current.SceneSet.KeepAcrossLoads(obj);
}
