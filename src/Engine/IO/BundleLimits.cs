namespace Engine;

/// <summary>What an archive may hold. The one place these limits are set.</summary>
public sealed record BundleLimits
{
    /// <summary>Most entries in one archive.</summary>
    public int MaxEntries { get; init; } = 10_000;

    /// <summary>Largest inflated size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Largest inflated size of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 1024L * 1024 * 1024;

    /// <summary>The limits archives are opened with; tests lower them.</summary>
    public static BundleLimits Current { get; set; } = new();
}
