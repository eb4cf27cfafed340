namespace Main.Launch;

/// <summary>The lowest bundle version a download may carry, and the digest of the bytes already known at that version.</summary>
public readonly record struct VersionFloor(long Version, string Sha256);
