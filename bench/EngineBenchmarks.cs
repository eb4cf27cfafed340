/*
 * Benchmarks three parts of an engine frame: update calls, routine resumption and trigger
 * contacts. Each class builds a populated Runtime in its setup, then runs both the baseline and
 * the engine side once and checks their effect before anything is timed. The timed methods work on
 * that same state run after run, so counters keep rising and circles keep moving between runs. The
 * cleanup disposes the runtime.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of 10,000 updating behaviours, beside a plain loop over the same virtual call.</summary>
[MemoryDiagnoser]
public class UpdateStepBenchmarks
{
    private const int N = 10_000;
    private Runtime _runtime = null!;
    private Ticker[] _plain = null!;

    public class Ticker : Behaviour
    {
        public int Ticks;

        /// <summary>
        /// The same increment as Tick, so the two sides differ in how the call is reached and not
        /// in what it does.
        /// </summary>
        protected internal override void OnUpdate() => Ticks++;

        public virtual void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        _plain = new Ticker[N];
        for (var i = 0; i < N; i++) _plain[i] = new SceneObject("o" + i).AddComponent<Ticker>();
        // This step puts the behaviours through their first frame before anything is compared. It
        // leaves Ticks at 1.
        _runtime.Step(0.016f);

        var ticks = _plain.Sum(t => (long)t.Ticks);
        PlainVirtualLoop();
        WorkCheck.That(_plain.Sum(t => (long)t.Ticks) == ticks + N, "the plain loop calls every behaviour once");
        RuntimeStep();
        // The three ticks are the step above, the plain loop and the step just made. A behaviour
        // called twice or skipped would break the equality.
        WorkCheck.That(_plain.All(t => t.Ticks == 3), "one step calls OnUpdate of every behaviour once");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var a = _plain;
        for (var i = 0; i < a.Length; i++) a[i].Tick();
    }

    [Benchmark]
    public void RuntimeStep() => _runtime.Step(0.016f);
}

/// <summary>One frame of 10,000 routines waiting a frame, beside a bare scheduler of iterator stacks.</summary>
[MemoryDiagnoser]
public class RoutineStepBenchmarks
{
    private const int N = 10_000;
    private Runtime _runtime = null!;
    private Stack<IEnumerator>[] _bare = null!;

    private sealed class Host : Behaviour;

    // Counted for the setup's check; both sides pay the same increment.
    private static long _resumptions;

    /// <summary>
    /// It never ends, so the number of live routines stays at N however many frames the benchmark
    /// runs.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            _resumptions++;
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = new SceneObject("host").AddComponent<Host>();
        for (var i = 0; i < N; i++) host.StartRoutine(Forever());
        _bare = new Stack<IEnumerator>[N];
        for (var i = 0; i < N; i++)
        {
            _bare[i] = new Stack<IEnumerator>();
            _bare[i].Push(Forever());
        }
        _runtime.Step(0.016f);

        // Counted from here, because starting the routines and the first step have already resumed
        // the engine's ones.
        var before = _resumptions;
        BareIteratorScheduler();
        WorkCheck.That(_resumptions == before + N, "the bare scheduler resumes every routine once");
        RuntimeStep();
        WorkCheck.That(_resumptions == before + 2 * N, "one step resumes every routine once");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void BareIteratorScheduler()
    {
        foreach (var stack in _bare)
        {
            var top = stack.Peek();
            // Forever yields null, so nothing is pushed and each stack stays one deep. The test
            // for a nested iterator is still paid, as a scheduler that supports nesting has to
            // make it.
            if (top.MoveNext() && top.Current is IEnumerator nested) stack.Push(nested);
        }
    }

    [Benchmark]
    public void RuntimeStep() => _runtime.Step(0.016f);
}

/// <summary>Trigger contacts of 2,000 moving circles: the sweep beside testing every pair.</summary>
[MemoryDiagnoser]
public class TriggerBenchmarks
{
    private const int N = 2_000;
    private Runtime _runtime = null!;
    private Transform[] _movers = null!;
    private Vector3[] _velocity = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        // The seed fixes places and speeds, so the number of contacts is repeatable. Circles of
        // radius 0.5 touch when their centres are at most 1 apart.
        var rng = new Random(3);
        _movers = new Transform[N];
        _velocity = new Vector3[N];
        for (var i = 0; i < N; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 200, (float)rng.NextDouble() * 200, 0);
            var c = o.AddComponent<CircleCollider2D>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            _movers[i] = o.Transform;
            _velocity[i] = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
        }
        _runtime.Step(0.016f);

        // Taken before both runs. AllPairs and SweepInFrame each move the circles once, so the
        // check below sees two moves.
        var start = _movers.Select(t => t.Position).ToArray();
        var pairs = AllPairs();
        SweepInFrame();
        WorkCheck.That(_movers.Select((t, i) => t.Position != start[i]).All(moved => moved), "every circle moves each run");
        // Both counts are taken with no move in between, so they describe the same positions.
        // Requiring pairs above 0 keeps the comparison from passing on an empty field.
        WorkCheck.That(pairs > 0 && _runtime.Physics.ContactCount == _runtime.Physics.CountPairsAllPairs(),
            $"the sweep finds the touching pairs that testing all pairs finds ({_runtime.Physics.ContactCount} vs {_runtime.Physics.CountPairsAllPairs()})");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    private void Move()
    {
        for (var i = 0; i < N; i++)
        {
            var p = _movers[i].Position + _velocity[i];
            // A circle may stand just outside for one run: from 199.8 with speed 0.4 it is placed
            // at 200.2, the speed turns to -0.4, and the next move brings it back to 199.8.
            if (p.X < 0 || p.X > 200) _velocity[i].X = -_velocity[i].X;
            if (p.Y < 0 || p.Y > 200) _velocity[i].Y = -_velocity[i].Y;
            _movers[i].Position = p;
        }
    }

    /// <summary>
    /// The move is part of both sides, so its cost does not favour either. The returned count keeps
    /// the pair test from being dropped as unused.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int AllPairs()
    {
        Move();
        return _runtime.Physics.CountPairsAllPairs();
    }

    [Benchmark]
    public void SweepInFrame()
    {
        Move();
        _runtime.Step(0.016f);
    }
}
