using System.Collections;
using System.IO.Compression;
using System.Text;
using Engine;
using Main.Launch;
using Main.Proof;

public sealed partial class LoadDll
{
    // The bundle's own name, the last part of its address: its proof must carry it.
    private const string BundleName = "common";
    private const long ManifestCap = 1024 * 1024;
    private const string TempSuffix = ".download";

    private static readonly UTF8Encoding Utf8 = new(false);

    // The stored bundle once it has been read and has passed its proof, so it is read and hashed once per start.
    private StoredBundle? _storedBundle;
    private bool _storedBundleChecked;
    private BundleProofPayload? _builtInProof;
    private bool _builtInProofRead;
    private Task<(BundleProofPayload? Payload, string? Unreadable)>? _builtInProofReading;

    /// <summary>The time bound of this start's update, from the manifest request on.</summary>
    internal UpdateBudget? Budget { get; private set; }

    /// <summary>The verdict on the downloaded bundle, for tests and diagnosis.</summary>
    internal BundleProofResult? DownloadCheck { get; private set; }

    /// <summary>True once the downloaded proof has passed on its own, for tests and diagnosis.</summary>
    internal bool ProofPassed { get; private set; }

    /// <summary>True when the downloaded archive was read on the transfer's worker, for tests and diagnosis.</summary>
    internal bool ArchiveReadAhead { get; private set; }

    /// <summary>The verdict on the stored bundle, for tests and diagnosis.</summary>
    internal BundleProofResult? StoredCheck { get; private set; }

