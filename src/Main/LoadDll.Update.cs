using System.Collections;
using System.Text;
using Engine;
using Main.Launch;
using Main.Proof;

public sealed partial class LoadDll
{
    private const long ManifestCap = 1024 * 1024;
    private const string TempSuffix = ".download";

    private static readonly UTF8Encoding Utf8 = new(false);

    // The stored bundle once it has been read and has passed its proof, so it is read and hashed once per start.
    private StoredBundle? _storedBundle;
    private bool _storedBundleChecked;

    /// <summary>The verdict on the downloaded bundle, for tests and diagnosis.</summary>
    internal BundleProofResult? DownloadCheck { get; private set; }

    /// <summary>The verdict on the stored bundle, for tests and diagnosis.</summary>
    internal BundleProofResult? StoredCheck { get; private set; }

    private IEnumerator LoadLocalManifest()
    {
        var stored = GetManifestPersPath();
        if (File.Exists(stored))
        {
            localManifestStr = ReadTextOrEmpty(stored);
            yield break;
        }
        var builtIn = App.PathCombine(App.BuiltInDataPath, "common.manifest");
        if (App.Platform == RuntimePlatform.Android)
        {
            // The built-in folder of the Android player is inside the package: only a request reads it.
            var request = WebRequest.Get(builtIn, ManifestCap);
            yield return request;
            localManifestStr = request.Text ?? "";
            yield break;
        }
        localManifestStr = ReadTextOrEmpty(builtIn);
    }

    private IEnumerator DownloadManifest()
    {
        var request = WebRequest.Get(ManifestAddress, ManifestCap);
        yield return request;
        remoteManifestStr = request.Text ?? "";
    }

    private IEnumerator DownloadDll()
    {
        var url = BundleAddress;
        var bundleRequest = WebRequest.Get(url);
        var proofRequest = WebRequest.Get(url + ".sig", BundleProof.MaxBytes);
        yield return bundleRequest;
        if (!Succeeded(bundleRequest)) yield break;
        // The small proof has mostly arrived before the bundle; waiting on a finished request costs a frame.
        if (!proofRequest.IsDone) yield return proofRequest;
        if (!Succeeded(proofRequest)) yield break;

        var bundle = bundleRequest.Data!;
        var check = BundleTrust.Check(bundle, proofRequest.Data!, GetTarget(), appVersion, Floor());
        DownloadCheck = check;
        if (!check.Passed) yield break;
        if (!StoreBundle(bundle, proofRequest.Data!)) yield break;

        // What was checked and written is what step 6 opens.
        _storedBundle = new StoredBundle(bundle, check.Payload!);
        _storedBundleChecked = true;
        downloadDllSuccess = true;
        Log.Info("Update Common Success");
    }

    /// <summary>The server's manifest: a path join of the base, the platform folder and the file name.</summary>
    internal string ManifestAddress => App.PathCombine(App.PathCombine(Host, GetTarget()), "common.manifest");

    /// <summary>The server's bundle: a plain join, so always a slash before "common".</summary>
    internal string BundleAddress => Host + GetTarget() + "/common";

    private static bool Succeeded(WebRequest request) =>
        request.IsDone && request.Result == WebRequestResult.Success && request.Data is not null;

    /// <summary>The lowest version a download may carry: the stored bundle's (when it passes) or the built-in one's.</summary>
    private VersionFloor? Floor()
    {
        var stored = CheckStoredBundle()?.Payload;
        var builtIn = ReadBuiltInProof();
        if (stored is null && builtIn is null) return null;
        var floor = stored is null || (builtIn is not null && builtIn.Version > stored.Version) ? builtIn! : stored;
        return new VersionFloor(floor.Version, floor.Sha256);
    }

    private static BundleProofPayload? ReadBuiltInProof()
    {
        var path = BuiltInBundlePath + ".sig";
        if (!File.Exists(path)) return null;
        try
        {
            // Part of the installed app like the built-in bundle itself: only its version and digest matter here.
            return BundleProof.Read(File.ReadAllBytes(path)).Payload;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleProofFormatException)
        {
            Log.Warning($"Built-in bundle proof '{path}' is not readable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the bundle and then its proof, each to a temporary file moved into place, so a failed write
    /// leaves the earlier stored pair as it was.
    /// </summary>
    private static bool StoreBundle(byte[] bundle, byte[] proof)
    {
        var bundlePath = GetBundlePersPath();
        var proofPath = GetProofPersPath();
        try
        {
            File.WriteAllBytes(bundlePath + TempSuffix, bundle);
            File.WriteAllBytes(proofPath + TempSuffix, proof);
            File.Move(bundlePath + TempSuffix, bundlePath, overwrite: true);
            File.Move(proofPath + TempSuffix, proofPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(bundlePath + TempSuffix);
            TryDelete(proofPath + TempSuffix);
            return false;
        }
    }

    private void StoreManifest()
    {
        try
        {
            File.WriteAllText(GetManifestPersPath(), remoteManifestStr, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start finds the texts different and downloads again.
        }
    }

    /// <summary>The stored bundle's bytes when the file exists and passes its proof; else null, the built-in bundle runs.</summary>
    private byte[]? TakeCheckedStoredBundle()
    {
        var bytes = CheckStoredBundle()?.Bytes;
        _storedBundle = null;
        return bytes;
    }

    /// <summary>
    /// Reads the stored bundle once and checks it with its stored proof. One that fails is deleted with its
    /// proof and the stored manifest, so the next start downloads it again rather than keeping the built-in
    /// bundle for as long as the manifests stay equal.
    /// </summary>
    private StoredBundle? CheckStoredBundle()
    {
        if (_storedBundleChecked) return _storedBundle;
        _storedBundleChecked = true;
        var bundlePath = GetBundlePersPath();
        if (!File.Exists(bundlePath)) return null;

        byte[] bundle;
        byte[] proof;
        try
        {
            bundle = File.ReadAllBytes(bundlePath);
            proof = File.Exists(GetProofPersPath()) ? File.ReadAllBytes(GetProofPersPath()) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bundle = [];
            proof = [];
        }
        var check = BundleTrust.Check(bundle, proof, GetTarget(), appVersion);
        StoredCheck = check;
        if (check.Passed) return _storedBundle = new StoredBundle(bundle, check.Payload!);

        Log.Warning($"Stored bundle '{bundlePath}' failed its check ({check}); it is deleted and the built-in bundle is used.");
        TryDelete(bundlePath);
        TryDelete(GetProofPersPath());
        TryDelete(GetManifestPersPath());
        return null;
    }

    private static string GetProofPersPath() => App.PathCombine(App.PersistentDataPath, "common.sig");

    private static string ReadTextOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; it fails its check again next start.
        }
    }

    private sealed record StoredBundle(byte[] Bytes, BundleProofPayload Payload);
}
