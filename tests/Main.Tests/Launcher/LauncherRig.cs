using System.Diagnostics;
using System.Text;
using Engine;
using Main.Launch;
using Main.Proof;
using Main.Tests.Proof;

namespace Main.Tests.Launcher;

/// <summary>
/// One device for the launcher: a persistent folder, a built-in folder, a content tree on the test server,
/// and a fresh runtime per start.
/// </summary>
internal sealed class LauncherRig : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "launcher-tests-" + Guid.NewGuid().ToString("N"));
    private readonly TestContentServer _server;
    private Runtime? _runtime;

    public LauncherRig(TestContentServer server, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        _server = server;
        Platform = platform;
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(BuiltIn);
        Directory.CreateDirectory(Tree);
        server.Reset(Tree);
        WriteBuiltIn(1);
    }

    public RuntimePlatform Platform { get; }

    public string Persistent => Path.Combine(_dir, "persistent");

    public string BuiltIn => Path.Combine(_dir, "builtin");

    public string Tree => Path.Combine(_dir, "tree");

    public string Folder => Platform switch
    {
        RuntimePlatform.Android => "Android",
        _ => "string",
    };

    /// <summary>Overrides the content host (a closed port for "server down").</summary>
    public string? ContentHost { get; set; }

    /// <summary>The time bound of the whole update, as the player's setting gives it.</summary>
    public TimeSpan UpdateLimit { get; set; } = TimeSpan.FromSeconds(30);

    public LogCapture Log { get; private set; } = new();

    public LoadDll? Loader { get; private set; }

    public string StoredBundlePath => Path.Combine(Persistent, "common");

    public string StoredProofPath => Path.Combine(Persistent, "common.sig");

    public string StoredManifestPath => Path.Combine(Persistent, "common.manifest");

    public void WriteBuiltIn(int version)
    {
        var bundle = TestBundles.Make(version);
        File.WriteAllBytes(Path.Combine(BuiltIn, "common"), bundle);
        File.WriteAllBytes(Path.Combine(BuiltIn, "common.sig"), TestBundles.Sign(bundle, version, Folder));
        File.WriteAllText(Path.Combine(BuiltIn, "common.manifest"), TestBundles.Manifest(bundle, version));
    }

    /// <summary>Puts a bundle in place as an earlier start would have stored it.</summary>
    public byte[] Store(int version)
    {
        var bundle = TestBundles.Make(version);
        File.WriteAllBytes(StoredBundlePath, bundle);
        File.WriteAllBytes(StoredProofPath, TestBundles.Sign(bundle, version, Folder));
        File.WriteAllText(StoredManifestPath, TestBundles.Manifest(bundle, version));
        return bundle;
    }

    /// <summary>Publishes files under the release or DEV base for this platform folder; null leaves one out.</summary>
    public void Publish(byte[]? bundle, byte[]? proof, string? manifest, bool dev = false)
    {
        var folder = Path.Combine(Tree, dev ? "test" : "", "hot", "update", "ddl", TestBundles.AppVersion, "latest", Folder);
        Directory.CreateDirectory(folder);
        if (bundle is not null) File.WriteAllBytes(Path.Combine(folder, "common"), bundle);
        if (proof is not null) File.WriteAllBytes(Path.Combine(folder, "common.sig"), proof);
        if (manifest is not null) File.WriteAllText(Path.Combine(folder, "common.manifest"), manifest);
    }

    /// <summary>Publishes a well-signed bundle of this version.</summary>
    public byte[] Publish(int version, bool dev = false, string? probe = null)
    {
        var bundle = TestBundles.Make(version, probe: probe);
        Publish(bundle, TestBundles.Sign(bundle, version, Folder), TestBundles.Manifest(bundle, version), dev);
        return bundle;
    }

    /// <summary>
    /// Starts the app once: a fresh runtime on the same folders, the boot scene, then frames until the start-up
    /// has run the entry point or failed. Returns the launcher.
    /// </summary>
    public LoadDll Start(bool loadRemote = true, ModelEnvironment env = ModelEnvironment.RELEASE, char separator = '/',
        Action<LoadDll>? setUp = null, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        int? frames = null)
    {
        _runtime?.Dispose();
        Log.Dispose();
        LoadDll.isLoadCommonSuccess = false;
        LoadDll.dllAB = null;
        LoadDll.mobSDK = null;
        LoadDll.appVersion = TestBundles.AppVersion;
        BundleTrust.TrustedKeyPems = [TestKeys.PublicPem];
        UpdateBudget.Limit = UpdateLimit;
        _server.Requests.Clear();
        _server.Connections.Clear();
        Log = new LogCapture();
        _runtime = new Runtime(new RuntimeOptions
        {
            PersistentDataPath = Persistent,
            BuiltInDataPath = BuiltIn,
            Platform = Platform,
            DirectorySeparator = separator,
            ContentHost = ContentHost ?? _server.Host,
            TrustedCertificatePem = _server.CertificatePem,
            Reachability = reachability,
        });
        Scenes.Register(LaunchScene.Name, _ =>
        {
            Loader = LaunchScene.Build(env, loadRemote);
            setUp?.Invoke(Loader);
        });
        Scenes.Load(LaunchScene.Name);
        if (frames is { } n)
        {
            for (var i = 0; i < n; i++) _runtime.Step(1f / 60);
            return Loader!;
        }
        return Finish();
    }

    /// <summary>Frames until the start-up has run the entry point or failed, as <see cref="Start"/> steps them.</summary>
    public LoadDll Finish()
    {
        StepUntil(() => LoadDll.isLoadCommonSuccess || ProbeLine is not null || Log.Errors.Any());
        // One more frame: loads that App.Main asked for are applied at the end of a frame.
        _runtime!.Step(1f / 60);
        return Loader!;
    }

    /// <summary>Steps frames, one at a time, until the condition holds after one of them.</summary>
    public void StepFrames(Func<bool> until, int most = 600)
    {
        for (var i = 0; !until(); i++)
        {
            if (i == most) throw new TimeoutException($"not so within {most} frames");
            _runtime!.Step(1f / 60);
        }
    }

    /// <summary>Waits, running no frame, until what other threads do makes the condition hold.</summary>
    public static void WaitWithoutFrames(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("not so without a frame");
            Thread.Sleep(1);
        }
    }

    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("not started");

    /// <summary>Steps frames until the condition holds; web requests finish on other threads meanwhile.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("start-up did not finish");
            _runtime!.Step(1f / 60);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>The version the probe script reported, or null when no App.Main ran.</summary>
    public string? RanVersion =>
        Log.Lines.Select(l => l.Message).LastOrDefault(m => m.StartsWith("Probe main:", StringComparison.Ordinal)) is { } line
            ? line.Split(' ')[2]["version=".Length..]
            : null;

    /// <summary>The frame in which the probe script ran.</summary>
    public int? ProbeFrame => Log.Lines.LastOrDefault(l => l.Message.StartsWith("Probe main:", StringComparison.Ordinal)).Frame;

    public string? ProbeLine => Log.Lines.Select(l => l.Message).LastOrDefault(m => m.StartsWith("Probe main:", StringComparison.Ordinal));

    public bool Logged(string text) => Log.Lines.Any(l => l.Message == text);

    /// <summary>The version of the stored proof, or null when there is none.</summary>
    public long? StoredVersion =>
        File.Exists(StoredProofPath) ? BundleProof.Read(File.ReadAllBytes(StoredProofPath)).Payload.Version : null;

    public string? StoredManifest => File.Exists(StoredManifestPath) ? File.ReadAllText(StoredManifestPath, Encoding.UTF8) : null;

    public bool Requested(string pathEnd) => _server.Requests.Any(p => p.EndsWith(pathEnd, StringComparison.Ordinal));

    public void Dispose()
    {
        _runtime?.Dispose();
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

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Engine.Log.MessageReceived += OnMessage;

    public List<(string Message, LogType Type, int? Frame)> Lines { get; } = [];

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        }
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        int? frame = Runtime.HasCurrent ? (int)Time.FrameCount : null;
        lock (Lines) Lines.Add((message, type, frame));
    }

    public void Dispose() => Engine.Log.MessageReceived -= OnMessage;
}
