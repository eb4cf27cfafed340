namespace Main.Proof;

/// <summary>Verdict of <see cref="BundleProofVerifier.Verify"/>.</summary>
/// <param name="Payload">The proof's payload once it could be read (also on most failures, for the log).</param>
/// <param name="Detail">One line for the log: what was expected and what was found.</param>
public sealed record BundleProofResult(ProofReason Reason, BundleProofPayload? Payload, string? KeyId, string Detail)
{
    public bool Passed => Reason == ProofReason.Passed;

    public override string ToString() => Passed ? $"passed: {Detail}" : $"{Reason}: {Detail}";
}
