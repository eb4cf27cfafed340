using Main.Proof;

namespace Main.Tests.Launcher;

/// <summary>
/// The bundle streams to a temporary file beside the stored one once its proof has been fetched: that file becomes the
/// stored bundle only once the download succeeded and its check passed, and is gone after any failure.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class DownloadFileTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    private string Temporary => _rig.StoredBundlePath + ".download";

    [Theory]
    [InlineData("proof refused while the bundle is on its way", ProofReason.WrongName)]
    [InlineData("proof missing, so the bundle is never asked for", null)]
    [InlineData("body longer than the proof says", null)]
    public void A_bundle_cut_or_given_up_while_it_streams_leaves_no_temporary_file_and_the_stored_bundle_runs(string failure,
        ProofReason? reason)
    {
        var stored = _rig.Store(2);
        var bundle = TestBundles.Make(3);
        var proof = failure.StartsWith("proof refused", StringComparison.Ordinal) ? TestBundles.Sign(bundle, 3, name: "other") : TestBundles.Sign(bundle, 3);
        _rig.Publish(bundle, proof, TestBundles.Manifest(bundle, 3));
        if (failure.StartsWith("proof missing", StringComparison.Ordinal)) server.Respond("/common.sig", TestContentServer.Answer.NotFound);
        server.Respond("/common", failure.StartsWith("body", StringComparison.Ordinal)
            ? TestContentServer.Answer.Endless
            : TestContentServer.Answer.Trickle);

        var loader = _rig.Start();
        // An aborted transfer removes its file as soon as it sees the abort.
        _rig.StepUntil(() => !File.Exists(Temporary));

        Assert.Equal(reason, loader.DownloadCheck?.Reason);
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(stored, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
        // Cut at the proof's length, or given up at once: nowhere near the response cap of 256 MiB.
        Assert.InRange(server.Sent, 0, 32L * 1024 * 1024);
        // A missing proof ends the update before the bundle is asked for.
        if (failure.StartsWith("proof missing", StringComparison.Ordinal)) Assert.False(_rig.Requested("/common"));
    }

    [Fact]
    public void Proof_and_bundle_follow_the_manifest_on_its_connection_the_proof_first()
    {
        _rig.Store(2);
        var newer = _rig.Publish(3);

        _rig.Start();

        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal(newer, File.ReadAllBytes(_rig.StoredBundlePath));
        var exchanges = server.Connections.ToArray();
        Assert.Equal(["/common.manifest", "/common.sig", "/common"], exchanges.Select(e => e.Path[e.Path.LastIndexOf('/')..]));
        // One handshake for the three: the bundle is asked for once the proof's answer has left the connection free.
        Assert.Single(exchanges.Select(e => e.Connection).Distinct());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_temporary_file_left_by_a_killed_start_is_never_opened_and_the_next_download_replaces_it(bool updatePublished)
    {
        var stored = _rig.Store(2);
        var newer = TestBundles.Make(3);
        // Killed halfway through the transfer, and once more after it, before the proof was in place.
        File.WriteAllBytes(Temporary, newer[..(newer.Length / 2)]);
        File.WriteAllBytes(_rig.StoredProofPath + ".download", TestBundles.Sign(newer, 3));
        if (updatePublished) _rig.Publish(newer, TestBundles.Sign(newer, 3), TestBundles.Manifest(newer, 3));
        else _rig.Publish(stored, TestBundles.Sign(stored, 2), TestBundles.Manifest(stored, 2));

        _rig.Start();

        if (updatePublished)
        {
            Assert.True(_rig.Logged("Update Common Success"));
            Assert.Equal("3", _rig.RanVersion);
            Assert.Equal(newer, File.ReadAllBytes(_rig.StoredBundlePath));
            Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
        }
        else
        {
            Assert.True(_rig.Logged("Manifest same"));
            Assert.Equal("2", _rig.RanVersion);
            Assert.Equal(stored, File.ReadAllBytes(_rig.StoredBundlePath));
        }
    }

    [Fact]
    public void Proof_and_bundle_are_asked_for_as_a_changed_manifest_arrives_without_waiting_for_a_frame()
    {
        _rig.Store(2);
        var newer = _rig.Publish(3);

        _rig.Start(frames: 0);
        // Up to the frame that asks for the manifest; from then on no frame runs until both requests are in.
        _rig.StepFrames(until: () => _rig.Loader?.Budget is not null);
        LauncherRig.WaitWithoutFrames(() => _rig.Requested("/common") && _rig.Requested("/common.sig"));
        Assert.False(_rig.Logged("Manifest changed"));
        _rig.Finish();

        Assert.Equal(["Manifest changed", "Update Common Success"],
            _rig.Log.Lines.Select(l => l.Message).Where(m => m is "Manifest changed" or "Update Common Success"));
        Assert.Equal("3", _rig.RanVersion);
        Assert.Equal(newer, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Single(server.Requests, p => p.EndsWith("/common", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TestContentServer.Answer.Drop, false)]
    [InlineData(TestContentServer.Answer.NotFound, false)]
    [InlineData(TestContentServer.Answer.Drop, true)]
    [InlineData(TestContentServer.Answer.ServerError, true)]
    public void Proof_and_bundle_are_asked_for_as_a_manifest_request_fails_without_waiting_for_a_frame_with_the_same_outcome(
        TestContentServer.Answer manifest, bool published)
    {
        // A fresh install: the built-in manifest is the local one, so a failed request's text differs from it.
        var newer = published ? _rig.Publish(3) : null;
        server.Respond("/common.manifest", manifest);

        _rig.Start(frames: 0);
        _rig.StepFrames(until: () => _rig.Loader?.Budget is not null);
        // With no proof published, its failure is the end of the update: the bundle is never asked for.
        LauncherRig.WaitWithoutFrames(() => _rig.Requested("/common.sig") && (!published || _rig.Requested("/common")));
        Assert.False(_rig.Logged("Manifest changed"));
        _rig.Finish();

        Assert.Equal(published ? ["Manifest changed", "Update Common Success"] : ["Manifest changed"],
            _rig.Log.Lines.Select(l => l.Message).Where(m => m is "Manifest changed" or "Manifest same" or "Update Common Success"));
        Assert.Equal(published ? "3" : "1", _rig.RanVersion);
        Assert.True(LoadDll.isLoadCommonSuccess);
        if (published) Assert.Equal(newer, File.ReadAllBytes(_rig.StoredBundlePath));
        else Assert.False(File.Exists(_rig.StoredBundlePath));
        Assert.Equal(published ? (manifest == TestContentServer.Answer.ServerError ? "broken" : "") : null, _rig.StoredManifest);
        Assert.Equal(published ? 1 : 0, server.Requests.Count(p => p.EndsWith("/common", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
    }

    [Fact]
    public void Requests_asked_for_early_are_dropped_when_the_update_time_is_spent_as_the_manifest_arrives()
    {
        // Spent by the frame after the manifest request.
        _rig.UpdateLimit = TimeSpan.FromSeconds(0.01);
        var stored = _rig.Store(2);
        _rig.Publish(3);
        server.Respond("/common", TestContentServer.Answer.Trickle);

        _rig.Start(frames: 0);
        _rig.StepFrames(until: () => _rig.Loader?.Budget is not null);
        LauncherRig.WaitWithoutFrames(() => _rig.Requested("/common"));
        _rig.Finish();
        _rig.StepUntil(() => !File.Exists(Temporary));

        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(stored, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_complete_after_its_proof_passed_is_read_as_an_archive_on_its_worker_with_the_same_outcome(bool archive)
    {
        var stored = _rig.Store(2);
        // Signed and of the right digest either way; the second is no archive, so it must not be stored.
        var bundle = archive ? TestBundles.Make(3) : Enumerable.Repeat((byte)'x', 4096).ToArray();
        _rig.Publish(bundle, TestBundles.Sign(bundle, 3), TestBundles.Manifest(bundle, 3));
        server.Respond("/common", TestContentServer.Answer.HoldLastByte);

        _rig.Start(frames: 0);
        _rig.StepUntil(() => _rig.Loader?.ProofPassed == true);
        server.ReleaseHeld();
        _rig.StepUntil(() => _rig.RanVersion is not null);

        Assert.True(_rig.Loader!.ArchiveReadAhead);
        Assert.Equal(archive, _rig.Logged("Update Common Success"));
        Assert.Equal(archive ? "3" : "2", _rig.RanVersion);
        Assert.Equal(archive ? bundle : stored, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
        if (!archive)
            Assert.Single(_rig.Log.Errors, m => m.StartsWith($"Archive 'https://{server.Host}/hot/update/ddl/", StringComparison.Ordinal) && m.Contains("refused: not a readable ZIP archive", StringComparison.Ordinal));
    }
}
