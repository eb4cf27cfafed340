using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Scene data in and out: documents into live objects, live objects back into documents.</summary>
public static class SceneData
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>
    /// Makes the objects of a scene-data document in the active scene (or under <paramref name="parent"/>);
    /// asset references resolve in <paramref name="bundle"/> first, then in the resources. Throws
    /// <see cref="SceneDataException"/> naming file, object and field when the document is refused; then no object stays.
    /// </summary>
    public static IReadOnlyList<SceneObject> Load(string json, string file, Bundle? bundle = null, Transform? parent = null) =>
        SceneDocument.LoadOnce(file, json, bundle, parent);

    /// <summary>Writes object trees as a document that loads back into the same objects.</summary>
    public static string Save(IEnumerable<SceneObject> roots) => SaveNode(roots).ToJsonString(WriteOptions);

    internal static JsonObject SaveNode(IEnumerable<SceneObject> roots) => new SceneWriteContext().Save(roots);
}
