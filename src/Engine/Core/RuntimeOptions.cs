namespace Engine;

/// <summary>
/// Settings of one runtime. The player fills them from its settings file and command line; tests set
/// what they need and leave the rest at the defaults.
/// </summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder that survives restarts (stored bundle, preferences, log file). Created when missing.
    /// Null: a fresh temporary folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Read-only folder shipped with the player (built-in bundle and manifest).</summary>
    public string? BuiltInDataPath { get; init; }

    /// <summary>Folder of the built-in resources loaded by path.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>Which player the runtime runs as.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Separator of the platform's file paths; a setting so tests can run as any player.</summary>
    public char DirectorySeparator { get; init; } = Path.DirectorySeparatorChar;

    /// <summary>Overrides the system language taken from the operating system's culture.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    /// <summary>Overrides the network reachability test; read at each test, so it may change while the runtime runs.</summary>
    public NetworkReachability? Reachability { get; set; }

    /// <summary>Host (and port) of the content server, without scheme.</summary>
    public string ContentHost { get; init; } = "127.0.0.1:8443";

    /// <summary>PEM of one extra certificate trusted for HTTPS (a private content server).</summary>
    public string? TrustedCertificatePem { get; init; }

    /// <summary>Cap on the bytes of one web response.</summary>
    public long MaxResponseBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Screen size in pixels when no backend sets it.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Seed of the random source; null seeds from the operating system.</summary>
    public int? Seed { get; init; }

    /// <summary>Longest frame time fed to the clock, so a stall does not fire every timer at once.</summary>
    public float MaxDeltaTime { get; init; } = 0.1f;
}
