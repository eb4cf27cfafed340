namespace Sdk.Catalog;

/// <summary>Where a catalog operation stands.</summary>
public enum CatalogOperationStatus
{
    Running = 0,
    Succeeded = 1,
    Failed = 2,
}
