namespace Sdk.Catalog;

/// <summary>A failure of a catalog operation; its message is what the service logs.</summary>
internal sealed class CatalogException(string message) : Exception(message);
