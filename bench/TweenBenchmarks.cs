using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench;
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

        // The tweens are too long to move anything visibly in a frame: a marker position shows each one is written.
        var marker = new Vector3(-7, -7, -7);
        foreach (var t in _transforms) t.Position = marker;
        TweenStep();
        WorkCheck.That(_transforms.All(t => t.Position != marker), "one tween step writes every object's position");
        foreach (var t in _transforms) t.Position = marker;
        BareLoop();
        WorkCheck.That(_transforms.All(t => t.Position != marker), "the bare loop writes every object's position");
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
