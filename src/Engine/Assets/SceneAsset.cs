namespace Engine;

/// <summary>A scene file (<c>.scene.json</c>), parsed; <c>Scenes.Load(name)</c> finds it by name and builds it.</summary>
public sealed class SceneAsset : Asset
{
    internal SceneAsset(string name, SceneDocument document)
    {
        Name = name;
        Document = document;
    }

    internal SceneDocument Document { get; }

    /// <summary>Makes the scene's objects in the active scene now.</summary>
    public IReadOnlyList<SceneObject> Build() => Document.Instantiate(null);
}
