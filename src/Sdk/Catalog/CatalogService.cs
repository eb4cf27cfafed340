/*
 * Fetches catalogs over HTTPS, opens the bundles their entries point to and makes object instances
 * from them. Each operation is an iterator that CatalogOperation pumps: it runs at once up to a
 * request that is still pending, then goes on in later frames. Other operations can change the
 * shared lists during such a wait, so the steps look state up again afterwards. A thrown exception
 * ends the iterator and becomes the operation's logged error; SetResult comes last, once the work
 * has succeeded.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Sdk.Catalog;

/// <summary>The service's state for one runtime: loaded catalogs, fetched bundles and tracked instances.</summary>
internal sealed class CatalogService
{
    /// <summary>
    /// Keys are held weakly, so a runtime's catalogs and bundles do not keep it alive, and a new
    /// runtime starts with an empty service.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, CatalogService> ByRuntime = new();

    private readonly List<ContentCatalog> _catalogs = [];
    private readonly Dictionary<string, Bundle> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundle requests not yet taken over, under the same ids as _bundles, so that concurrent
    /// instantiations share one download.
    /// </summary>
    private readonly Dictionary<string, WebRequest> _fetching = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _tracked = new(ReferenceEqualityComparer.Instance);

    public static CatalogService Current => ByRuntime.GetValue(Runtime.Current, _ => new CatalogService());

    public bool Initialized { get; private set; }

    public IReadOnlyList<ContentCatalog> Catalogs => _catalogs;

    /// <summary>
    /// Yields nothing, so the operation is already done when the caller receives it.
    /// </summary>
    public IEnumerator<AsyncOperation?> Initialize(CatalogStepOperation<bool> op)
    {
        Initialized = true;
        op.SetResult(true);
        yield break;
    }

    public IEnumerator<AsyncOperation?> LoadCatalog(CatalogStepOperation<ContentCatalog> op, string address, string? providerSuffix)
    {
        Initialized = true;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttps)
            throw new CatalogException($"catalog address \"{address}\" is not an HTTPS address");
        var request = WebRequest.Get(address, ContentCatalog.MaxBytes);
        yield return request;
        // Parsed before the list is touched: a failed request or unreadable text leaves a catalog
        // already loaded under this id in place, with its bundles.
        var catalog = ContentCatalog.Parse(address + providerSuffix, url, Fetched(request, "catalog").Text!);
        var index = _catalogs.FindIndex(c => c.Id == catalog.Id);
        if (index < 0)
        {
            _catalogs.Add(catalog);
        }
        else
        {
            DropBundles(_catalogs[index]);
            // Replacing in place keeps the catalog's position, which decides whose entry wins when
            // two catalogs hold the same key.
            _catalogs[index] = catalog;
        }
        op.SetResult(catalog);
    }

    public IEnumerator<AsyncOperation?> UpdateCatalogs(CatalogStepOperation<IReadOnlyList<string>> op, IEnumerable<string>? ids)
    {
        Initialized = true;
        // A copy, because loads may change the list while a request is pending. An unknown id
        // fails the operation before the first request.
        var targets = ids is null
            ? _catalogs.ToList()
            : ids.Select(id => _catalogs.Find(c => c.Id == id) ?? throw new CatalogException($"no catalog \"{id}\" is loaded")).ToList();
        var updated = new List<string>();
        foreach (var old in targets)
        {
            var request = WebRequest.Get(old.Address.AbsoluteUri, ContentCatalog.MaxBytes);
            yield return request;
            var text = Fetched(request, "catalog").Text!;
            if (string.Equals(text, old.Text, StringComparison.Ordinal)) continue;
            var fresh = ContentCatalog.Parse(old.Id, old.Address, text);
            var index = _catalogs.IndexOf(old);
            if (index < 0) continue; // replaced by a load meanwhile
            DropBundles(old);
            _catalogs[index] = fresh;
            updated.Add(fresh.Id);
        }
        op.SetResult(updated);
    }

    public IEnumerator<AsyncOperation?> Instantiate(CatalogStepOperation<SceneObject> op, string key, Transform? parent, bool inWorldSpace, bool track)
    {
        Initialized = true;
        var entry = Find(key) ?? throw new CatalogException($"no loaded catalog holds the key \"{key}\"");

        if (!_bundles.ContainsKey(entry.BundleId))
        {
            if (!_fetching.TryGetValue(entry.BundleId, out var request))
            {
                request = WebRequest.Get(entry.BundleAddress.AbsoluteUri);
                _fetching[entry.BundleId] = request;
            }
            yield return request;
            TakeBundle(entry, request);
        }

        var template = _bundles[entry.BundleId].LoadAsset<ObjectTemplate>(entry.Asset)
                       ?? throw new CatalogException($"bundle {entry.BundleAddress} has no object template \"{entry.Asset}\" for the key \"{key}\"");
        // Checked after the wait, since the parent may have been destroyed while the bundle was
        // being fetched.
        if (parent is not null && parent.IsMissing()) throw new CatalogException($"the parent for the key \"{key}\" was destroyed");
        SceneObject instance;
        if (inWorldSpace && parent is not null)
        {
            // Made without a parent first, so the template's pose counts as a world pose, which
            // keepWorld then preserves.
            instance = template.Instantiate();
            instance.Transform.SetParent(parent, keepWorld: true);
        }
        else
        {
            instance = template.Instantiate(parent);
        }
        if (track) _tracked.Add(instance);
        op.SetResult(instance);
    }

    /// <summary>Destroys an instance that the service made and tracks; false for any other object.</summary>
    public bool ReleaseInstance(SceneObject instance)
    {
        // A second release of the same instance returns false; one already destroyed elsewhere is
        // still forgotten and returns true.
        if (!_tracked.Remove(instance)) return false;
        if (!instance.IsMissing()) SceneObject.Destroy(instance);
        return true;
    }

    private CatalogEntry? Find(string key)
    {
        foreach (var catalog in _catalogs)
        {
            if (catalog.TryFind(key, out var entry)) return entry;
        }
        return null;
    }

    // Several instantiations may wait for one fetch; the first to resume opens the bundle for all.
    private void TakeBundle(CatalogEntry entry, WebRequest request)
    {
        if (_bundles.ContainsKey(entry.BundleId)) return;
        // Removed before the outcome is checked, so a later instantiation retries after a failure.
        // If A and B wait on a failed request, A removes it and C may start another; the reference
        // check stops B from removing C's.
        if (_fetching.TryGetValue(entry.BundleId, out var pending) && ReferenceEquals(pending, request)) _fetching.Remove(entry.BundleId);
        var data = Fetched(request, "bundle").Data!;
        _bundles[entry.BundleId] = Bundle.LoadFromMemory(data, entry.BundleAddress.AbsoluteUri)
                                   ?? throw new CatalogException($"bundle {entry.BundleAddress} is not a readable archive");
    }

    private void DropBundles(ContentCatalog catalog)
    {
        // The separator keeps a catalog "x" from matching the bundles of "xy": "x|" is no prefix
        // of "xy|b".
        var prefix = catalog.Id + "|";
        foreach (var id in _bundles.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList())
        {
            // Instances made from it stay; only the archive is closed.
            _bundles[id].Unload();
            _bundles.Remove(id);
        }
    }

    /// <summary>
    /// Without an error text the status code is reported, as in "bundle request failed: HTTP 404".
    /// </summary>
    private static WebRequest Fetched(WebRequest request, string what) =>
        request.Result == WebRequestResult.Success
            ? request
            : throw new CatalogException($"{what} request failed: {request.Error ?? "HTTP " + request.ResponseCode}");
}
