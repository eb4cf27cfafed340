using System.Security.Cryptography;

namespace Main.Proof;

/// <summary>
/// Checks a bundle's bytes against its proof. The bundle is hashed once and at most one signature per
/// trusted key id is verified, so a check costs one read of the bytes and, normally, one signature check.
/// </summary>
public sealed class BundleProofVerifier(TrustedKeys trusted)
{
    public TrustedKeys Trusted { get; } = trusted;

    /// <summary>
    /// Checks that a trusted key signed the proof and that the proof names this bundle (by its own name, the last
    /// part of its address) for this platform and app version, and that the bytes are the ones it names. With
    /// <paramref name="minVersion"/> set, also refuses a version below it and, at that very version, any bytes but
    /// the ones whose digest is <paramref name="digestAtMinVersion"/> (an unknown digest at the floor is refused too).
    /// </summary>
    public BundleProofResult Verify(
        ReadOnlySpan<byte> bundle,
        ReadOnlyMemory<byte> proofJson,
        string expectedName,
        string expectedPlatform,
        string expectedAppVersion,
        long? minVersion = null,
        string? digestAtMinVersion = null)
    {
        // Hashed only once the proof is believed: a refused proof costs no read of the bytes.
        var refused = CheckSigned(proofJson, expectedName, expectedPlatform, expectedAppVersion, out var p, out string keyId);
        return refused ?? CheckBytes(p!, keyId, bundle.Length, Convert.ToHexStringLower(SHA256.HashData(bundle)), minVersion,
            digestAtMinVersion);
    }

    /// <summary>
    /// <see cref="Verify"/> for a bundle already hashed as it arrived: its length and lower-case hex SHA-256.
    /// </summary>
    public BundleProofResult VerifyDigest(
        long length,
        string sha256,
        ReadOnlyMemory<byte> proofJson,
        string expectedName,
        string expectedPlatform,
        string expectedAppVersion,
        long? minVersion = null,
        string? digestAtMinVersion = null)
    {
        var refused = CheckSigned(proofJson, expectedName, expectedPlatform, expectedAppVersion, out var p, out string keyId);
        return refused ?? CheckBytes(p!, keyId, length, sha256.ToLowerInvariant(), minVersion, digestAtMinVersion);
    }

    /// <summary>
    /// The checks of <see cref="Verify"/> that need only the proof, taking the digest it names for the bundle's:
    /// passed means the proof may be believed, so its length can bound the download of the bundle itself, which
    /// <see cref="Verify"/> must still check.
    /// </summary>
    public BundleProofResult VerifyProof(
        ReadOnlyMemory<byte> proofJson,
        string expectedName,
        string expectedPlatform,
        string expectedAppVersion,
        long? minVersion = null,
        string? digestAtMinVersion = null)
    {
        // The proof's own length and digest stand in for the bytes, so only its signature, names and floor decide.
        var refused = CheckSigned(proofJson, expectedName, expectedPlatform, expectedAppVersion, out var p, out string keyId);
        return refused ?? CheckBytes(p!, keyId, p!.Length, p.Sha256, minVersion, digestAtMinVersion);
    }

    private static BundleProofResult CheckBytes(BundleProofPayload p, string keyId, long length, string digest, long? minVersion,
        string? digestAtMinVersion)
    {
        if (p.Length != length)
            return Fail(ProofReason.WrongLength, p, keyId, $"proof is for {p.Length} bytes, the bundle has {length}");
        if (p.Sha256 != digest)
            return Fail(ProofReason.WrongDigest, p, keyId, $"proof is for sha256 {p.Sha256}, the bundle has {digest}");
        return CheckFloor(p, keyId, minVersion, digest, digestAtMinVersion) ?? Pass(p, keyId);
    }

    /// <summary>Reads the proof and checks its signature and what it is for; null when all of that holds.</summary>
    private BundleProofResult? CheckSigned(ReadOnlyMemory<byte> proofJson, string expectedName, string expectedPlatform,
        string expectedAppVersion, out BundleProofPayload? payload, out string keyId)
    {
        payload = null;
        keyId = "";
        BundleProof proof;
        try
        {
            proof = BundleProof.Read(proofJson);
        }
        catch (BundleProofFormatException e)
        {
            return new BundleProofResult(e.Reason, null, null, e.Message);
        }

        var p = payload = proof.Payload;
        string? verifying = FindVerifyingKey(proof, out bool anyTrusted);
        if (verifying == null)
            return anyTrusted
                ? Fail(ProofReason.BadSignature, p, null, "no signature by a trusted key verifies")
                : Fail(ProofReason.UnknownKey, p, null, $"signed by {string.Join(", ", proof.Signatures.Select(s => s.KeyId))}, none of them trusted");
        keyId = verifying;

        if (p.Name != expectedName)
            return Fail(ProofReason.WrongName, p, keyId, $"proof is for \"{p.Name}\", expected \"{expectedName}\"");
        if (p.Platform != expectedPlatform)
            return Fail(ProofReason.WrongPlatform, p, keyId, $"proof is for platform \"{p.Platform}\", expected \"{expectedPlatform}\"");
        if (p.AppVersion != expectedAppVersion)
            return Fail(ProofReason.WrongAppVersion, p, keyId, $"proof is for app version \"{p.AppVersion}\", expected \"{expectedAppVersion}\"");
        return null;
    }

    private static BundleProofResult? CheckFloor(BundleProofPayload p, string keyId, long? minVersion, string digest, string? digestAtMinVersion)
    {
        if (minVersion is not long floor)
            return null;
        if (p.Version < floor)
            return Fail(ProofReason.Rollback, p, keyId, $"version {p.Version} is below the floor {floor}");
        if (p.Version == floor && !string.Equals(digest, digestAtMinVersion, StringComparison.OrdinalIgnoreCase))
            return Fail(ProofReason.SameVersionDifferentDigest, p, keyId, $"version {p.Version} is already taken by other bytes");
        return null;
    }

    private static BundleProofResult Pass(BundleProofPayload p, string keyId) =>
        new(ProofReason.Passed, p, keyId, $"{p.Name} version {p.Version} for {p.Platform} {p.AppVersion}, signed by {keyId}");

    private string? FindVerifyingKey(BundleProof proof, out bool anyTrusted)
    {
        anyTrusted = false;
        foreach (var signature in proof.Signatures)
        {
            var key = Trusted.Find(signature.KeyId);
            if (key == null)
                continue;
            anyTrusted = true;
            if (VerifyOne(key, proof.PayloadBytes, signature.Sig))
                return signature.KeyId;
        }
        return null;
    }

    private static bool VerifyOne(ECDsa key, byte[] payload, byte[] sig)
    {
        try
        {
            return key.VerifyData(payload, sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static BundleProofResult Fail(ProofReason reason, BundleProofPayload payload, string? keyId, string detail) =>
        new(reason, payload, keyId, detail);
}
