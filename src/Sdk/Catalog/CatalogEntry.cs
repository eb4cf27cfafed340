namespace Sdk.Catalog;

/// <summary>Where a key's object template lives: the bundle (by its cache id and address) and the asset's name.</summary>
internal readonly record struct CatalogEntry(string BundleId, Uri BundleAddress, string Asset);
