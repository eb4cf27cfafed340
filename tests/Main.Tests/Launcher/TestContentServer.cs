using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Main.Tests.Launcher;

/// <summary>
/// A loopback HTTPS server for one content tree, with its own certificate. Files come from <see cref="Root"/>;
/// a path can be given another answer (a status code, or a stall until the client gives up).
/// </summary>
public sealed class TestContentServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private WebApplication? _app;

    public enum Answer
    {
        NotFound,
        ServerError,
        Stall,
    }

    /// <summary>Root of the tree served; each test sets its own.</summary>
    public string Root { get; set; } = Path.GetTempPath();

    /// <summary>"127.0.0.1:port", the content host setting.</summary>
    public string Host { get; private set; } = "";

    public string CertificatePem { get; private set; } = "";

    /// <summary>Paths requested since <see cref="Reset"/>, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Respond(string pathEnd, Answer answer) => _answers[pathEnd] = answer;

    public void Reset(string root)
    {
        Root = root;
        _answers.Clear();
        Requests.Clear();
    }

    public async Task InitializeAsync()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        CertificatePem = certificate.ExportCertificatePem();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        _app = builder.Build();
        _app.Run(Serve);
        await _app.StartAsync();
        Host = new Uri(_app.Urls.First()).Authority;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        Requests.Enqueue(path);
        foreach (var (end, answer) in _answers)
        {
            if (!path.EndsWith(end, StringComparison.Ordinal)) continue;
            switch (answer)
            {
                case Answer.NotFound:
                    context.Response.StatusCode = 404;
                    return;
                case Answer.ServerError:
                    context.Response.StatusCode = 500;
                    await context.Response.WriteAsync("broken");
                    return;
                default:
                    try
                    {
                        await Task.Delay(Timeout.Infinite, context.RequestAborted);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    return;
            }
        }
        var file = Path.Combine(Root, path.TrimStart('/'));
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
