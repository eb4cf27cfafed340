using System.Text.Json;

namespace Sdk.Catalog;

/// <summary>
/// A loaded remote catalog: keys mapped to object templates in bundles. Its JSON form:
/// <c>{"version": "...", "bundles": [{"name": "b", "path": "b.bundle"}], "entries": [{"key": "k", "bundle": "b", "asset": "a"}]}</c>.
/// A bundle's path is relative to the catalog's address (or absolute) and must stay HTTPS on the catalog's host.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>Largest catalog text accepted, in bytes.</summary>
    internal const long MaxBytes = 4L * 1024 * 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    private readonly Dictionary<string, CatalogEntry> _entries;

    private ContentCatalog(string id, Uri address, string text, string? version, Dictionary<string, CatalogEntry> entries)
    {
        Id = id;
        Address = address;
        Text = text;
        Version = version;
        _entries = entries;
    }

    /// <summary>The address, followed by the provider suffix when one was given.</summary>
    public string Id { get; }

    public Uri Address { get; }

    /// <summary>The catalog's own version text, when it has one.</summary>
    public string? Version { get; }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    /// <summary>The text it was read from, to tell whether an update changed it.</summary>
    internal string Text { get; }

    internal bool TryFind(string key, out CatalogEntry entry) => _entries.TryGetValue(key, out entry!);

    /// <summary>Reads a catalog; throws <see cref="CatalogException"/> naming the address when it is refused.</summary>
    internal static ContentCatalog Parse(string id, Uri address, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Refused(address, "it is not a JSON object");
            string? version = root.TryGetProperty("version", out var v) ? ReadText(v, address, "version") : null;

            var bundles = new Dictionary<string, Uri>(StringComparer.Ordinal);
            foreach (var b in Array(root, "bundles", address))
            {
                var name = ReadText(Member(b, "name", address), address, "bundles[].name");
                var url = Resolve(address, ReadText(Member(b, "path", address), address, "bundles[].path"));
                if (!bundles.TryAdd(name, url)) throw Refused(address, $"the bundle \"{name}\" is listed twice");
            }

            var entries = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
            foreach (var e in Array(root, "entries", address))
            {
                var key = ReadText(Member(e, "key", address), address, "entries[].key");
                var bundle = ReadText(Member(e, "bundle", address), address, "entries[].bundle");
                var asset = ReadText(Member(e, "asset", address), address, "entries[].asset");
                if (!bundles.TryGetValue(bundle, out var url)) throw Refused(address, $"the key \"{key}\" names the unlisted bundle \"{bundle}\"");
                if (!entries.TryAdd(key, new CatalogEntry(id + "|" + url.AbsoluteUri, url, asset))) throw Refused(address, $"the key \"{key}\" is listed twice");
            }
            return new ContentCatalog(id, address, text, version, entries);
        }
        catch (JsonException e)
        {
            throw Refused(address, "not valid JSON: " + e.Message);
        }
    }

    // Bundles come from where the catalog came from: a catalog must not send the app to other hosts.
    private static Uri Resolve(Uri catalog, string path)
    {
        if (!Uri.TryCreate(catalog, path, out var url)) throw Refused(catalog, $"the bundle path \"{path}\" is not a valid address");
        if (url.Scheme != Uri.UriSchemeHttps || !string.Equals(url.Host, catalog.Host, StringComparison.OrdinalIgnoreCase) || url.Port != catalog.Port)
            throw Refused(catalog, $"the bundle address {url} is not HTTPS on the catalog's host");
        return url;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement root, string name, Uri address) =>
        root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray()
            : throw Refused(address, $"it needs a \"{name}\" array");

    private static JsonElement Member(JsonElement element, string name, Uri address) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
            ? value
            : throw Refused(address, $"an item lacks \"{name}\"");

    private static string ReadText(JsonElement element, Uri address, string what) =>
        element.ValueKind == JsonValueKind.String && element.GetString() is { Length: > 0 } s
            ? s
            : throw Refused(address, $"{what} must be a non-empty text");

    private static CatalogException Refused(Uri address, string why) => new($"catalog {address} refused: {why}");
}
