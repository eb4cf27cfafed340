using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A parsed scene or template file and the root its asset references resolve in.</summary>
internal sealed class SceneDocument
{
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private SceneDocument(string file, JsonElement root, Bundle? bundle)
    {
        File = file;
        Root = root;
        Bundle = bundle;
    }

    public string File { get; }

    public JsonElement Root { get; }

    public Bundle? Bundle { get; }

    public static SceneDocument Parse(string file, ReadOnlyMemory<byte> json, Bundle? bundle) => new(file, ParseRoot(file, json).RootElement, bundle);

    /// <summary>Loads a document once from text, without keeping it (the bytes go back to the pool).</summary>
    public static List<SceneObject> LoadOnce(string file, string json, Bundle? bundle, Transform? parent)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, buffer);
            using var doc = ParseRoot(file, buffer.AsMemory(0, length));
            return new SceneReadContext(file, bundle).Load(doc.RootElement, parent);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static JsonDocument ParseRoot(string file, ReadOnlyMemory<byte> json)
    {
        try
        {
            return JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"Scene data {file}: not valid JSON ({e.Message}).", e);
        }
    }

    internal static SceneDocument FromAsset(string file, byte[] json, AssetStore root) =>
        Parse(file, json, root is BundleStore store ? store.Owner : null);

    /// <summary>Makes the document's objects as roots of the active scene (or under <paramref name="parent"/>).</summary>
    public List<SceneObject> Instantiate(Transform? parent) => new SceneReadContext(File, Bundle).Load(Root, parent);
}
