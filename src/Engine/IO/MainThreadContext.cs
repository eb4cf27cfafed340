namespace Engine;

/// <summary>
/// Sends continuations of <c>await</c> in script code back to the main thread: they run in step 1
/// of the next frame, with the rest of the posted work, in the order they were posted.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Runtime _runtime;
    internal MainThreadContext(Runtime runtime, int mainThreadId)
    {
        _runtime = runtime;
        MainThreadId = mainThreadId;
    }

    internal int MainThreadId { get; set; }

    public override void Post(SendOrPostCallback d, object? state) => _runtime.Post(() => d(state));

    /// <summary>Runs at once on the main thread; other threads cannot wait for a frame, so they are refused.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new NotSupportedException("Send to the main thread from another thread would block it; use Post.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
