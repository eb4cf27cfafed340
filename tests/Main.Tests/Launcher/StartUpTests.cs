/*
 * Drives the launcher through whole start-ups against a test content server and checks which
 * bundle ran, what was requested and what was stored. The cases vary what the server publishes,
 * what an earlier start left in storage, and the options given to Start. Behind most of them lies
 * the comparison of the server's manifest with the local one: equal texts open a bundle already at
 * hand, while differing texts lead to a request for the new one. The version reported by the probe
 * script tells which bundle was opened.
 */
using Engine;

namespace Main.Tests.Launcher;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. These depend on that,
/// since LoadDll keeps its results in static fields and the server's list of requests is read by
/// several tests.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class StartUpTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void First_start_downloads_stores_bundle_proof_and_manifest_in_order_and_runs_the_new_bundle()
    {
        var published = _rig.Publish(2);

        _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
        Assert.True(LoadDll.isLoadCommonSuccess);
        Assert.Equal(published, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Equal(2, _rig.StoredVersion);
        Assert.Equal(TestBundles.Manifest(published, 2), _rig.StoredManifest);
        var bundleTime = File.GetLastWriteTimeUtc(_rig.StoredBundlePath);
        var proofTime = File.GetLastWriteTimeUtc(_rig.StoredProofPath);
        var manifestTime = File.GetLastWriteTimeUtc(_rig.StoredManifestPath);
        // The manifest is written last, so its presence implies that the bundle and proof it
        // belongs to were stored before it. Equal times are accepted because a file system's clock
        // may be too coarse to tell the writes apart.
        Assert.True(bundleTime <= proofTime && proofTime <= manifestTime, $"{bundleTime:O} {proofTime:O} {manifestTime:O}");
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
    }

    [Fact]
    public void Second_start_finds_the_manifest_same_and_opens_the_stored_bundle()
    {
        // The first start fills the storage that the second one finds, as both use the same rig.
        _rig.Publish(2);
        _rig.Start();

        _rig.Start();

        Assert.True(_rig.Logged("Manifest same"));
        // These negative checks look at the latest start alone; the first start did log a change
        // and did download the bundle.
        Assert.False(_rig.Logged("Manifest changed"));
        Assert.False(_rig.Requested("/common"));
        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(_rig.StoredBundlePath, LoadDll.dllAB!.Name);
    }

    [Fact]
    public void A_built_in_manifest_equal_to_the_servers_opens_the_built_in_bundle_without_a_download()
    {
        var builtIn = File.ReadAllBytes(Path.Combine(_rig.BuiltIn, "common"));
        // The built-in bundle is also offered for download, so the missing request shows that the
        // launcher chose not to fetch it.
        _rig.Publish(builtIn, TestBundles.Sign(builtIn, 1), TestBundles.Manifest(builtIn, 1));

        _rig.Start();

        Assert.True(_rig.Logged("Manifest same"));
        Assert.False(_rig.Requested("/common"));
        Assert.Equal("1", _rig.RanVersion);
    }

    [Fact]
    public void A_stored_bundle_without_a_stored_manifest_is_opened_when_the_built_in_manifest_equals_the_servers()
    {
        _rig.Store(2);
        // With the stored manifest gone, the built-in one is compared with the server's. The two
        // are equal, yet the stored bundle 2 is opened and not the built-in version 1.
        File.Delete(_rig.StoredManifestPath);
        var builtIn = File.ReadAllBytes(Path.Combine(_rig.BuiltIn, "common"));
        _rig.Publish(null, null, TestBundles.Manifest(builtIn, 1));

        _rig.Start();

        Assert.True(_rig.Logged("Manifest same"));
        Assert.Equal("2", _rig.RanVersion);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("\n")]
    [InlineData("VERSION")]
    public void Manifests_that_differ_in_case_or_trailing_white_space_count_as_different(string change)
    {
        var stored = _rig.Store(2);
        var manifest = TestBundles.Manifest(stored, 2);
        // The "VERSION" row turns "version: 2" into "VERSION: 2"; the other rows append their text
        // to the end. The row of length zero therefore serves the stored manifest unchanged and is
        // the only one expected to count as the same.
        var served = change == "VERSION" ? manifest.Replace("version", "VERSION", StringComparison.Ordinal) : manifest + change;
        _rig.Publish(null, null, served);

        _rig.Start();

        Assert.Equal(change.Length == 0, _rig.Logged("Manifest same"));
        Assert.Equal(change.Length != 0, _rig.Logged("Manifest changed"));
        // Only a manifest is published, with no bundle to go with it, so the stored version 2 runs
        // whether or not the manifests match.
        Assert.Equal("2", _rig.RanVersion);
    }

    [Fact]
    public void Load_remote_false_opens_the_built_in_bundle_in_the_first_frame_without_network_or_launch_video()
    {
        // Version 2 is on offer, so running version 1 shows that the update was passed over and
        // not merely absent.
        _rig.Publish(2);

        var loader = _rig.Start(loadRemote: false);

        Assert.Equal("1", _rig.RanVersion);
        Assert.Contains("isLoadCommonSuccess=False", _rig.ProbeLine);
        // The flag stays false even after the script has run, unlike in a start that loads
        // remotely.
        Assert.False(LoadDll.isLoadCommonSuccess);
        Assert.Empty(server.Requests);
        Assert.False(loader.launchVideo!.ActiveSelf);
        Assert.True(loader.Plugin!.ActiveSelf);
        Assert.False(_rig.Logged("Manifest same") || _rig.Logged("Manifest changed"));
        Assert.Equal(1, _rig.ProbeFrame);
    }

    [Fact]
    public void Is_load_common_success_is_false_while_app_main_runs_and_true_after()
    {
        _rig.Publish(2);

        var loader = _rig.Start();

        // The probe writes this line from inside App.Main, so it keeps the flag's value at that
        // moment, while the next check reads the value after Main has returned.
        Assert.Contains("isLoadCommonSuccess=False", _rig.ProbeLine);
        Assert.True(LoadDll.isLoadCommonSuccess);
        Assert.True(loader.launchVideo!.ActiveSelf);
        Assert.NotNull(LoadDll.mobSDK);
    }

    [Fact]
    public void Dev_environment_uses_the_test_paths_for_manifest_and_bundle()
    {
        _rig.Publish(2, dev: true);

        _rig.Start(env: ModelEnvironment.DEV);

        Assert.Equal("2", _rig.RanVersion);
        Assert.True(_rig.Requested("/test/hot/update/ddl/V2.2.1/latest/string/common.manifest"));
        Assert.True(_rig.Requested("/test/hot/update/ddl/V2.2.1/latest/string/common"));
        Assert.DoesNotContain(server.Requests, p => p.StartsWith("/hot/", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_network_the_routine_waits_with_the_launch_video_shown_and_requests_nothing()
    {
        _rig.Publish(2);

        // The number of frames is limited because the routine would go on waiting for as long as
        // there is no network.
        var loader = _rig.Start(reachability: NetworkReachability.NotReachable, frames: 30);

        Assert.True(loader.launchVideo!.ActiveSelf);
        Assert.Empty(server.Requests);
        Assert.Null(_rig.ProbeLine);
        Assert.False(LoadDll.isLoadCommonSuccess);
    }

    [Fact]
    public void Start_up_goes_on_once_a_network_becomes_reachable_during_the_wait()
    {
        _rig.Publish(2);
        _rig.Start(reachability: NetworkReachability.NotReachable, frames: 30);
        Assert.Empty(server.Requests);

        // The network appears while the same routine is still waiting; nothing is started again,
        // and Finish lets it run to its end.
        _rig.Runtime.Options.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _rig.Finish();

        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
        // The first 30 frames were spent without a network, so a later frame proves that the
        // script ran only after the wait.
        Assert.True(_rig.ProbeFrame > 30);
        Assert.True(LoadDll.isLoadCommonSuccess);
    }

    [Theory]
    [InlineData("both files empty")]
    [InlineData("neither file there")]
    public void Two_empty_manifests_are_the_same_and_no_bundle_is_requested(string how)
    {
        var builtInManifest = Path.Combine(_rig.BuiltIn, "common.manifest");
        // Publishes a bundle first. In the case without files only the manifest's answer is
        // replaced afterwards, so a bundle is still there to be requested by mistake.
        _rig.Publish(2);
        if (how == "both files empty")
        {
            File.WriteAllText(builtInManifest, "");
            _rig.Publish(null, null, "");
        }
        else
        {
            // A missing local file and a not-found answer both count as an empty manifest, so the
            // two compare as equal instead of stopping start-up.
            File.Delete(builtInManifest);
            server.Respond("/common.manifest", TestContentServer.Answer.NotFound);
        }

        _rig.Start();

        Assert.True(_rig.Logged("Manifest same"));
        Assert.False(_rig.Requested("/common"));
        Assert.False(_rig.Requested("/common.sig"));
        Assert.Equal("1", _rig.RanVersion);
    }

    [Fact]
    public void The_android_player_reads_the_built_in_manifest_through_a_request_and_uses_the_android_folder()
    {
        // The platform is fixed when a rig is made, so this test builds its own and disposes of it
        // here; Dispose covers only the shared field.
        using var android = new LauncherRig(server, RuntimePlatform.Android);
        var builtIn = File.ReadAllBytes(Path.Combine(android.BuiltIn, "common"));
        android.Publish(null, null, TestBundles.Manifest(builtIn, 1));

        android.Start();

        Assert.True(android.Logged("Manifest same"));
        Assert.True(android.Requested("/hot/update/ddl/V2.2.1/latest/Android/common.manifest"));
        Assert.Equal("1", android.RanVersion);

        // Goes on with the same rig: the server's manifest now differs from the built-in one, so
        // this second start takes the download path on Android too.
        android.Publish(2);
        android.Start();

        Assert.True(android.Logged("Update Common Success"));
        Assert.Equal("2", android.RanVersion);
    }
}
