namespace Main.Proof;

/// <summary>Thrown when a proof document cannot be read; <see cref="Reason"/> says why in one word.</summary>
public sealed class BundleProofFormatException(ProofReason reason, string message) : Exception(message)
{
    public ProofReason Reason { get; } = reason;
}
