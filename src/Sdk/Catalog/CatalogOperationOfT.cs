namespace Sdk.Catalog;

/// <summary>A catalog operation with a result, set when it succeeds.</summary>
public abstract class CatalogOperation<TResult> : CatalogOperation
{
    private protected CatalogOperation()
    {
    }

    /// <summary>The result once succeeded; default while running, on failure and after release.</summary>
    public TResult? Result { get; private protected set; }

    private protected override void DropResult() => Result = default;
}