    private IEnumerator LoadLocalManifest()
    {
        var stored = GetManifestPersPath();
        if (File.Exists(stored))
        {
            if (File.Exists(GetBundlePersPath()))
            {
                localManifestStr = ReadTextOrEmpty(stored);
                yield break;
            }
            // Left by a start stopped between its deletions: kept, it would read "Manifest same" on every start and
            // the bundle would never be fetched again. A manifest without its bundle counts as none.
            Log.Info($"Stored manifest '{stored}' has no stored bundle; it is deleted.");
            TryDelete(stored);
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
        var local = localManifestStr;
        var url = BundleAddress;
        var temp = GetBundlePersPath() + TempSuffix;
        var early = new EarlyUpdate();
        var ahead = _scriptAhead;
        // Where the routine will find the manifests different it asks for proof and bundle first thing; asked for
        // on the manifest's own worker as its outcome comes, they do not wait for the routine's next frame. A failed
        // request counts as the routine counts it: the body of an error status, or "" when there was none. Equal
        // texts, as a failed proof would, leave the built-in bundle to run when nothing is stored.
        var request = WebRequest.Get(ManifestAddress, ManifestCap, (_, body) =>
        {
            var remote = body is null ? "" : WebRequest.TextOf(body);
            if (!string.Equals(remote, local, StringComparison.Ordinal)) early.Start(url, temp, ahead);
            else ahead?.Confirm();
        });
        var seen = false;
        try
        {
            yield return Budget!.Await(request);
            seen = true;
        }
        finally
        {
            // From here on only the routine asks; what was asked for early is its to take, or dropped with a
            // routine that is stopped here.
            _early = early.Close();
            if (!seen) DropEarly();
        }
        remoteManifestStr = request.Text ?? "";
        if (string.Equals(remoteManifestStr, localManifestStr, StringComparison.Ordinal)) DropEarly();
    }

    /// <summary>Proof and bundle asked for as the manifest arrived; null when the routine asks itself.</summary>
    private UpdateRequests? _early;

    private void DropEarly()
    {
        _early?.Abort();
        _early = null;
    }

    /// <summary>
    /// The proof request and the bundle download of one update. Once the proof has passed, the bundle's worker
    /// checks the archive of bytes that match it as soon as they are complete, so that after the next frame only
    /// the main thread's part of opening it remains.
    /// </summary>
    private sealed class UpdateRequests
    {
        private readonly string _url;
        private readonly string _temp;
        private readonly Lock _gate = new();
        private volatile BundleProofPayload? _passed;
        private CheckedArchive? _archive;
        private WebRequest? _bundle;
        private bool _aborted;

        private UpdateRequests(string url, string temp, ScriptAhead? ahead)
        {
            _url = url;
            _temp = temp;
            // The proof first, and the bundle as soon as the proof has arrived, from its worker: so both come on the
            // connection the manifest came on, one after the other, with no second handshake, and the length the proof
            // gives caps the bundle from its first byte. Unchecked yet, but a proof that does not pass fails the update
            // anyway, and one that passes gives the true length. A proof that does not come, or cannot be read, fails
            // the update: no bundle is asked for, and the built-in script is made ready (when nothing is stored).
            Proof = WebRequest.Get(url + ".sig", BundleProof.MaxBytes, (result, proof) =>
            {
                if (result == WebRequestResult.Success && proof is not null && DeclaredLength(proof) is { } length) StartBundle(length);
                else ahead?.Confirm();
            });
        }

        private static long? DeclaredLength(byte[] proof)
        {
            try
            {
                return BundleProof.Read(proof).Payload.Length is var length and >= 0 ? length : null;
            }
            catch (BundleProofFormatException)
            {
                return null; // refused by the routine with its reason
            }
        }

        /// <summary>Starts the bundle download once, capped at <paramref name="length"/>; null once aborted.</summary>
        private WebRequest? StartBundle(long length)
        {
            lock (_gate)
            {
                if (!_aborted && _bundle is null)
                {
                    _bundle = WebRequest.Download(_url, _temp, length, Arrived);
                    _ = Task.Run(ReadArchiveOnce);
                }
                return _bundle;
            }
        }

        /// <summary>
        /// Makes a small archive of one packed entry in memory, checks it and reads its entry, once per process, while
        /// the bundle streams: the archive check and the inflating of the script asset then run warm after the last
        /// byte (some 2-3 ms of code run for the first time otherwise, on the transfer thread and the main thread).
        /// </summary>
        private static void ReadArchiveOnce()
        {
            if (Interlocked.Exchange(ref _archiveCodeRead, 1) != 0) return;
            try
            {
                var packed = new MemoryStream();
                using (var zip = new ZipArchive(packed, ZipArchiveMode.Create, leaveOpen: true))
                {
                    using var entry = zip.CreateEntry("warm-up.bytes", CompressionLevel.Optimal).Open();
                    entry.Write(new byte[4096]);
                }
                var bytes = packed.ToArray();
                Engine.Bundle.CheckArchive(bytes, "warm-up").Dispose();
                using var read = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
                using var inflating = read.Entries[0].Open();
                inflating.ReadExactly(new byte[4096]);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // Only readying; the bundle itself is read and checked as always.
            }
        }

        private static int _archiveCodeRead;

        public WebRequest Proof { get; }

        /// <summary>
        /// The bundle download, capped at <paramref name="length"/>: the one the proof's arrival started, else (its
        /// start failed on the worker) started here.
        /// </summary>
        public WebRequest BundleOf(long length) => StartBundle(length)!;

        public static UpdateRequests Start(string url, string temp, ScriptAhead? ahead) => new(url, temp, ahead);

        /// <summary>The proof passed: bytes of its length and digest may be read as an archive ahead.</summary>
        public void Passed(BundleProofPayload payload) => _passed = payload;

        /// <summary>The archive checked ahead from exactly <paramref name="bytes"/>, or null: then it is read here.</summary>
        public CheckedArchive? TakeArchive(byte[] bytes)
        {
            // Written on the worker before the bundle's outcome was posted, so it is seen here once the bundle is done.
            var archive = Interlocked.Exchange(ref _archive, null);
            if (archive is null || ReferenceEquals(archive.Bytes, bytes)) return archive;
            archive.Dispose();
            return null;
        }

        public void Abort()
        {
            Proof.Abort();
            WebRequest? bundle;
            lock (_gate)
            {
                _aborted = true;
                bundle = _bundle;
            }
            bundle?.Abort();
            Interlocked.Exchange(ref _archive, null)?.Dispose();
        }

        private void Arrived(byte[] body, string sha256)
        {
            // Only bytes the passed proof vouches for are read; the routine checks them against the proof once more.
            if (_passed is not { } proof || proof.Length != body.Length || !string.Equals(proof.Sha256, sha256, StringComparison.OrdinalIgnoreCase))
                return;
            Interlocked.Exchange(ref _archive, Engine.Bundle.CheckArchive(body, _url))?.Dispose();
        }
    }

    /// <summary>Requests started from a transfer's worker, handed over once to the routine.</summary>
    private sealed class EarlyUpdate
    {
        private readonly Lock _gate = new();
        private UpdateRequests? _requests;
        private bool _closed;

        public void Start(string url, string temp, ScriptAhead? ahead)
        {
            lock (_gate)
            {
                if (!_closed) _requests ??= UpdateRequests.Start(url, temp, ahead);
            }
        }

        /// <summary>What was started, if anything; nothing starts afterwards.</summary>
        public UpdateRequests? Close()
        {
            lock (_gate)
            {
                _closed = true;
                return _requests;
            }
        }
    }

    private IEnumerator DownloadDll()
    {
        if (Budget!.IsSpent)
        {
            DropEarly();
            yield break;
        }
        var url = BundleAddress;
        var temp = GetBundlePersPath() + TempSuffix;
        // The proof, then the bundle as soon as the proof has arrived, streamed to a temporary file and hashed as it
        // arrives. The length the proof gives caps the bundle from its first byte, so an endless or oversized body is
        // cut at once and memory stays near the bundle's size; once the proof has passed, LimitTo confirms that cap.
        var requests = _early ?? UpdateRequests.Start(url, temp, _scriptAhead);
        _early = null;
        var proofRequest = requests.Proof;
        var stored = false;
        try
        {
            yield return Budget.Await(proofRequest);
            if (!Succeeded(proofRequest)) yield break;
            var proof = proofRequest.Data!;
            var floor = Floor();
            var signed = BundleTrust.CheckProof(proof, BundleName, GetTarget(), appVersion, floor);
            if (!signed.Passed)
            {
                DownloadCheck = signed;
                yield break;
            }
            requests.Passed(signed.Payload!);
            ProofPassed = true;
            var bundleRequest = requests.BundleOf(signed.Payload!.Length);
            bundleRequest.LimitTo(signed.Payload!.Length);

            yield return Budget.Await(bundleRequest);
            if (!Succeeded(bundleRequest) || bundleRequest.Sha256 is null) yield break;
            var bundle = bundleRequest.Data!;
            var check = BundleTrust.CheckDigest(bundle.Length, bundleRequest.Sha256, proof, BundleName, GetTarget(), appVersion, floor);
            DownloadCheck = check;
            if (!check.Passed) yield break;

            // A signed bundle that could not run would be stored over the good one and refused on every start.
            var ahead = requests.TakeArchive(bundle);
            ArchiveReadAhead = ahead is not null;
            var opened = OpenRunnable(bundle, url, ahead);
            if (opened is null) yield break;
            if (!StoreBundle(temp, proof))
            {
                opened.Unload(unloadAllLoadedObjects: true);
                yield break;
            }
            stored = true;

            // What was checked, opened and written is what step 6 runs.
            _storedBundle = new StoredBundle(bundle, check.Payload!, opened);
            _storedBundleChecked = true;
            downloadDllSuccess = true;
            Log.Info("Update Common Success");
        }
        finally
        {
            if (!stored)
            {
                // Nothing of a failed download stays: the transfer also removes its file once it sees the abort.
                requests.Abort();
                TryDelete(temp);
            }
        }
    }

    /// <summary>
    /// The downloaded bytes opened as an archive that holds the script asset (from <paramref name="checkedAhead"/> when
    /// it was read on the transfer's worker); else null, nothing is stored.
    /// </summary>
    private static Bundle? OpenRunnable(byte[] bytes, string name, CheckedArchive? checkedAhead)
    {
        // An archive the engine refuses is reported by the engine.
        var bundle = checkedAhead is null ? Bundle.LoadFromMemory(bytes, name) : Bundle.LoadFromMemory(checkedAhead);
        if (bundle is null) return null;
        if (bundle.LoadAsset<TextAsset>(ScriptAssetName) is not null) return bundle;
        Log.Error($"Bundle '{name}' has no asset \"{ScriptAssetName}\"; it is not stored.");
        bundle.Unload(unloadAllLoadedObjects: true);
        return null;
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
        var builtIn = BuiltInProof();
        if (stored is null && builtIn is null) return null;
        var floor = stored is null || (builtIn is not null && builtIn.Version > stored.Version) ? builtIn! : stored;
        return new VersionFloor(floor.Version, floor.Sha256);
    }

    /// <summary>
    /// Starts reading the built-in proof on a worker, so the routine on the main thread only takes the result
    /// (it is read for the version floor). Failures are logged when the result is taken, on the main thread.
    /// </summary>
    private void StartReadingBuiltInProof()
    {
        var path = BuiltInBundlePath + ".sig";
        _builtInProofReading = Task.Run(() => ReadBuiltInProof(path));
    }

    /// <summary>Waits until the read begun at start has ended; reading a small file takes far less than a frame.</summary>
    private IEnumerator BuiltInProofReadEnded()
    {
        while (_builtInProofReading is { IsCompleted: false }) yield return null;
    }

    private BundleProofPayload? BuiltInProof()
    {
        if (_builtInProofRead) return _builtInProof;
        _builtInProofRead = true;
        // Not begun, or (very rarely, a frame or more after it began) not ended: read here.
        var (payload, unreadable) = _builtInProofReading is { IsCompletedSuccessfully: true } reading
            ? reading.GetAwaiter().GetResult()
            : ReadBuiltInProof(BuiltInBundlePath + ".sig");
        if (unreadable is not null) Log.Warning(unreadable);
        return _builtInProof = payload;
    }

    /// <summary>The built-in proof's payload, or null with the warning to log when the file is there but unreadable.</summary>
    private static (BundleProofPayload? Payload, string? Unreadable) ReadBuiltInProof(string path)
    {
        if (!File.Exists(path)) return (null, null);
        try
        {
            // Part of the installed app like the built-in bundle itself: only its version and digest matter here.
            return (BundleProof.Read(File.ReadAllBytes(path)).Payload, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleProofFormatException)
        {
            return (null, $"Built-in bundle proof '{path}' is not readable: {e.Message}");
        }
    }

    /// <summary>
    /// Moves the downloaded bundle's temporary file into place, then its proof (written to a temporary file of
    /// its own), so a failed write or a kill leaves the earlier stored pair as it was.
    /// </summary>
    private static bool StoreBundle(string downloaded, byte[] proof)
    {
        var proofPath = GetProofPersPath();
        try
        {
            File.WriteAllBytes(proofPath + TempSuffix, proof);
            File.Move(downloaded, GetBundlePersPath(), overwrite: true);
            File.Move(proofPath + TempSuffix, proofPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    /// <summary>The stored bundle when the file exists and passes its proof; else null, the built-in bundle runs.</summary>
    private StoredBundle? TakeCheckedStoredBundle()
    {
        var stored = CheckStoredBundle();
        _storedBundle = null;
        return stored;
    }

    /// <summary>
    /// Reads the stored bundle once and checks it with its stored proof. One that fails is deleted with its
    /// proof and the stored manifest, so the next start downloads it again rather than keeping the built-in
    /// bundle for as long as the manifests stay equal. One that passes but is older than the built-in bundle (an
    /// update left behind when the app itself shipped a newer bundle) is deleted the same way.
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
        var check = BundleTrust.Check(bundle, proof, BundleName, GetTarget(), appVersion);
        StoredCheck = check;
        if (!check.Passed)
        {
            Log.Warning($"Stored bundle '{bundlePath}' failed its check ({check}); it is deleted and the built-in bundle is used.");
            DeleteStored();
            return null;
        }
        if (BuiltInProof() is { } builtIn && check.Payload!.Version < builtIn.Version)
        {
            Log.Info($"Stored bundle '{bundlePath}' is version {check.Payload.Version}, below the built-in version {builtIn.Version}; " +
                "it is deleted and the built-in bundle is used.");
            DeleteStored();
            return null;
        }
        return _storedBundle = new StoredBundle(bundle, check.Payload!);
    }

    private static void DeleteStored()
    {
        TryDelete(GetBundlePersPath());
        TryDelete(GetProofPersPath());
        TryDelete(GetManifestPersPath());
    }

    /// <summary>False, with one error line, when the persistent folder cannot be made (a file stands in its place).</summary>
    private static bool PersistentFolderUsable()
    {
        try
        {
            _ = App.PersistentDataPath;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The persistent data folder cannot be used ({e.Message}); the built-in bundle is opened.");
            return false;
        }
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

    /// <param name="Opened">The archive already opened from <paramref name="Bytes"/> (a download), or null.</param>
    private sealed record StoredBundle(byte[] Bytes, BundleProofPayload Payload, Bundle? Opened = null);
}
