/*
 * Measures scene loading and archive reading, each against a baseline that does comparable work
 * without the engine. In both classes the setup builds the input in memory or in a temporary
 * directory, runs the measured paths once through WorkCheck, and leaves a live Runtime for the
 * timed methods. The scene runs share _loaded: a run stores what it made there and DestroyLoaded
 * empties the scene again before the run returns. The archive runs share one file and one bundle,
 * which the cleanup releases before it deletes their directory.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Calm is the zero value a new BenchMover starts with, while the document writes "Angry", so a
/// loader that skipped the field would be caught by the setup's check.
/// </summary>
public enum BenchMood
{
    Calm,
    Angry,
}

public sealed class BenchMover : Behaviour
{
    public float speed;
    public Vector3 offset;
    public BenchMood mood;
}

public sealed class BenchLabel : Behaviour
{
    public string text = "";
    public int size;
}

/// <summary>
/// The target is a reference to another object in the same document, so a load has to resolve ids
/// as well as copy values.
/// </summary>
public sealed class BenchLink : Behaviour
{
    public SceneObject? target;
    public bool loop;
}

/// <summary>Loading a scene of 1,000 objects with 3 components each, against System.Text.Json into plain records.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class IOSceneLoadBenchmarks
{
    /// <summary>
    /// System.Text.Json skips public fields by default. The record types below hold their data in
    /// fields, so without IncludeFields the lists would stay empty and the baseline would do almost
    /// no work.
    /// </summary>
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };
    private string _json = "";
    private Runtime _runtime = null!;
    private IReadOnlyList<SceneObject> _loaded = [];

    [GlobalSetup]
    public void Setup()
    {
        // The runtime comes first, because the scene load and the objects made in code below need
        // a live one.
        _runtime = new Runtime();
        _json = Document(1000);

        WorkCheck.That(JsonIntoRecords()?.objects.Count == 1000, "the records hold every object");
        var loaded = SceneData.Load(_json, "bench.scene.json");
        // Object 0 must link to object 1, which appears later in the document, so this covers a
        // forward reference. Object 999 covers the enum at the far end.
        WorkCheck.That(loaded.Count == 1000 && loaded[0].GetComponent<BenchLink>()?.target == loaded[1]
            && loaded[999].GetComponent<BenchMover>()?.mood == BenchMood.Angry, "the scene load makes every object with its fields and references");
        // These objects were loaded outside the timed methods, so _loaded does not hold them and
        // DestroyLoaded would miss them. They are destroyed here and a step is run before the
        // engine runs are tried.
        foreach (var o in loaded) SceneObject.Destroy(o);
        _runtime.Step(1 / 60f);
        WorkCheck.That(SceneDataLoad() == 1000 && EngineObjectsOnly() == 1000, "both engine runs make 1,000 objects");
    }

    /// <summary>A scene document of <paramref name="count"/> objects, each with a mover, a label and a link to the next.</summary>
    internal static string Document(int count)
    {
        var sb = new StringBuilder("{\"objects\": [");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            // With two dollar signs a single brace is literal JSON and a double brace is a value.
            // The link wraps round: with 1,000 objects, number 4 refers to "5" and number 999 to
            // "0", so no reference dangles.
            sb.Append($$"""
                {"id": "{{i}}", "name": "Object {{i}}", "transform": {"position": [{{i}}, 1.5, 0], "scale": [2, 2, 1]},
                 "components": [
                   {"type": "Bench.BenchMover", "speed": {{i * 0.5}}, "offset": [1, 2, 3], "mood": "Angry"},
                   {"type": "Bench.BenchLabel", "text": "label {{i}}", "size": 12},
                   {"type": "Bench.BenchLink", "target": {"ref": "{{(i + 1) % count}}"}, "loop": true}
                 ]}
                """);
        }
        return sb.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>Destroys what a run made, so every run starts from an empty scene; both engine runs pay it.</summary>
    private void DestroyLoaded()
    {
        // Destroy is followed by a step so that the removal is carried out within the same run and
        // its cost does not leak into the next one.
        foreach (var o in _loaded) SceneObject.Destroy(o);
        _runtime.Step(1 / 60f);
    }

    [Benchmark(Baseline = true)]
    public DocRecord? JsonIntoRecords() => JsonSerializer.Deserialize<DocRecord>(_json, RecordOptions);

    /// <summary>Load, then destroy again (the destruction is in <see cref="EngineObjectsOnly"/> too).</summary>
    [Benchmark]
    public int SceneDataLoad()
    {
        _loaded = SceneData.Load(_json, "bench.scene.json");
        DestroyLoaded();
        // Destroying the objects does not shorten the list, so the count is still the number
        // loaded.
        return _loaded.Count;
    }

    /// <summary>The floor: the same objects and components made in code, with no document, then destroyed.</summary>
    [Benchmark]
    public int EngineObjectsOnly()
    {
        var list = new List<SceneObject>();
        using (_runtime.DeferLoads())
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = new SceneObject("x");
                o.AddComponent<BenchMover>();
                o.AddComponent<BenchLabel>();
                o.AddComponent<BenchLink>();
                list.Add(o);
            }
        }
        // Handing the list over before DestroyLoaded makes both engine runs pay for the same
        // destruction, so their difference is the cost of the document.
        _loaded = list;
        DestroyLoaded();
        return list.Count;
    }

    public sealed class DocRecord
    {
        public List<ObjRecord> objects = [];
    }

    public sealed class ObjRecord
    {
        public string id = "";
        public string name = "";
        public TransformRecord? transform;
        public List<ComponentRecord> components = [];
    }

    public sealed class TransformRecord
    {
        public float[]? position;
        public float[]? scale;
    }

    /// <summary>
    /// One flat record covers the three component kinds. Fields that a component's JSON lacks keep
    /// their defaults, so a label leaves speed at 0 and offset null.
    /// </summary>
    public sealed class ComponentRecord
    {
        public string type = "";
        public float speed;
        public float[]? offset;
        public string? mood;
        public string? text;
        public int size;
        public RefRecord? target;
        public bool loop;
    }

    public sealed class RefRecord
    {
        /// <summary>
        /// The @ lets a C# keyword serve as a name. The JSON property it matches is plain "ref".
        /// </summary>
        public string @ref = "";
    }
}

/// <summary>Reading one 1 MiB entry from a 20 MiB archive of 200 entries, against reading the same bytes from a plain file.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class IOArchiveReadBenchmarks
{
    private string _dir = "";
    private string _plain = "";
    private Runtime _runtime = null!;
    private Bundle _bundle = null!;

    /// <summary>
    /// BenchmarkDotNet runs the setup again for each value, so the archive is rebuilt with the
    /// level under test. The plain file is the same for both.
    /// </summary>
    [Params(CompressionLevel.NoCompression, CompressionLevel.Fastest)]
    public CompressionLevel Compression { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("io-bench-").FullName;
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _dir });
        // A fixed seed gives the same bytes on each run, so figures from different runs describe
        // the same input.
        var random = new Random(1);
        var big = new byte[1 << 20];
        // Half noise, half text-like runs: compressible as real assets are, not a trivial case.
        random.NextBytes(big.AsSpan(0, big.Length / 2));
        // The step of 7 shares no factor with 26, so the run goes through all 26 letters before it
        // repeats: the first bytes are 'm', 't', 'a'.
        for (var i = big.Length / 2; i < big.Length; i++) big[i] = (byte)('a' + (i * 7 % 26));
        _plain = Path.Combine(_dir, "plain.bytes");
        File.WriteAllBytes(_plain, big);
        var archive = Path.Combine(_dir, "bundle.zip");
        // The archive must be closed before it is loaded, since a zip's directory is written when
        // the ZipArchive is disposed.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // 19 MiB over 199 fillers is 100,115 bytes apiece. With the 1 MiB entry that makes
            // about 20 MiB of content.
            var filler = new byte[(19 << 20) / 199];
            for (var i = 0; i < 200; i++)
            {
                // The stream is disposed at the end of each pass, which matters because an archive
                // in Create mode allows one open entry at a time. The big entry sits in the
                // middle, at index 100.
                using var s = zip.CreateEntry(i == 100 ? "assets/big.bytes" : $"assets/filler{i}.bytes", Compression).Open();
                if (i == 100)
                {
                    s.Write(big);
                }
                else
                {
                    // Refilled with fresh noise for each entry, so the fillers stay close to full
                    // size even when compressed.
                    random.NextBytes(filler);
                    s.Write(filler);
                }
            }
        }
        _bundle = Bundle.LoadFromFile(archive)!;

        WorkCheck.That(PlainFile() == big.Length, "the plain read gets the whole file");
        WorkCheck.That(_bundle.Store.TryReadExact("assets/big.bytes", out var entry) && entry.AsSpan().SequenceEqual(big),
            "the archive entry reads back the same bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The bundle is unloaded before the directory that holds its archive is deleted.
        _bundle.Unload(true);
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public int PlainFile() => File.ReadAllBytes(_plain).Length;

    /// <summary>
    /// The length is returned so that the read has a used result; -1 marks an entry that was not
    /// found.
    /// </summary>
    [Benchmark]
    public int ArchiveEntry() => _bundle.Store.TryReadExact("assets/big.bytes", out var bytes) ? bytes.Length : -1;
}
