using Engine;

namespace Sdk.Catalog;

/// <summary>A catalog operation whose work is a sequence of steps that the service writes as an iterator.</summary>
internal sealed class CatalogStepOperation<TResult> : CatalogOperation<TResult>
{
    public CatalogStepOperation(Func<CatalogStepOperation<TResult>, IEnumerator<AsyncOperation?>> steps, bool releaseWhenDone = false)
    {
        Start(steps(this), releaseWhenDone);
    }

    public void SetResult(TResult value) => Result = value;
}
