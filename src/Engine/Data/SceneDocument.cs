using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A parsed scene or template file and the root its asset references resolve in.</summary>
internal sealed class SceneDocument
{
    /// <summary>
    /// Two JSON levels per object level (the object and its "children") plus room for component values:
    /// deep enough for every scene within <see cref="SceneData.MaxDepth"/>, shallow enough for the readers' stacks.
    /// </summary>
    internal const int MaxJsonDepth = (2 * SceneData.MaxDepth) + 128;

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxJsonDepth,
    };

    private SceneDocument(string file, JsonElement root, Bundle? bundle)
    {
        File = file;
        Root = root;
        Bundle = bundle;
    }

    public string File { get; }

    public JsonElement Root { get; }

    public Bundle? Bundle { get; }

    /// <summary>Parses a file's bytes: the one reader behind every scene file, wherever it comes from.</summary>
    public static SceneDocument Parse(string file, ReadOnlyMemory<byte> bytes, Bundle? bundle) => new(file, ParseRoot(file, bytes).RootElement, bundle);

    /// <summary>Loads a document once from text, without keeping it (the bytes go back to the pool).</summary>
    public static List<SceneObject> LoadOnce(string file, string json, Bundle? bundle, Transform? parent)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, buffer);
            return LoadOnce(file, buffer.AsMemory(0, length), bundle, parent);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Loads a document once from a file's bytes, without keeping it.</summary>
    public static List<SceneObject> LoadOnce(string file, ReadOnlyMemory<byte> bytes, Bundle? bundle, Transform? parent)
    {
        using var doc = ParseRoot(file, bytes);
        return new SceneReadContext(file, bundle).Load(doc.RootElement, parent);
    }

    private static JsonDocument ParseRoot(string file, ReadOnlyMemory<byte> bytes)
    {
        var json = SceneText.Utf8(file, bytes);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw SceneText.TooDeep(file, json.Span) ?? new SceneDataException($"Scene data {file}: not valid JSON ({e.Message}).", e);
        }
        try
        {
            SceneText.CheckEscapes(file, json.Span);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    internal static SceneDocument FromAsset(string file, byte[] json, AssetStore root) =>
        Parse(file, json, root is BundleStore store ? store.Owner : null);

    /// <summary>Makes the document's objects as roots of the active scene (or under <paramref name="parent"/>).</summary>
    public List<SceneObject> Instantiate(Transform? parent) => new SceneReadContext(File, Bundle).Load(Root, parent);
}
