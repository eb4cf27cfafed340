using System.Security.Cryptography;

namespace Main.Proof;

/// <summary>Makes proof documents with an ECDSA P-256 private key.</summary>
public static class BundleProofSigner
{
    /// <summary>The payload a proof of these bundle bytes carries; <paramref name="name"/> is the bundle's own name
    /// (the last part of its address).</summary>
    public static BundleProofPayload Describe(ReadOnlySpan<byte> bundle, string name, string platform, string appVersion, long version)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new(BundleProofPayload.CurrentType, name, platform, appVersion, version,
            bundle.Length, Convert.ToHexStringLower(SHA256.HashData(bundle)));
    }

    /// <summary>Proof document for a bundle, signed by one key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> bundle, string name, string platform, string appVersion, long version, ECDsa key) =>
        Sign(Describe(bundle, name, platform, appVersion, version), key);

    /// <summary>Proof document for a payload, signed by one key.</summary>
    public static byte[] Sign(BundleProofPayload payload, ECDsa key)
    {
        if (key.KeySize != 256)
            throw new ArgumentException($"signing key must be ECDSA P-256, this one has {key.KeySize} bits", nameof(key));
        byte[] payloadBytes = BundleProof.WritePayload(payload);
        byte[] sig = key.SignData(payloadBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return BundleProof.WriteDocument(payloadBytes, [new BundleProofSignature(TrustedKeys.KeyIdOf(key), sig)]);
    }

    /// <summary>Reads a PEM private key ("PRIVATE KEY" or "EC PRIVATE KEY") for signing.</summary>
    /// <exception cref="FormatException">The text holds no ECDSA P-256 private key.</exception>
    public static ECDsa LoadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("signing key is not an ECDSA private key in PEM: " + e.Message, e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new FormatException($"signing key must be ECDSA P-256, this one has {key.KeySize} bits");
        }
        try
        {
            // A public key imports too, but cannot sign.
            key.ExportParameters(true);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new FormatException("signing key holds no private part", e);
        }
        return key;
    }
}
