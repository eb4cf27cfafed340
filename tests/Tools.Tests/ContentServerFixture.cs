/*
 * Starts a real HTTPS content server over a temporary folder and keeps it running for the tests
 * that share the fixture. The address, certificate text and client are filled in by
 * InitializeAsync, so they are usable only after it has finished. The server's log goes to a
 * string writer that tests can search.
 */
using System.Security.Cryptography.X509Certificates;
using ContentServer;
using Microsoft.AspNetCore.Builder;

namespace Tools.Tests;

/// <summary>A content server on a free loopback port, serving a small tree, with a client that trusts its certificate.</summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Written beside the served tree, not in it, so finding this text in a response proves that a
    /// request got outside.
    /// </summary>
    public const string Secret = "outside-the-tree";

    private readonly TempFolder _temp = new();
    private WebApplication? _app;

    public StringWriter Log { get; } = new();

    public Uri BaseAddress { get; private set; } = null!;

    public string CertificatePem { get; private set; } = "";

    public HttpClient Client { get; private set; } = null!;

    /// <summary>
    /// Byte i holds i modulo 256, so byte 300 is 44 and a range read from a wrong offset shows up.
    /// </summary>
    public byte[] Bundle { get; } = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    public async Task InitializeAsync()
    {
        string folder = "tree/hot/update/ddl/V2.2.1/latest/Android/";
        Directory.CreateDirectory(_temp[folder]);
        File.WriteAllBytes(_temp[folder + "common"], Bundle);
        _temp.Write(folder + "common.manifest", "name: common\nversion: 1\n");
        _temp.Write(folder + "common.sig", "{}");
        _temp.Write("secret.txt", Secret);

        _app = ContentServerApp.Build(new ContentServerOptions
        {
            Root = _temp["tree"],
            Urls = ["https://127.0.0.1:0"],
            CertificateFolder = _temp["cert"],
            Log = Log,
        });
        await _app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start.
        BaseAddress = new Uri(_app.Urls.Single());
        CertificatePem = File.ReadAllText(ContentServerApp.CertificatePemPath(_temp["cert"]));
        Client = new HttpClient(TrustingHandler(CertificatePem)) { BaseAddress = BaseAddress };
    }

    /// <summary>A handler that trusts this one certificate as a root and still checks the host name.</summary>
    public static SocketsHttpHandler TrustingHandler(string pem)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(pem));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = policy;
        return handler;
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        // The server stops before its folder is deleted, so no file is removed while it is still
        // serving.
        if (_app != null)
            await _app.DisposeAsync();
        _temp.Dispose();
    }
}
