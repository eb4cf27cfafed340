namespace Main.Proof;

/// <summary>The signed statement about one bundle: what it is for and which bytes it is.</summary>
/// <param name="Sha256">Hex SHA-256 of the bundle bytes.</param>
public sealed record BundleProofPayload(
    string Type,
    string Name,
    string Platform,
    string AppVersion,
    long Version,
    long Length,
    string Sha256)
{
    public const string CurrentType = "bundle-proof/1";

    public const string BundleName = "common";
}
