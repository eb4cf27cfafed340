using System.Net;

namespace ContentServer;

/// <summary>One parsed listen address: an IP address (or any address, or localhost) and a port.</summary>
public sealed record ListenAddress(IPAddress? Address, bool IsLocalhost, int Port)
{
    public bool IsLoopback => IsLocalhost || (Address != null && IPAddress.IsLoopback(Address));

    /// <summary>Parses "https://HOST:PORT" where HOST is an IP address, "localhost", or "*" / "+" / "0.0.0.0" for any address.</summary>
    /// <exception cref="ArgumentException">Not an HTTPS address of that form.</exception>
    public static ListenAddress Parse(string url)
    {
        const string scheme = "https://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{url}: only https:// addresses are served");
        string rest = url[scheme.Length..].TrimEnd('/');
        int colon = rest.LastIndexOf(':');
        if (colon <= 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], out int port) || port is < 0 or > 65535)
            throw new ArgumentException($"{url}: give the address as https://HOST:PORT");
        string host = rest[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return new ListenAddress(null, true, port);
        if (host is "*" or "+")
            return new ListenAddress(IPAddress.IPv6Any, false, port);
        if (IPAddress.TryParse(host, out var address))
            return new ListenAddress(address, false, port);
        throw new ArgumentException($"{url}: the host must be an IP address or localhost");
    }
}
