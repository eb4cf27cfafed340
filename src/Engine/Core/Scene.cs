namespace Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the registered scene list, or -1.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal SlotList<SceneObject> Roots { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name;
}
