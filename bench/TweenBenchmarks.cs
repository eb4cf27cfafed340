using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Tweening;

/// <summary>10,000 light tweens in flight: one frame's tween step against a bare loop writing the same positions.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private Runtime _runtime = null!;
    private TweenRunner _runner = null!;
    private Transform[] _transforms = null!;
    private Vector3[] _from = null!;
    private float _elapsed;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _transforms = new Transform[Count];
        _from = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("T" + i);
            _transforms[i] = o.Transform;
            // Long enough never to finish during the run: steady state.
            LightTween.Move(o, new Vector3(i, 100, 0), 1e9f);
        }
        _runner = TweenRunner.Current;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true, Description = "bare loop, 10k positions")]
    public void BareLoop()
    {
        _elapsed += 1f / 60;
        var t = _elapsed / 1e9f;
        for (var i = 0; i < Count; i++) _transforms[i].Position = Vector3.Lerp(_from[i], new Vector3(i, 100, 0), t);
    }

    [Benchmark(Description = "tween step, 10k light tweens")]
    public void TweenStep() => _runner.Advance(1f / 60);
}
