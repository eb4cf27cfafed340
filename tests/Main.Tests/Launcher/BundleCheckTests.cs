/*
 * Runs the launcher against a test content server and checks which bundle version ends up running
 * and what is left on disk. The rig prepares a stored bundle, a built-in one and the published
 * files; Start then runs the loader, and the tests read its log, its check results and the stored
 * files. A bundle is accepted only with a signed proof that matches its name, platform, app
 * version, length and digest, and whose version is not below the stored or built-in one.
 */
using System.Security.Cryptography;
using System.Text;
using Main.Proof;

namespace Main.Tests.Launcher;

/// <summary>What a download must prove before it is stored, and what happens to a stored bundle that no longer proves it.</summary>
[Collection(LauncherCollection.Name)]
public sealed class BundleCheckTests(TestContentServer server) : IDisposable
{
    private readonly LauncherRig _rig = new(server);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each label picks a case in Faulty. A null reason marks downloads that end without a check
    /// result: too long, proof over the cap, or proof missing.
    /// </summary>
    public static TheoryData<string, ProofReason?> Faults => new()
    {
        { "bad signature", ProofReason.BadSignature },
        { "unknown key", ProofReason.UnknownKey },
        { "proof of a test bundle", ProofReason.WrongName },
        { "wrong platform", ProofReason.WrongPlatform },
        { "wrong app version", ProofReason.WrongAppVersion },
        { "shorter than its proof", ProofReason.WrongLength },
        { "longer than its proof", null },
        { "wrong digest", ProofReason.WrongDigest },
        { "rollback", ProofReason.Rollback },
        { "second bundle under the stored version", ProofReason.SameVersionDifferentDigest },
        { "rollback below the built-in version", ProofReason.Rollback },
        { "malformed proof", ProofReason.MalformedProof },
        { "over-cap proof", null },
        { "missing proof", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_download_that_fails_its_check_stores_nothing_and_the_old_stored_bundle_runs(string fault, ProofReason? reason)
    {
        var stored = _rig.Store(2);
        var storedProof = File.ReadAllBytes(_rig.StoredProofPath);
        // With nothing stored, only the built-in version 5 can act as the floor, which makes the
        // published version 4 a rollback.
        if (fault == "rollback below the built-in version")
        {
            File.Delete(_rig.StoredBundlePath);
            File.Delete(_rig.StoredProofPath);
            File.Delete(_rig.StoredManifestPath);
            _rig.WriteBuiltIn(5);
        }
        // Read after the deletions above, so the later comparison also holds for the case that
        // starts with nothing stored.
        var storedManifest = _rig.StoredManifest;
        var (bundle, proof) = Faulty(fault);
        // Adding the label makes the manifest differ from the stored one; with an equal manifest
        // the loader would not download at all.
        _rig.Publish(bundle, proof, TestBundles.Manifest(bundle, 3) + fault);

        var loader = _rig.Start();

        Assert.True(_rig.Logged("Manifest changed"));
        Assert.False(_rig.Logged("Update Common Success"));
        Assert.Equal(reason, loader.DownloadCheck?.Reason);
        Assert.Equal(storedManifest, _rig.StoredManifest);
        // A refused or broken transfer must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.download"));
        if (fault == "rollback below the built-in version")
        {
            Assert.False(File.Exists(_rig.StoredBundlePath));
            Assert.Equal("5", _rig.RanVersion);
            return;
        }
        Assert.Equal(stored, File.ReadAllBytes(_rig.StoredBundlePath));
        Assert.Equal(storedProof, File.ReadAllBytes(_rig.StoredProofPath));
        Assert.Equal("2", _rig.RanVersion);
    }

    private static (byte[] Bundle, byte[] Proof) Faulty(string fault)
    {
        // Version 3 is newer than the stored 2, so a case that keeps it is refused for its own
        // fault and not as a rollback.
        var bundle = TestBundles.Make(3);
        switch (fault)
        {
            case "bad signature":
            {
                var payload = BundleProofSigner.Describe(bundle, "common", "string", TestBundles.AppVersion, 3);
                var signed = BundleProof.Read(TestBundles.Sign(payload));
                // The payload is changed after signing while the old signatures stay, so the
                // document is well formed but its signature no longer covers it.
                var forged = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(signed.PayloadBytes).Replace("\"version\":3", "\"version\":4"));
                return (bundle, BundleProof.WriteDocument(forged, signed.Signatures));
            }
            case "unknown key":
            {
                // The signature is valid, but it comes from a key made on the spot that the
                // launcher does not know.
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                return (bundle, TestBundles.Sign(bundle, 3, key: other));
            }
            case "proof of a test bundle":
                return (bundle, TestBundles.Sign(bundle, 3, name: "gamecommon"));
            case "wrong platform":
                return (bundle, TestBundles.Sign(bundle, 3, platform: "Android"));
            case "wrong app version":
                return (bundle, TestBundles.Sign(bundle, 3, appVersion: "V9.9.9"));
            case "shorter than its proof":
                return (bundle[..^1], TestBundles.Sign(bundle, 3));
            case "longer than its proof":
                // Cut at the proof's length: a failed transfer, not a check.
                return ([.. bundle, 0], TestBundles.Sign(bundle, 3));
            case "wrong digest":
            {
                var proof = TestBundles.Sign(bundle, 3);
                var changed = (byte[])bundle.Clone();
                // Flipping the last byte keeps the length right, so only the digest can reveal the
                // change.
                changed[^1] ^= 0xFF;
                return (changed, proof);
            }
            case "rollback":
            {
                var old = TestBundles.Make(1);
                return (old, TestBundles.Sign(old, 1));
            }
            case "second bundle under the stored version":
            {
                // Same version as the stored bundle but different content: one version must not
                // stand for two bundles.
                var other = TestBundles.Make(2, probe: "other bytes");
                return (other, TestBundles.Sign(other, 2));
            }
            case "rollback below the built-in version":
                return (bundle, TestBundles.Sign(bundle, 4));
            case "malformed proof":
                return (bundle, Encoding.UTF8.GetBytes("{\"payload\": \"e30=\", \"signatures\": []}"));
            case "over-cap proof":
            {
                var proof = TestBundles.Sign(bundle, 3);
                // Padding by MaxBytes exceeds the cap whatever the proof's own size, and trailing
                // spaces leave the JSON valid, so size is the only fault.
                return (bundle, [.. proof, .. Encoding.UTF8.GetBytes(new string(' ', BundleProof.MaxBytes))]);
            }
            case "missing proof":
                return (bundle, null!);
            default:
                throw new ArgumentException(fault);
        }
    }

    /// <summary>
    /// ranVersion acts as a switch: 5 means the floor held and the built-in bundle ran, any other
    /// value means the download of version 3 was accepted.
    /// </summary>
    [Theory]
    [InlineData("readable", 5, false)]
    [InlineData("unreadable", 1, true)]
    [InlineData("missing", 1, false)]
    public void The_built_in_proof_read_at_start_sets_the_floor_and_an_unreadable_one_is_warned_about_once_on_the_main_thread(
        string builtInProof, int ranVersion, bool warned)
    {
        _rig.WriteBuiltIn(5);
        var proofPath = Path.Combine(_rig.BuiltIn, "common.sig");
        if (builtInProof == "unreadable") File.WriteAllText(proofPath, "not a proof");
        if (builtInProof == "missing") File.Delete(proofPath);
        _rig.Publish(3);
        var mainThread = Environment.CurrentManagedThreadId;
        var warnings = new List<int>();
        void OnMessage(string message, string stack, Engine.LogType type)
        {
            // Messages may arrive from another thread, hence the lock. Storing thread ids lets one
            // comparison check both that the warning came once and that it came on the main
            // thread.
            if (message.StartsWith("Built-in bundle proof", StringComparison.Ordinal)) lock (warnings) warnings.Add(Environment.CurrentManagedThreadId);
        }
        Engine.Log.MessageReceived += OnMessage;
        try
        {
            _rig.Start();
        }
        finally
        {
            Engine.Log.MessageReceived -= OnMessage;
        }

        // With the built-in version 5 as the floor the download of 3 is a rollback; without a floor it passes.
        Assert.Equal(ranVersion == 5 ? "5" : "3", _rig.RanVersion);
        Assert.Equal(ranVersion != 5, _rig.Logged("Update Common Success"));
        Assert.Equal(warned ? [mainThread] : [], warnings);
    }

    [Fact]
    public void A_newer_version_passes_and_replaces_the_stored_bundle()
    {
        _rig.Store(2);
        _rig.Publish(3);

        _rig.Start();

        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("3", _rig.RanVersion);
        Assert.Equal(3, _rig.StoredVersion);
    }

    [Fact]
    public void The_same_bundle_again_under_its_version_passes()
    {
        var stored = _rig.Store(2);
        // The changed manifest text forces a download although the bundle is the stored one; an
        // equal version passes as long as the digest is equal too.
        _rig.Publish(stored, TestBundles.Sign(stored, 2), "a changed manifest text");

        _rig.Start();

        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("a changed manifest text", _rig.StoredManifest);
        Assert.Equal("2", _rig.RanVersion);
    }

    [Fact]
    public void A_stored_bundle_tampered_with_on_disk_is_not_opened_and_is_deleted_with_its_proof_and_manifest()
    {
        var stored = _rig.Store(2);
        // Publishing the matching manifest keeps the loader from downloading, so the damage can be
        // found only by the check on the stored bundle.
        _rig.Publish(stored, TestBundles.Sign(stored, 2), TestBundles.Manifest(stored, 2));
        var bytes = File.ReadAllBytes(_rig.StoredBundlePath);
        // One flipped bit in the middle keeps the length, so the expected reason is WrongDigest.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(_rig.StoredBundlePath, bytes);

        var loader = _rig.Start();

        Assert.True(_rig.Logged("Manifest same"));
        Assert.Equal(ProofReason.WrongDigest, loader.StoredCheck!.Reason);
        Assert.Equal("1", _rig.RanVersion);
        Assert.False(File.Exists(_rig.StoredBundlePath));
        Assert.False(File.Exists(_rig.StoredProofPath));
        // The manifest has to go as well: if it stayed, the next start would find it unchanged and
        // never fetch the bundle again.
        Assert.False(File.Exists(_rig.StoredManifestPath));

        // The next start downloads it again.
        _rig.Start();

        Assert.True(_rig.Logged("Update Common Success"));
        Assert.Equal("2", _rig.RanVersion);
    }

    [Fact]
    public void A_stored_bundle_without_its_proof_is_not_opened()
    {
        var stored = _rig.Store(2);
        // The manifest matches the stored one and neither bundle nor proof is published, so no
        // download can replace the missing proof.
        _rig.Publish(null, null, TestBundles.Manifest(stored, 2));
        File.Delete(_rig.StoredProofPath);

        _rig.Start();

        Assert.Equal("1", _rig.RanVersion);
        Assert.False(File.Exists(_rig.StoredBundlePath));
    }
}
