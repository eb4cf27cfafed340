namespace ContentServer;

/// <summary>What to serve, where, and with which certificate.</summary>
public sealed class ContentServerOptions
{
    public const string DefaultUrl = "https://127.0.0.1:8443";

    /// <summary>Root of the content tree; nothing outside it is ever served.</summary>
    public required string Root { get; init; }

    /// <summary>HTTPS addresses to listen on (IP addresses or "localhost"; port 0 picks a free port).</summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>Folder that keeps the server's certificate and key between starts.</summary>
    public required string CertificateFolder { get; init; }

    /// <summary>Allows addresses other than loopback ones; off so a development tree is not served to the network by accident.</summary>
    public bool AllowRemote { get; init; }

    /// <summary>Where the start lines and one line per request go.</summary>
    public TextWriter Log { get; init; } = Console.Out;

    public TimeProvider Time { get; init; } = TimeProvider.System;
}
