using Engine;
using Main.Proof;

namespace Main.Launch;

/// <summary>
/// The keys a downloaded or stored bundle must be signed with, and the check of a bundle against its proof.
/// The player sets <see cref="TrustedKeyPems"/> from its settings file before the boot scene loads.
/// </summary>
public static class BundleTrust
{
    private static IReadOnlyList<string> _pems = [];
    private static BundleProofVerifier? _verifier;

    /// <summary>PEM texts of the trusted public keys (a list, so keys can rotate). Empty: nothing downloaded passes.</summary>
    public static IReadOnlyList<string> TrustedKeyPems
    {
        get => _pems;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _pems = value;
            var old = _verifier;
            _verifier = null;
            old?.Trusted.Dispose();
        }
    }

    /// <summary>
    /// Checks bundle bytes against proof bytes for the bundle of this name (the last part of its address), this
    /// platform folder and app version; with <paramref name="floor"/> also refuses an older version, or other bytes
    /// under the floor's version.
    /// </summary>
    public static BundleProofResult Check(ReadOnlySpan<byte> bundle, ReadOnlyMemory<byte> proof, string name, string platform,
        string appVersion, VersionFloor? floor = null) =>
        Verifier().Verify(bundle, proof, name, platform, appVersion, floor?.Version, floor?.Sha256);

    /// <summary><see cref="Check"/> for bundle bytes hashed as they arrived: their length and hex SHA-256.</summary>
    public static BundleProofResult CheckDigest(long length, string sha256, ReadOnlyMemory<byte> proof, string name, string platform,
        string appVersion, VersionFloor? floor = null) =>
        Verifier().VerifyDigest(length, sha256, proof, name, platform, appVersion, floor?.Version, floor?.Sha256);

    /// <summary>
    /// The part of <see cref="Check"/> that needs only the proof: once it passes, the proof's length may bound the
    /// download of the bundle, whose bytes <see cref="Check"/> must still pass.
    /// </summary>
    public static BundleProofResult CheckProof(ReadOnlyMemory<byte> proof, string name, string platform, string appVersion,
        VersionFloor? floor = null) =>
        Verifier().VerifyProof(proof, name, platform, appVersion, floor?.Version, floor?.Sha256);

    // Keys are parsed once per setting: building the set is one of the cold costs of start-up.
    private static BundleProofVerifier Verifier()
    {
        if (_verifier is { } verifier) return verifier;
        TrustedKeys keys;
        try
        {
            keys = new TrustedKeys(_pems);
        }
        catch (FormatException e)
        {
            // A broken setting trusts nothing rather than something unintended.
            Log.Error($"Trusted bundle keys refused: {e.Message}");
            keys = new TrustedKeys([]);
        }
        return _verifier = new BundleProofVerifier(keys);
    }
}
