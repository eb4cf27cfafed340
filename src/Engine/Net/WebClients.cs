using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The shared HTTP client. There is one per extra trusted certificate (most processes have just the
/// one without), so that a connection trusted under one setting is never reused under another.
/// </summary>
internal static class WebClients
{
    // Lazy, so a request made while Prepare still builds the client waits for that one instead of building its own.
    private static readonly ConcurrentDictionary<string, Lazy<HttpClient>> Clients = new(StringComparer.Ordinal);

    public static HttpClient For(string? trustedCertificatePem) =>
        Clients.GetOrAdd(trustedCertificatePem ?? string.Empty,
            pem => new Lazy<HttpClient>(() => Create(pem.Length == 0 ? null : X509Certificate2.CreateFromPem(pem)))).Value;

    /// <summary>
    /// Makes the client for <paramref name="trustedCertificatePem"/> and readies what its first request would
    /// otherwise pay for on the spot: the TLS library, the system trust store and the chain engine, and with
    /// <paramref name="runPipeline"/> the request pipeline.
    /// </summary>
    public static async Task PrepareAsync(string? trustedCertificatePem, bool runPipeline)
    {
        // The system trust's load (see WarmSystemTrust) goes first, beside the client's creation; the chain
        // check against an extra certificate is then readied after it, not racing it for the same files.
        var system = WarmSystemTrust();
        var trust = string.IsNullOrEmpty(trustedCertificatePem)
            ? system
            : system.ContinueWith(_ => BuildExtraRootChainOnce(trustedCertificatePem), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        For(trustedCertificatePem);
        if (runPipeline) await RunPipelineOnce().ConfigureAwait(false);
        await trust.ConfigureAwait(false);
    }

    private static readonly Lazy<Task> SystemTrust = new(() => Task.Run(BuildSystemChainOnceAsync));

    /// <summary>
    /// Starts, once per process, the chain engine's first build: it reads the whole system trust store, every
    /// certificate file of it (over 100 ms), with an extra trusted certificate as well, and every handshake's
    /// check waits for it. It needs no setting, so a host can start it before it has read any.
    /// </summary>
    public static Task WarmSystemTrust() => SystemTrust.Value;

    private static void BuildExtraRootChainOnce(string trustedCertificatePem)
    {
        using var chain = new X509Chain();
        using var root = X509Certificate2.CreateFromPem(trustedCertificatePem);
        chain.ChainPolicy = ExtraRootPolicy(root);
        chain.Build(root);
    }

    private static async Task BuildSystemChainOnceAsync()
    {
        // The certificate the chain is built for is made beside the load, not after it: a handshake that comes as
        // the load ends would otherwise wait for its making too.
        var made = Task.Run(MakeWarmUpCertificate);
        // Opening the system's root store is that load, shared with the chain engine; it goes first, so a handshake
        // waits for no more than it. The chain built after it readies the chain engine's own code.
        using (var roots = new X509Store(StoreName.Root, StoreLocation.LocalMachine))
        {
            // Opening alone reads nothing yet; the first look at its certificates loads them.
            roots.Open(OpenFlags.ReadOnly);
            foreach (var root in roots.Certificates) root.Dispose();
        }
        using var cert = await made.ConfigureAwait(false);
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.Build(cert);
    }

    private static X509Certificate2 MakeWarmUpCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=warm-up", key, HashAlgorithmName.SHA256);
        return request.CreateSelfSigned(DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddYears(100));
    }

    /// <summary>
    /// One request through a client whose connector refuses at once, so nothing leaves the process: the
    /// pipeline's first run (some 30 ms) and its failure path are paid here rather than by the first request.
    /// </summary>
    private static async Task RunPipelineOnce()
    {
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = (_, _) => ValueTask.FromException<Stream>(new IOException("not connected: warming up")),
        };
        using var dry = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Get, "https://warm-up.invalid/");
        try
        {
            using var response = await dry.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            // Expected: that is the path a refused first request takes too.
        }
    }

    private static HttpClient Create(X509Certificate2? extraRoot)
    {
        var ssl = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, chain, errors) => Validate(extraRoot, cert, chain, errors),
        };
        if (extraRoot is not null)
        {
            // The handshake's own chain check trusts the extra certificate alone; Validate still accepts what the
            // system trusts.
            ssl.CertificateChainPolicy = ExtraRootPolicy(extraRoot);
        }
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // followed by hand: HTTPS on the same host only
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
            SslOptions = ssl,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static X509ChainPolicy ExtraRootPolicy(X509Certificate2 extraRoot)
    {
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(extraRoot);
        return policy;
    }

    /// <summary>Connects with the current connect timeout (read per connection, so tests can shorten it).</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var timeout = WebRequest.ConnectTimeout;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeout.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The system's trust always; the extra certificate only widens it, never the host name check. With an extra
    /// certificate, <paramref name="errors"/> come from the check against it, so a chain error is checked
    /// again against the system's trust.
    /// </summary>
    internal static bool Validate(X509Certificate2? extraRoot, X509Certificate? cert, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (extraRoot is null || cert is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The intermediates the server sent, so a chain the system trusts builds as it would have in the handshake.
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        using var leaf = new X509Certificate2(cert);
        return chain.Build(leaf);
    }
}
