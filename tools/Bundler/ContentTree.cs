using System.Security.Cryptography;
using System.Text;
using Main.Proof;

namespace Bundler;

/// <summary>
/// Writes the published files of a bundle in the layout the launcher fetches its bundle "common" from:
/// <c>hot/update/ddl/V/latest/F/{NAME, NAME.sig, NAME.manifest}</c> for release and the same under
/// <c>test/</c> for the DEV environment. The name is signed into the proof, so it must be the bundle's own.
/// </summary>
public static class ContentTree
{
    public const string ReleaseBase = "hot/update/ddl";
    public const string DevBase = "test/hot/update/ddl";

    /// <summary>The manifest is compared whole by the launcher, so it names what makes a bundle differ.</summary>
    public static string ManifestText(BundleProofPayload payload) =>
        $"name: {payload.Name}\nplatform: {payload.Platform}\nappVersion: {payload.AppVersion}\n" +
        $"version: {payload.Version}\nlength: {payload.Length}\nsha256: {payload.Sha256}\n";

    /// <summary>The folder of one platform under one base, relative to the tree's root, with '/' separators.</summary>
    public static string PlatformFolder(string basePath, string appVersion, string platform) =>
        $"{basePath}/{PathSegment.Check(appVersion, "app version")}/latest/{PathSegment.Check(platform, "platform")}";

    /// <summary>Writes the bundle, its proof and its manifest for each platform, under both bases.
    /// Returns the files written, relative to <paramref name="root"/>.</summary>
    public static IReadOnlyList<string> Publish(string root, string name, byte[] bundle, ECDsa key, string appVersion, long version,
        IReadOnlyList<string> platforms)
    {
        if (platforms.Count == 0)
            throw new BundlerException("give at least one platform folder");
        // Every name is checked before the first write, so a bad one leaves the tree untouched.
        PathSegment.Check(name, "bundle name");
        PathSegment.Check(appVersion, "app version");
        foreach (string platform in platforms)
            PathSegment.Check(platform, "platform");
        var written = new List<string>();
        foreach (string platform in platforms.Distinct(StringComparer.Ordinal))
        {
            var payload = BundleProofSigner.Describe(bundle, name, platform, appVersion, version);
            byte[] proof = BundleProofSigner.Sign(payload, key);
            byte[] manifest = Encoding.UTF8.GetBytes(ManifestText(payload));
            foreach (string basePath in new[] { ReleaseBase, DevBase })
            {
                string folder = PlatformFolder(basePath, appVersion, platform);
                // The manifest goes last: a client that sees it changed finds the new bundle and proof in place.
                Write(root, $"{folder}/{name}", bundle, written);
                Write(root, $"{folder}/{name}.sig", proof, written);
                Write(root, $"{folder}/{name}.manifest", manifest, written);
            }
        }
        return written;
    }

    private static void Write(string root, string relative, byte[] bytes, List<string> written)
    {
        FileWriter.WriteReplacing(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)), bytes);
        written.Add(relative);
    }
}
