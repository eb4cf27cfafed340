namespace Main.Proof;

/// <summary>The signed statement about one bundle: what it is for and which bytes it is.</summary>
/// <param name="Name">The bundle's own name: the last part of the address it is served at ("common" for the
/// script bundle), so a proof made for one bundle never passes for another.</param>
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
}
