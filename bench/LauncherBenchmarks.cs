/*
 * Compares a launcher start from a bundle on disk with the bare work such a start needs. Setup
 * writes a signed zip bundle, its proof and an empty manifest into a temporary directory,
 * registers the signing key as trusted, then runs both sides once to check them. The launcher side
 * reports through LoadDll's static fields, which outlive a single start, so each start has to
 * reset its flag first.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using Main.Launch;
using Main.Proof;

namespace Bench;

/// <summary>
/// Start-up from a stored 20 MiB bundle: first frame to App.Main returned, beside the bare sum of what it
/// must do (read the file, hash it, verify one signature, load the assembly).
/// </summary>
[MemoryDiagnoser]
public class LauncherBenchmarks
{
    private const string AppVersion = "V2.2.1";
    private string _dir = "";
    private byte[] _proof = [];
    private ECDsa _key = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The random suffix gives each setup its own directory, so Cleanup can delete it whole.
        _dir = Path.Combine(Path.GetTempPath(), "launcher-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "persistent"));
        Directory.CreateDirectory(Path.Combine(_dir, "builtin"));
        var script = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", "ScriptRuntime.dll"));
        var pad = new byte[20 * 1024 * 1024];
        // The fixed seed gives the same padding on every run, and the entries are stored
        // uncompressed, so the bundle comes to slightly over 20 MiB.
        new Random(1).NextBytes(pad);
        using var buffer = new MemoryStream();
        // The archive writes its central directory on disposal, so this block has to close before
        // the buffer is copied; leaveOpen keeps the stream from being closed with it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("ScriptRuntime.dll.bytes", CompressionLevel.NoCompression).Open()) s.Write(script);
            using (var s = zip.CreateEntry("pad.bytes", CompressionLevel.NoCompression).Open()) s.Write(pad);
        }
        var bundle = buffer.ToArray();
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _proof = BundleProofSigner.Sign(bundle, "common", "string", AppVersion, 1, _key);
        File.WriteAllBytes(Path.Combine(_dir, "persistent", "common"), bundle);
        File.WriteAllBytes(Path.Combine(_dir, "persistent", "common.sig"), _proof);
        // Empty stored manifest, server down: "Manifest same" with no bundle request, then the stored bundle.
        File.WriteAllText(Path.Combine(_dir, "persistent", "common.manifest"), "");
        // The key pair is new for each setup, so its public half must be registered before the
        // launcher starts, or the stored proof would match no trusted key.
        BundleTrust.TrustedKeyPems = [_key.ExportSubjectPublicKeyInfoPem()];

        // Unboxing needs the exact tuple type that BareSum returns; changing an element's type
        // there makes this cast throw.
        var (digest, ok, assembly) = ((byte[], bool, System.Reflection.Assembly))BareSum();
        WorkCheck.That(ok && digest.AsSpan().SequenceEqual(SHA256.HashData(bundle)) && assembly.GetType("App") is not null,
            "the bare sum hashes the bundle, verifies its signature and loads the script assembly");
        // There is no built-in bundle here: a start that ran App.Main ran it from the stored one.
        WorkCheck.That(StartFromStoredBundle() && LoadDll.dllAB is not null, "the launcher runs App.Main from the stored bundle");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public object BareSum()
    {
        var bytes = File.ReadAllBytes(Path.Combine(_dir, "persistent", "common"));
        var digest = SHA256.HashData(bytes);
        var proof = BundleProof.Read(_proof);
        // VerifyData hashes the payload itself, so this cost comes on top of the bundle hash
        // above.
        var ok = _key.VerifyData(proof.PayloadBytes, proof.Signatures[0].Sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        using var entry = zip.GetEntry("ScriptRuntime.dll.bytes")!.Open();
        var image = new MemoryStream();
        entry.CopyTo(image);
        // A new load context per call lets the same assembly be loaded again on each iteration;
        // one context refuses a second copy under the same name.
        var assembly = new System.Runtime.Loader.AssemblyLoadContext(null).LoadFromStream(new MemoryStream(image.ToArray()));
        // Returning all three results keeps the work observable and lets Setup check it.
        return (digest, ok, assembly);
    }

    [Benchmark]
    public bool StartFromStoredBundle()
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            PersistentDataPath = Path.Combine(_dir, "persistent"),
            BuiltInDataPath = Path.Combine(_dir, "builtin"),
            ContentHost = "127.0.0.1:1",
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        // The flag is static and still true after an earlier successful start; without this reset
        // the loop would end before its first frame and report success.
        LoadDll.isLoadCommonSuccess = false;
        var loader = new SceneObject("LoadDll").AddComponent<LoadDll>();
        loader.env = ModelEnvironment.DEV;
        // Bounded, so a start that never gets there fails the check instead of hanging.
        for (var frame = 0; frame < 100_000 && !LoadDll.isLoadCommonSuccess; frame++)
        {
            runtime.Step(1f / 60);
            // Gives other threads a chance to run between frames while the start is not yet
            // complete.
            if (!LoadDll.isLoadCommonSuccess) Thread.Yield();
        }
        return LoadDll.isLoadCommonSuccess;
    }
}
