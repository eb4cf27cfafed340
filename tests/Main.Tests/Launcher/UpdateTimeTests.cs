using Engine;

namespace Main.Tests.Launcher;

/// <summary>
/// However the server behaves, the update ends in bounded time and reads no more of the bundle than its proof
/// says: then start-up goes on with the stored or built-in bundle. Frames step at 1/60 s, so the bounds show as
/// frame numbers.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class UpdateTimeTests(TestContentServer server) : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("/common.sig", TestContentServer.Answer.Stall)]
    [InlineData("/common", TestContentServer.Answer.Stall)]
    [InlineData("/common", TestContentServer.Answer.Trickle)]
    public void A_silent_or_trickling_server_is_given_up_by_the_low_speed_rule_and_the_stored_bundle_runs(
        string path, TestContentServer.Answer answer)
    {
        _rig.Store(2);
        var manifest = _rig.StoredManifest;
        _rig.Publish(3);
        server.Respond(path, answer);

        var loader = _rig.Start();

        Assert.Equal("2", _rig.RanVersion);
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(manifest, _rig.StoredManifest);
        Assert.Equal(2, _rig.StoredVersion);
        Assert.EndsWith($"{path}: fewer than 1024 bytes in 10 s", loader.Budget!.Stopped);
        // Ten seconds of almost no progress (after the requests before it, however long they took), well within
        // the rig's ten seconds of real time, where the transport's own deadlines are 30 s and 5 minutes.
        Assert.True(_rig.ProbeFrame >= 10 * FramesPerSecond, $"given up at frame {_rig.ProbeFrame}");
    }

    [Fact]
    public void A_manifest_request_given_up_gives_an_empty_server_text_and_the_download_goes_on()
    {
        _rig.Store(2);
        _rig.Publish(3);
        server.Respond("/common.manifest", TestContentServer.Answer.Stall);

        var loader = _rig.Start();

        Assert.EndsWith("/common.manifest: fewer than 1024 bytes in 10 s", loader.Budget!.Stopped);
        Assert.True(_rig.Logged("Manifest changed"));
        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("3", _rig.RanVersion);
        Assert.Equal("", _rig.StoredManifest);
    }

    [Theory]
    [InlineData("/common.manifest")]
    [InlineData("/common.sig")]
    [InlineData("/common")]
    public void The_whole_update_ends_when_its_time_is_spent_whichever_request_hangs(string path)
    {
        // Below the low-speed window, so the time bound is what ends it.
        _rig.UpdateLimit = TimeSpan.FromSeconds(8);
        _rig.Store(2);
        var manifest = _rig.StoredManifest;
        _rig.Publish(3);
        server.Respond(path, TestContentServer.Answer.Stall);

        var loader = _rig.Start();

        Assert.Equal("2", _rig.RanVersion);
        Assert.Equal(manifest, _rig.StoredManifest);
        Assert.EndsWith($"{path}: the update took 8 s", loader.Budget!.Stopped);
        // Counted from the manifest request in the first frame, whatever came before the hanging request.
        Assert.InRange(_rig.ProbeFrame!.Value, 8 * FramesPerSecond, 8 * FramesPerSecond + 2);
        if (path == "/common.manifest")
        {
            // The manifest request failed with nothing: "Manifest changed", but no time is left for a download.
            Assert.True(_rig.Logged("Manifest changed"));
            Assert.False(_rig.Requested("/common.sig"));
        }
    }

    [Fact]
    public void The_update_runs_to_its_end_within_the_time_when_the_server_answers()
    {
        _rig.UpdateLimit = TimeSpan.FromSeconds(8);
        _rig.Store(2);
        _rig.Publish(3);

        var loader = _rig.Start();

        Assert.Equal("3", _rig.RanVersion);
        Assert.Null(loader.Budget!.Stopped);
    }

    [Fact]
    public void An_endless_bundle_body_is_cut_at_the_length_its_proof_gives()
    {
        _rig.Store(2);
        _rig.Publish(3);
        server.Respond("/common", TestContentServer.Answer.Endless);

        _rig.Start();

        Assert.Equal("2", _rig.RanVersion);
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(2, _rig.StoredVersion);
        // The proof names a bundle of a few KiB; what the server got into the connection beyond that is what the
        // socket buffers held when the reader stopped, far below the 256 MiB cap of a response.
        Assert.InRange(server.Sent, 1, 32L * 1024 * 1024);
    }

    [Fact]
    public void An_endless_bundle_body_is_cut_as_its_proof_arrives_however_late_the_next_frame_comes()
    {
        _rig.Store(2);
        _rig.Publish(3);
        server.Respond("/common", TestContentServer.Answer.Endless);
        var endedBefore = server.EndlessEnded;

        _rig.Start(frames: 0);
        // Up to the frame that asks for the manifest; from then on no frame runs until the body has been cut.
        _rig.StepFrames(until: () => _rig.Loader?.Budget is not null);
        LauncherRig.WaitWithoutFrames(() => server.EndlessEnded > endedBefore);

        Assert.InRange(server.Sent, 1, 32L * 1024 * 1024);
        _rig.Finish();
        Assert.Equal("2", _rig.RanVersion);
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(2, _rig.StoredVersion);
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
    }
}
