namespace Main.Proof;

/// <summary>One signature of a proof: the signer's key id and the DER-encoded ECDSA signature.</summary>
public sealed record BundleProofSignature(string KeyId, byte[] Sig);
