namespace Main.Proof;

/// <summary>Outcome of checking a bundle against its proof.</summary>
public enum ProofReason
{
    Passed = 0,
    /// <summary>The proof is not a well-formed bundle-proof/1 document.</summary>
    MalformedProof,
    /// <summary>The proof is larger than <see cref="BundleProof.MaxBytes"/>.</summary>
    ProofTooLarge,
    /// <summary>No signature carries the key id of a trusted key.</summary>
    UnknownKey,
    /// <summary>Signatures by trusted keys are present but none verifies.</summary>
    BadSignature,
    WrongName,
    WrongPlatform,
    WrongAppVersion,
    WrongLength,
    WrongDigest,
    /// <summary>The proof's version is below the floor.</summary>
    Rollback,
    /// <summary>The proof's version equals the floor but names other bytes.</summary>
    SameVersionDifferentDigest,
}
