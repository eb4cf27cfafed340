using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Owns one engine instance: scenes, clock, input, random source, preferences and asset roots.
/// <see cref="Step"/> advances one frame. Statics such as <c>Time.DeltaTime</c> read <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? _current;
    private readonly ConcurrentQueue<Action> _mainQueue = new();

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        _current = this;
        InitCore();
        InitIO();
    }

    /// <summary>The runtime that engine statics read; the last one created and not yet disposed.</summary>
    public static Runtime Current =>
        _current ?? throw new InvalidOperationException("No engine runtime is running.");

    /// <summary>True while a runtime exists.</summary>
    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }

    /// <summary>Queues work for the main thread, run in step 1 of the next frame. Callable from any thread.</summary>
    public void Post(Action action) => _mainQueue.Enqueue(action);

    /// <summary>Runs what other threads queued, in the order they queued it.</summary>
    internal void RunPosted()
    {
        // Only what is queued now: work that posts more work runs next frame.
        var count = _mainQueue.Count;
        for (var i = 0; i < count && _mainQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    partial void InitCore();

    partial void InitIO();

    partial void DisposeIO();

    partial void DeliverIO();

    public void Dispose()
    {
        DisposeIO();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
