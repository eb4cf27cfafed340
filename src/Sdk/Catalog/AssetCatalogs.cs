using Engine;

namespace Sdk.Catalog;

/// <summary>
/// Stand-in for the remote asset-catalog service: catalogs fetched over HTTPS map keys to object templates in
/// bundles on the same host. Every call returns an operation that a routine can wait for; failures are logged
/// by the service. Calls before <see cref="InitializeAsync"/> initialise the service themselves.
/// </summary>
public static class AssetCatalogs
{
    /// <summary>Fetches and loads the catalog at an HTTPS address. A provider suffix makes it a separate catalog
    /// (with its own bundles) from another load of the same address; a load under an existing id replaces it.</summary>
    public static CatalogOperation<ContentCatalog> LoadContentCatalogAsync(string catalogPath, string? providerSuffix = null) =>
        new CatalogStepOperation<ContentCatalog>(op => CatalogService.Current.LoadCatalog(op, catalogPath, providerSuffix));

    /// <summary>Initialises the service; done at once when it already is.</summary>
    public static CatalogOperation<bool> InitializeAsync() =>
        new CatalogStepOperation<bool>(op => CatalogService.Current.Initialize(op));

    /// <summary>
    /// Fetches the given catalogs (by id; null: all loaded ones) again and takes those whose text changed; their
    /// bundles are fetched anew on the next instantiation. The result lists the ids that changed.
    /// With <paramref name="autoReleaseHandle"/> the operation is released once done.
    /// </summary>
    public static CatalogOperation<IReadOnlyList<string>> UpdateCatalogs(IEnumerable<string>? catalogs = null, bool autoReleaseHandle = true) =>
        new CatalogStepOperation<IReadOnlyList<string>>(op => CatalogService.Current.UpdateCatalogs(op, catalogs?.ToList()), autoReleaseHandle);

    /// <summary>
    /// Makes the object template registered under <paramref name="key"/> (first loaded catalog that holds it),
    /// under <paramref name="parent"/> when given: placed relative to it, or keeping the template's pose as a
    /// world pose with <paramref name="instantiateInWorldSpace"/>. A tracked instance can be given back with
    /// <see cref="ReleaseInstance"/>.
    /// </summary>
    public static CatalogOperation<SceneObject> InstantiateAsync(string key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true) =>
        new CatalogStepOperation<SceneObject>(op => CatalogService.Current.Instantiate(op, key, parent, instantiateInWorldSpace, trackHandle));

    /// <summary>Destroys a tracked instance; false when the service did not make or does not track it.</summary>
    public static bool ReleaseInstance(SceneObject instance) => CatalogService.Current.ReleaseInstance(instance);

    /// <summary>True once the service has been initialised, by <see cref="InitializeAsync"/> or a first call.</summary>
    public static bool IsInitialized => CatalogService.Current.Initialized;

    /// <summary>The loaded catalogs, in load order.</summary>
    public static IReadOnlyList<ContentCatalog> Catalogs => CatalogService.Current.Catalogs;
}
