/*
 * Checks which bundle start-up opens when a signed download is unusable, when stored files are
 * outdated or incomplete, and when the persistent folder cannot exist. Each test arranges the
 * stored, built-in and published files through the rig, runs one Start, and compares the version
 * that ran with the files left on disk. Where two bundles carry the same version, the name of the
 * opened one, which is its path, tells them apart. Unrunnable makes the archives for the download
 * test, one defect in each.
 */
using System.Text;
using Engine;
using Main.Proof;

namespace Main.Tests.Launcher;

/// <summary>
/// What start-up does with stored files that cannot serve any more, and with signed downloads that could not run:
/// the app always comes up, and a later update can always land.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class RecoveryTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string> UnrunnableArchives =>
    [
        "entry named ../x", "absolute entry name", "drive entry name", "too many entries", "oversize entry",
        "damaged central directory", "not a zip", "no script asset",
    ];

    /// <summary>
    /// The proof is made over the defective bytes themselves, so the download check passes and the
    /// refusal has to come from a later look at the archive. The manifest text only needs to differ
    /// from the stored one for the update to begin.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnrunnableArchives))]
    public void A_signed_download_that_cannot_run_is_not_stored_and_the_previous_bundle_opens(string archive)
    {
        var stored = _rig.Store(2);
        var storedProof = File.ReadAllBytes(_rig.StoredProofPath);
        var storedManifest = _rig.StoredManifest;
        var bundle = Unrunnable(archive);
        _rig.Publish(bundle, TestBundles.Sign(bundle, 3), "v3 " + archive);
        // The limits are static, so they are lowered for this start and put back even if it
        // throws. Lowering them keeps the test archives small: 7 entries exceed a maximum of 4,
        // and an entry of 1 MiB exceeds 256 KiB. The stored version 2 has to open under the same
        // limits.
        var limits = BundleLimits.Current;
        BundleLimits.Current = archive switch
        {
            "too many entries" => limits with { MaxEntries = 4 },
            "oversize entry" => limits with { MaxEntryBytes = 256 * 1024 },
            _ => limits,
        };
        LoadDll loader;
        try
        {
            loader = _rig.Start();
        }
        finally
        {
            BundleLimits.Current = limits;
        }

        Assert.True(loader.DownloadCheck!.Passed, loader.DownloadCheck.ToString());
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(stored, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Equal(storedProof, File.ReadAllBytes(_rig.StoredProofPath));
        Assert.Equal(storedManifest, _rig.StoredManifest);
        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(_rig.StoredBundlePath, LoadDll.dllAB!.Name);
        Assert.DoesNotContain("dll未加载", _rig.Log.Errors);
        Assert.True(LoadDll.isLoadCommonSuccess);
    }

    /// <summary>
    /// Starts from the script asset and a version file and changes one thing per case, so a refusal
    /// can be traced to that defect. An unknown name throws, so a mistyped row cannot pass as a
    /// sound archive.
    /// </summary>
    private static byte[] Unrunnable(string archive)
    {
        var entries = new Dictionary<string, byte[]>
        {
            ["ScriptRuntime.dll.bytes"] = TestBundles.Probe,
            ["version.txt"] = "3"u8.ToArray(),
        };
        switch (archive)
        {
            case "entry named ../x":
                entries["../x"] = [1];
                break;
            case "absolute entry name":
                entries["/x"] = [1];
                break;
            case "drive entry name":
                entries["C:x"] = [1];
                break;
            case "too many entries":
                for (var i = 0; i < 5; i++) entries[$"extra{i}.txt"] = [1];
                break;
            case "oversize entry":
                entries["big.bytes"] = new byte[1024 * 1024];
                break;
            case "damaged central directory":
            {
                var zip = TestBundles.Zip(entries);
                // This is the ZIP signature of a central directory header. The directory follows
                // the entry data, so the last match lies in the directory, and overwriting it
                // leaves the entries themselves intact.
                var header = zip.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
                "XXXX"u8.CopyTo(zip.AsSpan(header));
                return zip;
            }
            case "not a zip":
                return Encoding.UTF8.GetBytes("a signed file that is no archive at all");
            case "no script asset":
                entries.Remove("ScriptRuntime.dll.bytes");
                break;
            default:
                throw new ArgumentException(archive);
        }
        return TestBundles.Zip(entries);
    }

    /// <summary>
    /// Inside this method "server" is the row's text and hides the content server of the class. The
    /// stored bundle passes its own check, so its age alone, 2 against the built-in 5, rules it
    /// out. Neither row offers a newer bundle: one publishes just the matching manifest, the other
    /// reaches no server.
    /// </summary>
    [Theory]
    [InlineData("the server has the stored manifest")]
    [InlineData("server down")]
    public void A_stored_bundle_older_than_the_built_in_one_is_not_opened_and_is_removed(string server)
    {
        var stored = _rig.Store(2);
        _rig.WriteBuiltIn(5);
        if (server == "server down") _rig.ContentHost = "127.0.0.1:1";
        else _rig.Publish(null, null, TestBundles.Manifest(stored, 2));

        var loader = _rig.Start();

        Assert.True(loader.StoredCheck!.Passed);
        Assert.Equal("5", _rig.RanVersion);
        Assert.Equal(Path.Combine(_rig.BuiltIn, "common"), LoadDll.dllAB!.Name);
        Assert.False(File.Exists(_rig.StoredBundlePath));
        Assert.False(File.Exists(_rig.StoredProofPath));
        Assert.False(File.Exists(_rig.StoredManifestPath));
    }

    /// <summary>
    /// The boundary of the age rule: with 2 against 2 the stored bundle is not older and stays in
    /// use. Both bundles would report "2", so the opened path is what decides the test.
    /// </summary>
    [Fact]
    public void A_stored_bundle_of_the_built_in_version_is_still_opened()
    {
        _rig.Store(2);
        _rig.WriteBuiltIn(2);
        _rig.ContentHost = "127.0.0.1:1";

        _rig.Start();

        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(_rig.StoredBundlePath, LoadDll.dllAB!.Name);
    }

    /// <summary>
    /// The server's manifest equals the stored one, so a comparison of the texts alone would skip
    /// the download. The missing bundle must make the update run, whether or not its proof is still
    /// there.
    /// </summary>
    [Theory]
    [InlineData("bundle")]
    [InlineData("bundle and proof")]
    public void A_stored_manifest_without_its_bundle_counts_as_none_so_the_update_runs(string missing)
    {
        var published = _rig.Store(2);
        _rig.Publish(published, TestBundles.Sign(published, 2), TestBundles.Manifest(published, 2));
        File.Delete(_rig.StoredBundlePath);
        if (missing == "bundle and proof") File.Delete(_rig.StoredProofPath);

        _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(published, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Equal(TestBundles.Manifest(published, 2), _rig.StoredManifest);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.NotReachable)]
    public void A_persistent_folder_that_cannot_be_made_logs_one_error_and_opens_the_built_in_bundle(NetworkReachability network)
    {
        _rig.Publish(2);
        // Nothing has been stored yet, so the folder is empty and this non-recursive delete
        // succeeds. A plain file then takes its path, which keeps the folder from being created.
        Directory.Delete(_rig.Persistent);
        File.WriteAllText(_rig.Persistent, "a file where the folder should be");

        _rig.Start(reachability: network);

        var error = Assert.Single(_rig.Log.Errors);
        Assert.Contains("persistent data folder", error, StringComparison.Ordinal);
        Assert.Equal("1", _rig.RanVersion);
        Assert.True(LoadDll.isLoadCommonSuccess);
        // Version 2 is published and within reach in the first row, yet nothing may be requested
        // when there is no folder to store it in.
        Assert.Empty(server.Requests);
        // The file in the way must be left where it is, not deleted to make room for the folder.
        Assert.True(File.Exists(_rig.Persistent));
    }
}
