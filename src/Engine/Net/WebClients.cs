using System.Collections.Concurrent;
using System.Text;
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
        var exchange = Exchange.Value;
        if (runPipeline) await RunPipelineOnce().ConfigureAwait(false);
        await trust.ConfigureAwait(false);
        await exchange.ConfigureAwait(false);
    }

    /// <summary>
    /// Two requests on one connection, in plain HTTP, to a responder of this process's own on loopback, through the
    /// code the real requests take: the socket engine's first connect, the HTTP exchange, the body's read and the
    /// reuse of a connection are then ready when the first real request needs them, rather than paid for after its
    /// connection is accepted. Nothing leaves the machine: the client connects only to that responder. It needs no
    /// certificate, so it waits for nothing the trust load does. True when both answers came whole; a failure is
    /// otherwise ignored.
    /// </summary>
    internal static async Task<bool> ExchangeOnce()
    {
        try
        {
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            var responder = new DnsEndPoint(IPAddress.Loopback.ToString(), ((IPEndPoint)listener.LocalEndPoint!).Port);
            var answering = AnswerTwiceAsync(listener, deadline.Token);
            using var handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                ConnectCallback = async (_, token) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        await socket.ConnectAsync(responder, token).ConfigureAwait(false);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            using var client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            var uri = new Uri("http://warm-up.invalid/");
            var whole = true;
            for (var i = 0; i < 2; i++) whole &= await WebRequest.FetchOnceAsync(client, uri, deadline.Token).ConfigureAwait(false) == ExchangeBody;
            await answering.ConfigureAwait(false);
            return whole;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException)
        {
            // The real requests then pay for it themselves.
            return false;
        }
    }

    // Once per process, however often a host prepares: one listener, one exchange.
    private static readonly Lazy<Task<bool>> Exchange = new(ExchangeOnce);

    private const int ExchangeBody = 64 * 1024;

    private static readonly byte[] ExchangeAnswer =
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {ExchangeBody}\r\n\r\n"), .. new byte[ExchangeBody]];

    private static async Task AnswerTwiceAsync(Socket listener, CancellationToken token)
    {
        using var socket = await listener.AcceptAsync(token).ConfigureAwait(false);
        var head = new byte[4096];
        for (var i = 0; i < 2; i++)
        {
            // A GET ends with its blank line.
            var read = 0;
            while (!head.AsSpan(0, read).EndsWith("\r\n\r\n"u8))
            {
                if (read == head.Length) return;
                var n = await socket.ReceiveAsync(head.AsMemory(read), token).ConfigureAwait(false);
                if (n == 0) return;
                read += n;
            }
            await socket.SendAsync(ExchangeAnswer, token).ConfigureAwait(false);
        }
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
