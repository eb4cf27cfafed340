/*
 * Runs a real HTTPS server inside the test process, so that client code can be tried over TLS
 * without a network. StartAsync makes the certificate, lets the caller map its routes, starts
 * listening and then fills in BaseUrl; the private constructor makes it the way in from outside. A
 * client has to be told to accept Certificate or CertificatePem, as no authority has signed it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.IO;

/// <summary>Kestrel on 127.0.0.1 with a self-signed certificate made here; routes are plain delegates.</summary>
internal sealed class LoopbackHttpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackHttpsServer(WebApplication app, X509Certificate2 certificate)
    {
        _app = app;
        Certificate = certificate;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>
    /// Holds the certificate without its private key, which is enough for a client that has to
    /// accept it.
    /// </summary>
    public string CertificatePem => Certificate.ExportCertificatePem();

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackHttpsServer> StartAsync(Action<WebApplication> routes)
    {
        var certificate = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in tests running side by side do not
        // collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        routes(app);
        var server = new LoopbackHttpsServer(app, certificate);
        await app.StartAsync();
        // The chosen port is known only after StartAsync. The slash is trimmed so that callers can
        // append a path that begins with one.
        server.BaseUrl = app.Urls.First().Replace("[::]", "127.0.0.1").TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping waits for open requests; the limit keeps a route that hangs from holding up the
        // test for more than about a second.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // Clients compare the host in the URL with these names, and an address needs an entry of
        // the address kind.
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // Beginning five minutes in the past keeps the certificate valid when clock readings
        // differ slightly.
        using var cert = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        // Kestrel needs the key in a form it can use on every system.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
