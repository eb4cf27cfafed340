using Engine;

namespace Sdk.Catalog;

/// <summary>
/// An operation of the asset-catalog service. A routine may yield it; it is done once it has succeeded or
/// failed. Failures are logged by the service, once, as errors beginning with "AssetCatalogs:".
/// </summary>
public abstract class CatalogOperation : AsyncOperation
{
    private readonly Runtime _runtime;
    private IEnumerator<AsyncOperation?>? _steps;
    private AsyncOperation? _waiting;
    private bool _releaseWhenDone;

    private protected CatalogOperation()
    {
        _runtime = Runtime.Current;
    }

    public override bool IsDone => Status != CatalogOperationStatus.Running;

    public CatalogOperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>False once the operation has been released: its result is dropped.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Drops the operation's result; status and error stay readable.</summary>
    public void Release()
    {
        IsValid = false;
        DropResult();
    }

    private protected virtual void DropResult()
    {
    }

    /// <summary>Runs the steps on the main thread: each yielded operation is awaited, checked once a frame.</summary>
    private protected void Start(IEnumerator<AsyncOperation?> steps, bool releaseWhenDone = false)
    {
        _steps = steps;
        _releaseWhenDone = releaseWhenDone;
        Pump();
    }

    private void Pump()
    {
        try
        {
            while (true)
            {
                if (_waiting is { IsDone: false })
                {
                    _runtime.Post(Pump);
                    return;
                }
                if (!_steps!.MoveNext()) break;
                _waiting = _steps.Current;
            }
        }
        catch (Exception e)
        {
            Finish(e is CatalogException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return;
        }
        Finish(null);
    }

    private void Finish(string? error)
    {
        _steps?.Dispose();
        _steps = null;
        _waiting = null;
        if (error is not null)
        {
            Error = error;
            Log.Error("AssetCatalogs: " + error);
        }
        Status = error is null ? CatalogOperationStatus.Succeeded : CatalogOperationStatus.Failed;
        if (_releaseWhenDone) Release();
    }
}
