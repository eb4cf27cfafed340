using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Scene data in and out: documents into live objects, live objects back into documents.</summary>
public static class SceneData
{
    /// <summary>Deepest nesting of objects in a scene file (a root object is level 1); deeper ones are refused when loaded or saved.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, MaxDepth = SceneDocument.MaxJsonDepth };

    /// <summary>
    /// Makes the objects of a scene-data document in the active scene (or under <paramref name="parent"/>);
    /// asset references resolve in <paramref name="bundle"/> first, then in the resources. Throws
    /// <see cref="SceneDataException"/> naming file, object and field when the document is refused; then no object stays.
    /// </summary>
    public static IReadOnlyList<SceneObject> Load(string json, string file, Bundle? bundle = null, Transform? parent = null) =>
        SceneDocument.LoadOnce(file, json, bundle, parent);

    /// <summary>
    /// Makes the objects of a scene file from its bytes, read exactly as the player reads scene files: UTF-8
    /// (a leading byte-order mark allowed). Throws <see cref="SceneDataException"/> as the text overload does.
    /// </summary>
    public static IReadOnlyList<SceneObject> Load(ReadOnlyMemory<byte> utf8, string file, Bundle? bundle = null, Transform? parent = null) =>
        SceneDocument.LoadOnce(file, utf8, bundle, parent);

    /// <summary>Writes object trees as a document that loads back into the same objects.</summary>
    public static string Save(IEnumerable<SceneObject> roots) => SaveNode(roots).ToJsonString(WriteOptions);

    internal static JsonObject SaveNode(IEnumerable<SceneObject> roots) => new SceneWriteContext().Save(roots);
}
