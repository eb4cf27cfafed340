/*
 * Runs the engine and plain baselines in one process and turns the timings into table rows. Run
 * picks a mode from the arguments; the full run passes one StringBuilder through FrameLoop, Growth
 * and Allocations and prints it at the end. Pass and Routines set up a runtime, verify one step,
 * and hand both sides to SideBySide for timing. Growth collects samples through GrowthRound, which
 * adds to lists that Growth owns. ColdLoad has a mode of its own because its first figure is valid
 * only if no scene was loaded earlier in the process.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// Figures measured side by side in rounds, printed as Markdown rows for bench/engine.sh to write into
/// README.md: the frame loop against plain loops, growth from 10k to 100k items, bytes allocated per
/// frame by the real title and quiz scenes, and a scene load cold in a fresh process beside warm.
/// Every case checks once, before it is timed, that it did the work it claims.
/// </summary>
public static class Figures
{
    /// <summary>
    /// The frame time passed to each step, in seconds.
    /// </summary>
    private const float Step = 1 / 60f;

    public static int Run(string[] args)
    {
        // List patterns match the whole argument array, so "cold-load" with a further argument
        // falls through to the full run. "routines 5" gives 5 rounds and "routines" alone gives 3.
        if (args is ["cold-load"]) return ColdLoad();
        if (args is ["allocations"]) return AllocationsOnly();
        if (args is ["routines", ..]) return RoutinesOnly(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
        var rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        if (rounds < 3) throw new ArgumentException("at least three rounds");
        var errors = new ErrorCount();
        // The sink goes in before any engine work, so errors logged during setup count too.
        Log.AddSink(errors);
        var output = new StringBuilder();
        FrameLoop(rounds, output);
        Growth(rounds, output);
        Allocations(output);
        Check(errors.Count == 0, $"{errors.Count} errors logged during the run");
        // Printed last, so a failed check, which throws, leaves no partial table on standard
        // output.
        Console.Write(output);
        return 0;
    }

    // The allocation rows alone, for a quick look after a change to the sample's scenes.
    private static int AllocationsOnly()
    {
        var errors = new ErrorCount();
        Log.AddSink(errors);
        var output = new StringBuilder();
        Allocations(output);
        Check(errors.Count == 0, $"{errors.Count} errors logged during the run");
        Console.Write(output);
        return 0;
    }

    // The two routine rows alone, for a quick look after a change to the scheduler.
    private static int RoutinesOnly(int rounds)
    {
        var output = new StringBuilder();
        Routines("routines waiting a frame, one iterator type: `Step` vs a bare scheduler of iterator stacks", rounds, output, static (_, c) => Forever(c));
        Routines("routines waiting a frame, four iterator types: `Step` vs a bare scheduler of iterator stacks", rounds, output, Mixed);
        Console.Write(output);
        return 0;
    }

    /// <summary>
    /// Stopwatch ticks have a machine-dependent length, so they are divided by the frequency to get
    /// milliseconds.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Times a single call by the wall clock. Callers that measure short work repeat it inside the
    /// action, so that the delegate call and the clock reads weigh little.
    /// </summary>
    private static double Time(Action action)
    {
        var t0 = Stopwatch.GetTimestamp();
        action();
        return Ms(Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>
    /// Throws in release builds as well, unlike Debug.Assert, which matters because benchmarks are
    /// run optimised.
    /// </summary>
    private static void Check(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("benchmark check failed: " + what);
    }

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order. An even count averages the middle
    /// two: 1, 2, 3, 10 gives 2.5. The list must hold at least one sample.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Keeps about three significant digits: 123.4 prints as 123, 12.34 as 12.3 and 1.234 as 1.23.
    /// </summary>
    private static string F(double x) => x.ToString(x >= 100 ? "F0" : x >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture);

    private static string MinMed(List<double> xs) => $"{F(xs.Min())} / {F(Median(xs))}";

    // ---- frame loop ----

    public abstract class Hooked : Behaviour
    {
        public int Calls;

        /// <summary>
        /// None of the subclasses overrides this, but it is called through the base type, so the
        /// baseline makes the same kind of virtual call with the same increment as the engine
        /// hooks.
        /// </summary>
        public virtual void Plain() => Calls++;
    }

    // Four types of each, mixed as in a real scene, so neither side's call site sees only one type.
    public sealed class KindA;

    /// <summary>
    /// Empty marker types. Used as type arguments they turn one generic class or iterator into four
    /// distinct types at run time.
    /// </summary>
    public sealed class KindB;

    public sealed class KindC;

    public sealed class KindD;

    public sealed class Updating<TKind> : Hooked
    {
        protected internal override void OnUpdate() => Calls++;
    }

    public sealed class LateUpdating<TKind> : Hooked
    {
        protected internal override void OnLateUpdate() => Calls++;
    }

    public sealed class Drawing<TKind> : Hooked
    {
        protected internal override void OnGui() => Calls++;
    }

    private sealed class RoutineHost : Behaviour;

    private static IEnumerator Forever(int[] count) => Forever<KindA>(count);

    /// <summary>
    /// Each TKind yields its own iterator type. The counter is a one-element array because an
    /// iterator cannot take a ref parameter, and all routines of one side must add to the same
    /// number.
    /// </summary>
    private static IEnumerator Forever<TKind>(int[] count)
    {
        while (true)
        {
            count[0]++;
            yield return null;
        }
    }

    /// <summary>
    /// Chooses the iterator type by index, so neighbouring routines differ in type. The signature
    /// fits the make parameter of Routines.
    /// </summary>
    private static IEnumerator Mixed(int i, int[] count) => (i % 4) switch
    {
        0 => Forever<KindA>(count),
        1 => Forever<KindB>(count),
        2 => Forever<KindC>(count),
        _ => Forever<KindD>(count),
    };

    private static void FrameLoop(int rounds, StringBuilder output)
    {
        output.AppendLine("| case, 10,000 items of four types, one frame | baseline min / median | engine min / median | ratio min / median | goal |");
        output.AppendLine("|---|---|---|---|---|");
        Pass("behaviours overriding `OnUpdate`: `Step` vs a plain virtual loop", rounds, output, static (o, i) => (i % 4) switch
        {
            0 => o.AddComponent<Updating<KindA>>(),
            1 => o.AddComponent<Updating<KindB>>(),
            2 => o.AddComponent<Updating<KindC>>(),
            _ => o.AddComponent<Updating<KindD>>(),
        });
        Pass("behaviours overriding `OnLateUpdate`: `Step` vs a plain virtual loop", rounds, output, static (o, i) => (i % 4) switch
        {
            0 => o.AddComponent<LateUpdating<KindA>>(),
            1 => o.AddComponent<LateUpdating<KindB>>(),
            2 => o.AddComponent<LateUpdating<KindC>>(),
            _ => o.AddComponent<LateUpdating<KindD>>(),
        });
        Pass("behaviours overriding `OnGui` (headless): `Step` vs a plain virtual loop", rounds, output, static (o, i) => (i % 4) switch
        {
            0 => o.AddComponent<Drawing<KindA>>(),
            1 => o.AddComponent<Drawing<KindB>>(),
            2 => o.AddComponent<Drawing<KindC>>(),
            _ => o.AddComponent<Drawing<KindD>>(),
        });
        Routines("routines waiting a frame, one iterator type: `Step` vs a bare scheduler of iterator stacks", rounds, output, static (_, c) => Forever(c));
        Routines("routines waiting a frame, four iterator types: `Step` vs a bare scheduler of iterator stacks", rounds, output, Mixed);
    }

    /// <summary>
    /// The make function attaches one behaviour per object. The same instances then serve both
    /// sides: the engine reaches them through a hook and the baseline through Plain.
    /// </summary>
    private static void Pass(string name, int rounds, StringBuilder output, Func<SceneObject, int, Hooked> make)
    {
        const int n = 10_000;
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var items = new Hooked[n];
        for (var i = 0; i < n; i++) items[i] = make(new SceneObject("o" + i), i);
        // The first step is left out of the check, so whatever belongs to a behaviour's first
        // frame cannot disturb the count.
        runtime.Step(Step);
        var before = items.Sum(x => x.Calls);
        runtime.Step(Step);
        // This must be exactly n: a hook called twice in one step would fail just as one that was
        // skipped.
        Check(items.Sum(x => x.Calls) - before == n, $"{name}: one call per behaviour in a step");
        before = items.Sum(x => x.Calls);
        foreach (var x in items) x.Plain();
        Check(items.Sum(x => x.Calls) - before == n, "one plain call per behaviour");
        // The engine side meets its goal when its median ratio is at most 1.3. Both actions close
        // over the runtime, which stays open until SideBySide returns.
        SideBySide(name, rounds, 1.3, output, () =>
        {
            for (var i = 0; i < items.Length; i++) items[i].Plain();
        }, () => runtime.Step(Step));
    }

    private static void Routines(string name, int rounds, StringBuilder output, Func<int, int[], IEnumerator> make)
    {
        const int n = 10_000;
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        // Separate counters for the two sides, so the check on one cannot be satisfied by
        // resumptions of the other.
        var engineCount = new int[1];
        for (var i = 0; i < n; i++) host.StartRoutine(make(i, engineCount));
        var bare = new Stack<IEnumerator>[n];
        var bareCount = new int[1];
        for (var i = 0; i < n; i++)
        {
            bare[i] = new Stack<IEnumerator>();
            bare[i].Push(make(i, bareCount));
            // Advances each iterator to its first yield, so the timed calls resume a suspended
            // iterator and never include a first entry.
            bare[i].Peek().MoveNext();
        }
        runtime.Step(Step);
        var before = engineCount[0];
        runtime.Step(Step);
        Check(engineCount[0] - before == n, "one resumption per routine in a step");
        void BareStep()
        {
            foreach (var stack in bare)
            {
                var top = stack.Peek();
                // The iterators yield null and never end, so nothing is pushed or popped here. The
                // branch is the minimum a scheduler with nested routines has to test.
                if (top.MoveNext() && top.Current is IEnumerator nested) stack.Push(nested);
            }
        }
        before = bareCount[0];
        BareStep();
        Check(bareCount[0] - before == n, "one resumption per bare iterator");
        // The limit is 1.5 here, against 1.3 for the behaviour hooks.
        SideBySide(name, rounds, 1.5, output, BareStep, () => runtime.Step(Step));
    }

    /// <summary>Alternates the two sides in short batches, so that both see the same machine; a round is 400 of each.</summary>
    private static void SideBySide(string name, int rounds, double goal, StringBuilder output, Action baseline, Action engine)
    {
        // 40 alternations of 10 calls make the 400 per side. A slow spell of the machine longer
        // than one batch then falls on both sides.
        const int chunk = 10, chunks = 40;
        // Long enough for tiered compilation to finish with both sides' hot code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            baseline();
            engine();
        }
        var b = new List<double>();
        var e = new List<double>();
        var r = new List<double>();
        // More rounds than asked cost little here and steady the median on a shared machine.
        for (var round = 0; round < rounds * 3; round++)
        {
            double tb = 0, te = 0;
            for (var c = 0; c < chunks; c++)
            {
                tb += Time(() =>
                {
                    for (var i = 0; i < chunk; i++) baseline();
                });
                te += Time(() =>
                {
                    for (var i = 0; i < chunk; i++) engine();
                });
            }
            // The sums are milliseconds for 400 calls; times 1000 and divided by 400 gives
            // microseconds per call. A sum of 20 ms becomes 50 us.
            b.Add(tb * 1000 / (chunk * chunks));
            e.Add(te * 1000 / (chunk * chunks));
            // The ratio is taken within a round, where both sides ran under the same conditions.
            // Its median can therefore differ from the ratio of the two medians printed beside it.
            r.Add(te / tb);
        }
        // The verdict rests on the median ratio, and a ratio equal to the goal counts as met.
        var met = Median(r) <= goal ? "met" : "NOT met";
        output.AppendLine($"| {name} | {MinMed(b)} us | {MinMed(e)} us | {MinMed(r)}x ({r.Count} rounds) | {goal}x, {met} |");
    }

    // ---- growth ----

    private static string GrowthScene(int n)
    {
        // Objects need a live runtime to be made in. The saved text does not depend on it, so it
        // can be disposed on return and the document loaded into other runtimes later.
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var made = new List<SceneObject>(n);
        for (var i = 0; i < n; i++)
        {
            var o = new SceneObject("Object " + i);
            // Lays the objects out on a grid 300 wide, using integer division for the row: object
            // 650 stands at (50, 2). Boxes of 0.8 on a spacing of 1 leave gaps of 0.2, so the
            // number of contacts does not grow with n.
            o.Transform.Position = new Vector3(i % 300, i / 300, 0);
            o.AddComponent<SpriteRenderer>().SortingOrder = i % 7;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
            made.Add(o);
        }
        return SceneData.Save(made);
    }

    private static void Growth(int rounds, StringBuilder output)
    {
        int[] sizes = [10_000, 100_000];
        // One list of samples per size for each measured case. A round adds one value to each list
        // of its size.
        var load = sizes.ToDictionary(n => n, _ => new List<double>());
        var frame = sizes.ToDictionary(n => n, _ => new List<double>());
        var destroy = sizes.ToDictionary(n => n, _ => new List<double>());
        var stop = sizes.ToDictionary(n => n, _ => new List<double>());
        var parse = sizes.ToDictionary(n => n, _ => new List<double>());
        var touch = sizes.ToDictionary(n => n, _ => new List<double>());
        var dispose = sizes.ToDictionary(n => n, _ => new List<double>());
        // The documents are built once, outside the timing, and reused by the rounds.
        var scenes = sizes.ToDictionary(n => n, GrowthScene);
        // One unmeasured pass of each so the first figures carry no compilation.
        foreach (var n in sizes) GrowthRound(1000, GrowthScene(1000), new Growths([], [], [], [], [], [], []));
        for (var round = 0; round < rounds; round++)
        {
            // Both sizes run within each round, so a drift in the machine's speed over the whole
            // run touches both medians and disturbs their quotient less.
            foreach (var n in sizes) GrowthRound(n, scenes[n], new Growths(load[n], frame[n], destroy[n], stop[n], parse[n], touch[n], dispose[n]));
        }
        output.AppendLine();
        output.AppendLine("| case | 10,000 min / median | 100,000 min / median | growth for x10 work (medians) | goal | side by side: what the memory alone does |");
        output.AppendLine("|---|---|---|---|---|---|");
        Row("load a scene of objects with a sprite and a box collider", load, ("parsing the same document (`JsonDocument.Parse`)", parse));
        Row("one frame of those objects (mean of 20)", frame, ("reading one field of each collider, in a plain loop", touch));
        Row("destroy each of those objects, then one frame", destroy, null);
        Row("stop each routine of one behaviour by its handle", stop, ("disposing as many iterators kept in a plain array of stacks", dispose));
        return;

        void Row(string name, Dictionary<int, List<double>> xs, (string Name, Dictionary<int, List<double>> Xs)? beside)
        {
            // Ten times the items should take ten times as long if the cost is linear; quadratic
            // cost would show as about x100. The limit of 12 leaves room for slower memory access
            // at the larger size.
            var growth = Median(xs[100_000]) / Median(xs[10_000]);
            var met = growth <= 12 ? "met" : "NOT met";
            // A row without a companion measurement passes null and gets an empty cell.
            var other = beside is { } b
                ? $"{b.Name}: {MinMed(b.Xs[10_000])} ms, {MinMed(b.Xs[100_000])} ms, x{Median(b.Xs[100_000]) / Median(b.Xs[10_000]):F1}"
                : "";
            output.AppendLine($"| {name} | {MinMed(xs[10_000])} ms | {MinMed(xs[100_000])} ms | x{growth:F1} | x12, {met} | {other} |");
        }
    }

    /// <summary>
    /// Carries references to the caller's lists, so adding a sample here fills the dictionaries in
    /// Growth directly.
    /// </summary>
    private sealed record Growths(List<double> Load, List<double> Frame, List<double> Destroy, List<double> Stop, List<double> Parse, List<double> Touch, List<double> Dispose);

    /// <summary>
    /// Takes one sample of each case for one size. The order within the first runtime is fixed, as
    /// the frame, touch and destroy samples use the objects that the load sample made.
    /// </summary>
    private static void GrowthRound(int n, string json, Growths into)
    {
        into.Parse.Add(Time(() => System.Text.Json.JsonDocument.Parse(json).Dispose()));
        using (var runtime = new Runtime(new RuntimeOptions { Seed = 1 }))
        {
            IReadOnlyList<SceneObject> roots = [];
            var (load, frame, destroy) = (into.Load, into.Frame, into.Destroy);
            load.Add(Time(() => roots = SceneData.Load(json, "growth.scene.json")));
            // The collider and sprite counts show that the components were registered with their
            // systems and not merely attached.
            Check(roots.Count == n && runtime.Physics.Count == n && runtime.Sprites.Count == n, $"{n} objects loaded with their collider and sprite");
            // One step outside the timing, so that first-frame work after a load does not enter
            // the mean of the 20 below.
            runtime.Step(Step);
            frame.Add(Time(() =>
            {
                for (var i = 0; i < 20; i++) runtime.Step(Step);
            }) / 20);
            // Looked up beforehand, so the touch sample times reading the colliders and not
            // finding them.
            var colliders = roots.Select(o => o.GetComponent<BoxCollider2D>()!).ToArray();
            var seen = 0;
            into.Touch.Add(Time(() =>
            {
                for (var k = 0; k < 20; k++)
                {
                    // None of these boxes was made a trigger, so each read adds 1 and the total is
                    // 20 * n, which is 2,000,000 for the larger size. Checking the sum also keeps
                    // the reads from being removed as unused.
                    foreach (var c in colliders) seen += c.IsTrigger ? 2 : 1;
                }
            }) / 20);
            Check(seen == 20 * n, "every collider read");
            destroy.Add(Time(() =>
            {
                foreach (var o in roots) SceneObject.Destroy(o);
                // The step is timed together with the calls, because the check below expects the
                // objects to be gone after it.
                runtime.Step(Step);
            }));
            Check(runtime.Physics.Count == 0 && runtime.Sprites.Count == 0 && Scenes.Active.RootObjects.Count == 0, "every object destroyed");
        }
        var stop = into.Stop;
        // A fresh runtime, opened after the first is disposed, so the routine figures are not
        // affected by leftovers of the objects. It needs no name, since nothing below calls it
        // directly.
        using (new Runtime(new RuntimeOptions { Seed = 1 }))
        {
            var host = new SceneObject("host").AddComponent<RoutineHost>();
            var count = new int[1];
            var handles = new RoutineHandle[n];
            for (var i = 0; i < n; i++) handles[i] = host.StartRoutine(Forever(count));
            // No step has run yet, so a count of n shows that StartRoutine itself runs a routine
            // up to its first yield.
            Check(count[0] == n && handles.All(h => h.IsRunning), $"{n} routines started");
            stop.Add(Time(() =>
            {
                // Stopped one at a time through the handle, in the order they were started. If
                // each stop searched a list of all routines, the cost could grow much faster than
                // n.
                foreach (var h in handles) host.StopRoutine(h);
            }));
            Check(!handles.Any(h => h.IsRunning), "every routine stopped");
        }
        var bare = new Stack<IEnumerator>[n];
        var ran = new int[1];
        for (var i = 0; i < n; i++)
        {
            bare[i] = new Stack<IEnumerator>();
            bare[i].Push(Forever(ran));
            // Started once, so the iterators are suspended at a yield when they are disposed, like
            // the engine's routines at the time they are stopped.
            bare[i].Peek().MoveNext();
        }
        into.Dispose.Add(Time(() =>
        {
            // The non-generic IEnumerator does not include IDisposable, although iterators
            // generated by C# implement it, hence the cast.
            foreach (var stack in bare) (stack.Pop() as IDisposable)?.Dispose();
        }));
        Check(ran[0] == n && bare.All(x => x.Count == 0), "every bare iterator disposed");
    }

    // ---- allocations ----

    /// <summary>Reads the bytes the main thread allocated over a run of frames.</summary>
    private static double BytesPerFrame(Runtime runtime, int warmUp, int frames)
    {
        // The warm-up frames let one-time allocations happen before the first reading, so they are
        // not spread over the measured frames.
        for (var i = 0; i < warmUp; i++) runtime.Step(Step);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) runtime.Step(Step);
        // The counter covers the calling thread alone; allocations on other threads do not show.
        // The cast keeps fractions: 450 bytes over 300 frames gives 1.5.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Allocations(StringBuilder output)
    {
        const int frames = 300;
        output.AppendLine();
        output.AppendLine("| scene, headless, 300 frames after 120 of warm-up | frames stepped | allocated per frame | goal |");
        output.AppendLine("|---|---|---|---|");
        // Each scene gets its own runtime, and this one is disposed before the next is made, so
        // the title's objects are not stepped along with the quiz.
        using (var runtime = new Runtime(new RuntimeOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 }))
        {
            // The sample app as the launcher leaves it; its entry point opens the title.
            SampleApp.Open();
            // Checked before stepping: an empty scene would allocate little and give a flattering
            // figure.
            Check(SceneObject.Find("Title Board") is not null, "the title scene is loaded");
            var start = runtime.FrameCount;
            var perFrame = BytesPerFrame(runtime, 120, frames);
            // The 120 are the warm-up frames. The check ties the divisor in BytesPerFrame to
            // frames that the runtime really counted.
            Check(runtime.FrameCount - start == 120 + frames, "title frames stepped");
            // Reads the commands left by the last step. A menu that loaded but drew nothing would
            // fail here.
            Check(runtime.GuiCommands.Any(c => c.Text == "Bundle version 1") && runtime.GuiCommands.Count > 8, "title frames drew the menu's labels");
            AllocRow("title (sample script assembly)", frames, perFrame);
        }
        using (var runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1, ScreenWidth = 1280, ScreenHeight = 720,
        }))
        {
            // The quiz ships in the built-in bundle, beside the sample's own behaviours it uses.
            LoadDll.dllAB?.Unload(false);
            SampleApp.Open();
            Check(Scenes.Load("QuizGame"), "the quiz scene is found");
            Check(SceneObject.Find("QuestionContainer") is not null, "the quiz scene is loaded");
            var start = runtime.FrameCount;
            var perFrame = BytesPerFrame(runtime, 120, frames);
            Check(runtime.FrameCount - start == 120 + frames, "quiz frames stepped");
            AllocRow("quiz game (content/Game)", frames, perFrame);
        }
        return;

        // The goal is tested on the unrounded value: 9 bytes over 300 frames is 0.03, which prints
        // as 0.0 B and is still marked NOT met.
        void AllocRow(string name, int n, double perFrame) =>
            output.AppendLine($"| {name} | {n} | {perFrame:F1} B | 0 B, {(perFrame == 0 ? "met" : "NOT met")} |");
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }

    // ---- cold load ----

    /// <summary>Run in a fresh process: the first load of a 1,000-object scene, then the median of warm loads.</summary>
    private static int ColdLoad()
    {
        // Building the document is plain string work and does not touch the scene loader, so the
        // load timed below is still the first in this process.
        var json = IOSceneLoadBenchmarks.Document(1000);
        using var runtime = new Runtime();
        IReadOnlyList<SceneObject> loaded = [];
        var cold = Time(() => loaded = SceneData.Load(json, "bench.scene.json"));
        // Looks at one link as well as the count, since a load that left references unresolved
        // would be cheaper than the one meant.
        Check(loaded.Count == 1000 && loaded[5].GetComponent<BenchLink>()!.target == loaded[6], "1,000 objects loaded with their links");
        var warm = new List<double>();
        // Destroying the previous objects and stepping stay outside the timed action, so each warm
        // load starts from an emptied scene. With 21 samples the median is the eleventh in order,
        // with no averaging.
        for (var i = 0; i < 21; i++)
        {
            foreach (var o in loaded) SceneObject.Destroy(o);
            runtime.Step(Step);
            warm.Add(Time(() => loaded = SceneData.Load(json, "bench.scene.json")));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold-ms: {cold:F2} warm-ms: {Median(warm):F2}"));
        return 0;
    }

    /// <summary>Any error in a figure run makes its figures worthless.</summary>
    private sealed class ErrorCount : ILogSink
    {
        public int Count;

        public void Write(string message, string stackTrace, LogType type)
        {
            // Warnings and information pass without being counted. Errors go to standard error, so
            // they do not mix with the table rows on standard output.
            if (type is not (LogType.Error or LogType.Exception)) return;
            Count++;
            Console.Error.WriteLine($"{type}: {message}");
        }
    }
}
