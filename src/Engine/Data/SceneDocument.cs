using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A parsed scene or template file and the root its asset references resolve in.</summary>
internal sealed class SceneDocument
{
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private SceneDocument(string file, JsonNode root, Bundle? bundle)
    {
        File = file;
        Root = root;
        Bundle = bundle;
    }

    public string File { get; }

    public JsonNode Root { get; }

    public Bundle? Bundle { get; }

    public static SceneDocument Parse(string file, ReadOnlySpan<byte> json, Bundle? bundle)
    {
        try
        {
            return new SceneDocument(file, JsonNode.Parse(json, documentOptions: ParseOptions) ?? throw new JsonException("the document is null"), bundle);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"Scene data {file}: not valid JSON ({e.Message}).", e);
        }
    }

    internal static SceneDocument Parse(string file, byte[] json, AssetStore root) =>
        Parse(file, json, root is BundleStore store ? store.Owner : null);

    /// <summary>Makes the document's objects as roots of the active scene (or under <paramref name="parent"/>).</summary>
    public List<SceneObject> Instantiate(Transform? parent) => new SceneReadContext(File, Bundle).Load(Root, parent);
}
