/*
 * Compares Msg.Send with a dictionary lookup, cast and invoke that reach the same listeners. Setup
 * registers each listener's OnEvent on both sides, then fires each side once and checks the
 * counts. The benchmark runs once with 1 listener and once with 10.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One-argument sends of a scene object, the messenger against a bare dictionary of combined
/// delegates holding the same component targets.
/// </summary>
[MemoryDiagnoser]
public class MsgBenchmarks
{
    private const string EventName = "selectionOptionClicked";

    private Runtime _runtime = null!;
    private SceneObject _sender = null!;
    private readonly Dictionary<string, Delegate> _plain = new(StringComparer.Ordinal);

    [Params(1, 10)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        // Msg is static, so listeners left from earlier use would otherwise be called as well.
        Msg.ResetForTests();
        _sender = new SceneObject("Option");
        Delegate? combined = null;
        var targets = new List<CountingListener>();
        for (var i = 0; i < Listeners; i++)
        {
            var target = new SceneObject("Listener" + i).AddComponent<CountingListener>();
            targets.Add(target);
            Msg.Add<SceneObject>(EventName, target.OnEvent);
            // Combine returns the new delegate when the first is null, then chains the rest: with
            // 10 listeners, one invoke makes ten calls.
            combined = Delegate.Combine(combined, new Callback<SceneObject>(target.OnEvent));
        }
        // Non-null because Listeners is at least 1.
        _plain[EventName] = combined!;

        MsgSend();
        WorkCheck.That(targets.All(t => t.Count == 1), "one send reaches every listener once");
        DictionaryLookupCastInvoke();
        WorkCheck.That(targets.All(t => t.Count == 2), "the dictionary's delegate reaches every listener once");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Msg.ResetForTests();
        _runtime.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DictionaryLookupCastInvoke()
    {
        // The cast must name the delegate type combined in Setup, or it throws.
        if (_plain.TryGetValue(EventName, out var d)) ((Callback<SceneObject>)d)(_sender);
    }

    [Benchmark]
    public void MsgSend() => Msg.Send(EventName, _sender);

    public sealed class CountingListener : Behaviour
    {
        public int Count;

        public void OnEvent(SceneObject sender) => Count++;
    }
}
