namespace Engine;

/// <summary>An object tree in scene data (<c>.template.json</c>), made anew on each <see cref="Instantiate"/>.</summary>
public sealed class ObjectTemplate : Asset
{
    internal ObjectTemplate(string name, SceneDocument document)
    {
        Name = name;
        Document = document;
    }

    internal SceneDocument Document { get; }

    /// <summary>
    /// Makes the template's root object (under <paramref name="parent"/> when given). Its components'
    /// OnLoad runs once every field is set. Throws <see cref="SceneDataException"/> when the template is refused.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var roots = Document.Instantiate(parent);
        if (roots.Count == 1) return roots[0];
        foreach (var r in roots) SceneObject.Destroy(r);
        throw new SceneDataException($"Scene data {Document.File}: a template needs exactly one root object, it has {roots.Count}.");
    }
}
