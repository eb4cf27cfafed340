using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Main.Proof;
using Main.Tests.Proof;

namespace Main.Tests.Launcher;

/// <summary>Script bundles and their proofs, signed by the test key.</summary>
internal static class TestBundles
{
    public const string AppVersion = "V2.2.1";

    private static readonly Lazy<ECDsa> Key = new(TestKeys.LoadPrivate);

    public static string ScriptPath(string assembly) => Path.Combine(AppContext.BaseDirectory, "scripts", assembly + ".dll");

    public static byte[] Probe => File.ReadAllBytes(ScriptPath("ScriptProbe"));

    /// <summary>An archive holding <paramref name="script"/> as the script asset and the version text.</summary>
    public static byte[] Make(int version, byte[]? script = null, string? probe = null)
    {
        var entries = new Dictionary<string, byte[]>
        {
            ["ScriptRuntime.dll.bytes"] = script ?? Probe,
            ["version.txt"] = Encoding.UTF8.GetBytes(version.ToString()),
        };
        if (probe is not null) entries["probe.txt"] = Encoding.UTF8.GetBytes(probe);
        return Zip(entries);
    }

    public static byte[] Zip(IReadOnlyDictionary<string, byte[]> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>A proof for <paramref name="bundle"/>, by default for the script bundle "common".</summary>
    public static byte[] Sign(byte[] bundle, int version, string platform = "string", string appVersion = AppVersion, ECDsa? key = null,
        string name = "common") =>
        BundleProofSigner.Sign(bundle, name, platform, appVersion, version, key ?? Key.Value);

    public static byte[] Sign(BundleProofPayload payload) => BundleProofSigner.Sign(payload, Key.Value);

    /// <summary>The manifest text the publishing tool would write; it changes whenever the bundle does.</summary>
    public static string Manifest(byte[] bundle, int version) =>
        $"version: {version}\nsha256: {Convert.ToHexStringLower(SHA256.HashData(bundle))}\n";
}
