using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Main.Launch;
using Main.Tests.Launcher;
using Main.Tests.Proof;

namespace Main.Tests.Periphery;

/// <summary>
/// A device for the catalog test loader: a persistent folder, a content tree on the loopback HTTPS server and a
/// fresh runtime trusting the server's certificate and the test signing key.
/// </summary>
internal sealed class CatalogRig : IDisposable
{
    public const string CatalogPath = "test/miniaddr/iOS/catalog_2022.07.26.11.01.35.json";
    public const string GameKey = "MyBody_3_3_CircleGame";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "catalog-tests-" + Guid.NewGuid().ToString("N"));
    private readonly TestContentServer _server;

    public CatalogRig(TestContentServer server, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        _server = server;
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Tree);
        server.Reset(Tree);
        LoadDll.appVersion = TestBundles.AppVersion;
        BundleTrust.TrustedKeyPems = [TestKeys.PublicPem];
        Log = new LogCapture();
        Runtime = new Runtime(new RuntimeOptions
        {
            PersistentDataPath = Persistent,
            Platform = platform,
            ContentHost = server.Host,
            TrustedCertificatePem = server.CertificatePem,
        });
    }

    public Runtime Runtime { get; }

    public LogCapture Log { get; }

    public string Persistent => Path.Combine(_dir, "persistent");

    public string Tree => Path.Combine(_dir, "tree");

    public IReadOnlyList<string> Requests => [.. _server.Requests];

    /// <summary>Lines logged at information level, in order.</summary>
    public List<string> InfoLines
    {
        get
        {
            lock (Log.Lines) return Log.Lines.Where(l => l.Type == LogType.Info).Select(l => l.Message).ToList();
        }
    }

    public List<string> Errors => [.. Log.Errors];

    public static byte[] TaleExtendImage => File.ReadAllBytes(TestBundles.ScriptPath("TaleExtend"));

    /// <summary>An object template holding one root object of this name.</summary>
    public static byte[] Template(string name) => Encoding.UTF8.GetBytes($$"""{"objects": [{"name": "{{name}}"}]}""");

    public void Publish(string path, byte[] bytes)
    {
        var file = Path.Combine(Tree, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Publish(string path, string text) => Publish(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Publishes a catalog with one key in one bundle beside it, holding a template named after the key.</summary>
    public void PublishCatalog(string bundleFile = "circlegame.bundle", string objectName = GameKey, string catalogPath = CatalogPath)
    {
        var folder = Path.GetDirectoryName(catalogPath)!;
        Publish(catalogPath, $$"""
            {"version": "2022.07.26.11.01.35",
             "bundles": [{"name": "circlegame", "path": "{{bundleFile}}"}],
             "entries": [{"key": "{{GameKey}}", "bundle": "circlegame", "asset": "{{GameKey}}.template.json"}]}
            """);
        Publish(Path.Combine(folder, bundleFile), TestBundles.Zip(new Dictionary<string, byte[]> { [GameKey + ".template.json"] = Template(objectName) }));
    }

    /// <summary>A test bundle and its proof for the bundle <paramref name="name"/>, signed by the test key (or
    /// <paramref name="key"/>) for this device.</summary>
    public static (byte[] Bundle, byte[] Proof) Signed(string name, IReadOnlyDictionary<string, byte[]> entries, ECDsa? key = null)
    {
        var bundle = TestBundles.Zip(entries);
        return (bundle, TestBundles.Sign(bundle, 1, LoadDll.GetTarget(), key: key, name: name));
    }

    public static IReadOnlyDictionary<string, byte[]> CommonEntries(byte[]? library = null) => new Dictionary<string, byte[]>
    {
        ["TaleExtend.dll.bytes"] = library ?? TaleExtendImage,
        ["3_1_BandGame.template.json"] = Template("3_1_BandGame"),
    };

    public static IReadOnlyDictionary<string, byte[]> GameEntries() =>
        new Dictionary<string, byte[]> { ["3_1_BandGame.template.json"] = Template("3_1_BandGame") };

    /// <summary>Puts a bundle and its proof where the loader stores them.</summary>
    public void Store(string file, (byte[] Bundle, byte[] Proof) signed)
    {
        File.WriteAllBytes(Path.Combine(Persistent, file), signed.Bundle);
        File.WriteAllBytes(Path.Combine(Persistent, file + ".sig"), signed.Proof);
    }

    /// <summary>A harness whose first-frame catalog routine is off, for calling its other operations.</summary>
    public TestLoadGameCommon QuietHarness()
    {
        var harness = new SceneObject("Harness").AddComponent<TestLoadGameCommon>()!;
        harness.Enabled = false;
        return harness;
    }

    /// <summary>Calls one of the harness's private operations; a routine is started on the harness and returned.</summary>
    public static RoutineHandle? Call(TestLoadGameCommon harness, string operation)
    {
        var method = typeof(TestLoadGameCommon).GetMethod(operation, BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic)
                     ?? throw new MissingMethodException(nameof(TestLoadGameCommon), operation);
        var result = method.Invoke(method.IsStatic ? null : harness, BindingFlags.DoNotWrapExceptions, null, null, null);
        return result is IEnumerator routine ? harness.StartRoutine(routine) : null;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(1f / 60);
    }

    /// <summary>Steps frames until the condition holds; requests finish on other threads meanwhile.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the loader did not finish");
            Runtime.Step(1f / 60);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
