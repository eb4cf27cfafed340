/*
 * Breaks one thing per test, such as the server, a response, a file write or the bytes of a
 * bundle, and checks which bundle start-up then runs and what it leaves on disk. A test first puts
 * files in place through the rig, then sets the fault, calls Start, and reads the log, the
 * persistent folder and the version the probe script reported. Start replaces the log and clears
 * the recorded requests, so assertions after a second Start speak of that start alone. Versions
 * tell the sources apart: 1 is the built-in bundle, and the stored and published ones carry higher
 * numbers.
 */
using Engine;

namespace Main.Tests.Launcher;

/// <summary>Start-up goes on with what it has when the server or the persistent folder fails it.</summary>
[Collection(LauncherCollection.Name)]
public sealed class FailureTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Bundle, proof and manifest must stay together as version 2 whichever request fails.
    /// "Manifest changed" is expected even with the server down, since the text of a failed
    /// manifest request differs from the stored manifest too.
    /// </summary>
    [Theory]
    [InlineData("server down")]
    [InlineData("bundle 404")]
    [InlineData("bundle 500")]
    [InlineData("proof 404")]
    [InlineData("bundle stalls past the timeout")]
    public void A_failed_request_keeps_the_stored_bundle_and_its_manifest(string failure)
    {
        _rig.Store(2);
        var manifest = _rig.StoredManifest;
        _rig.Publish(3);
        switch (failure)
        {
            case "server down":
                _rig.ContentHost = "127.0.0.1:1";
                break;
            case "bundle 404":
                server.Respond("/common", TestContentServer.Answer.NotFound);
                break;
            case "bundle 500":
                server.Respond("/common", TestContentServer.Answer.ServerError);
                break;
            case "proof 404":
                server.Respond("/common.sig", TestContentServer.Answer.NotFound);
                break;
            default:
                server.Respond("/common", TestContentServer.Answer.Stall);
                break;
        }
        // The timeout is static and outlives the test, so it is put back in the finally block. At
        // 300 ms the stalled response ends well inside the 10 seconds after which the rig gives up
        // stepping frames.
        var headerTimeout = WebRequest.HeaderTimeout;
        WebRequest.HeaderTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            _rig.Start();
        }
        finally
        {
            WebRequest.HeaderTimeout = headerTimeout;
        }

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(manifest, _rig.StoredManifest);
        // StoredVersion is read from the proof on disk and RanVersion from the probe's log line,
        // so together they cover what is kept and what is run.
        Assert.Equal(2, _rig.StoredVersion);
        Assert.Equal("2", _rig.RanVersion);
        Assert.True(LoadDll.isLoadCommonSuccess);
    }

    /// <summary>
    /// The bundle and its proof are still served normally, so version 3 lands, and the error body
    /// "broken" is written as the stored manifest.
    /// </summary>
    [Fact]
    public void A_failed_manifest_request_delivers_its_body_as_the_server_text_and_the_download_goes_on()
    {
        _rig.Store(2);
        _rig.Publish(3);
        server.Respond("/common.manifest", TestContentServer.Answer.ServerError);

        _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.Equal("3", _rig.RanVersion);
        Assert.Equal("broken", _rig.StoredManifest);
    }

    /// <summary>
    /// Nothing is stored beforehand, so version 1, written by the rig's constructor, is what
    /// remains to run. The failed update must not leave a bundle or manifest behind.
    /// </summary>
    [Fact]
    public void Server_down_on_a_first_start_runs_the_built_in_bundle()
    {
        _rig.ContentHost = "127.0.0.1:1";

        _rig.Start();

        Assert.Equal("1", _rig.RanVersion);
        Assert.False(File.Exists(_rig.StoredBundlePath));
        Assert.False(File.Exists(_rig.StoredManifestPath));
    }

    /// <summary>
    /// Blocking either temporary file must leave both stored files as they were: a new bundle
    /// beside an old proof, or the reverse, would not match.
    /// </summary>
    [Theory]
    [InlineData("common.download")]
    [InlineData("common.sig.download")]
    public void A_write_failure_in_the_persistent_folder_keeps_the_earlier_stored_bundle_and_proof(string blocked)
    {
        var stored = _rig.Store(2);
        var proof = File.ReadAllBytes(_rig.StoredProofPath);
        var manifest = _rig.StoredManifest;
        _rig.Publish(3);
        // A folder where the temporary file goes makes the write fail on every platform, also as root.
        Directory.CreateDirectory(Path.Combine(_rig.Persistent, blocked));

        _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(stored, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Equal(proof, File.ReadAllBytes(_rig.StoredProofPath));
        Assert.Equal(manifest, _rig.StoredManifest);
        Assert.Equal("2", _rig.RanVersion);
        // GetFiles lists no directories, so the blocking folder itself does not count here.
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
    }

    /// <summary>
    /// A folder at the manifest's path lets bundle and proof land but not the manifest. The second
    /// start therefore has no stored manifest to compare with, and it downloads version 3 again
    /// although that bundle is already in place.
    /// </summary>
    [Fact]
    public void A_manifest_write_failure_still_runs_the_new_bundle_and_the_next_start_downloads_again()
    {
        _rig.Publish(3);
        Directory.CreateDirectory(_rig.StoredManifestPath);

        _rig.Start();

        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("3", _rig.RanVersion);

        _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.True(_rig.Requested("/common"));
        Assert.Equal("3", _rig.RanVersion);
    }

    [Theory]
    [InlineData("the download fails its check")]
    [InlineData("the stored bundle fails its check")]
    public void After_a_failed_check_the_next_start_downloads_again(string failure)
    {
        var stored = _rig.Store(2);
        var good = TestBundles.Make(3);
        var manifest = TestBundles.Manifest(good, 3);
        if (failure == "the download fails its check")
        {
            // The flip is made on a clone because the intact bytes are published further down. The
            // proof is signed over the intact bytes, so the changed last byte breaks the match.
            var changed = (byte[])good.Clone();
            changed[^1] ^= 0xFF;
            _rig.Publish(changed, TestBundles.Sign(good, 3), manifest);
        }
        else
        {
            // The server offers the very version that is stored, so the manifests agree and the
            // first start downloads nothing. One bit is then flipped in the file on disk, while
            // the published copy stays whole.
            _rig.Publish(stored, TestBundles.Sign(stored, 2), TestBundles.Manifest(stored, 2));
            var bytes = File.ReadAllBytes(_rig.StoredBundlePath);
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(_rig.StoredBundlePath, bytes);
        }

        _rig.Start();

        Assert.False(_rig.Logged("Update Common Success"));
        // Kept now because RanVersion reads the current log, which the next Start replaces.
        var firstRan = _rig.RanVersion;

        // The server still serves the same: the next start asks for the bundle again.
        _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.True(_rig.Requested("/common"));
        if (failure == "the download fails its check")
        {
            Assert.Equal("2", firstRan);
            Assert.Equal("2", _rig.RanVersion);

            // And once the server serves the right bytes, they land.
            _rig.Publish(good, TestBundles.Sign(good, 3), manifest);
            _rig.Start();

            Assert.True(_rig.Logged("Update Common Success"));
            Assert.Equal("3", _rig.RanVersion);
            return;
        }
        // The damaged stored bundle was passed over for the built-in version 1. The second start
        // no longer treats the manifest as unchanged, so it fetches version 2 again.
        Assert.Equal("1", firstRan);
        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
    }
}
