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
/// a path can be given another answer (a status code, a stall until the client gives up, a body that trickles or
/// never ends).
/// </summary>
public sealed class TestContentServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private WebApplication? _app;
    private long _sent;
    private TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public enum Answer
    {
        NotFound,
        ServerError,
        Stall,

        /// <summary>The connection closed without an answer.</summary>
        Drop,

        /// <summary>The file's headers at once, then its body one byte every 100 ms.</summary>
        Trickle,

        /// <summary>A body without a length that goes on until the client leaves.</summary>
        Endless,

        /// <summary>The file's headers and all its bytes but the last at once, the last once <see cref="ReleaseHeld"/> is called.</summary>
        HoldLastByte,
    }

    /// <summary>Root of the tree served; each test sets its own.</summary>
    public string Root { get; set; } = Path.GetTempPath();

    /// <summary>"127.0.0.1:port", the content host setting.</summary>
    public string Host { get; private set; } = "";

    public string CertificatePem { get; private set; } = "";

    /// <summary>Paths requested since <see cref="Reset"/>, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The connection each request since <see cref="Reset"/> came on, by path, in order.</summary>
    public ConcurrentQueue<(string Path, string Connection)> Connections { get; } = new();

    /// <summary>Body bytes handed to the connection for trickling and endless answers since <see cref="Reset"/>.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public void Respond(string pathEnd, Answer answer) => _answers[pathEnd] = answer;

    /// <summary>Lets every <see cref="Answer.HoldLastByte"/> answer send its last byte.</summary>
    public void ReleaseHeld() => _held.TrySetResult();

    public void Reset(string root)
    {
        Root = root;
        _answers.Clear();
        _held.TrySetResult();
        _held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Clear();
        Connections.Clear();
        Interlocked.Exchange(ref _sent, 0);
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
        Connections.Enqueue((path, context.Connection.Id));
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
                case Answer.Drop:
                    context.Abort();
                    return;
                case Answer.Trickle:
                    await Trickle(context, path);
                    return;
                case Answer.Endless:
                    await Endless(context);
                    return;
                case Answer.HoldLastByte:
                    await HoldLastByte(context, path);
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
        var file = FileOf(path);
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    private string FileOf(string path) => Path.Combine(Root, path.TrimStart('/'));

    private async Task Trickle(HttpContext context, string path)
    {
        var bytes = await File.ReadAllBytesAsync(FileOf(path));
        context.Response.ContentLength = bytes.Length;
        try
        {
            await context.Response.Body.FlushAsync(context.RequestAborted);
            foreach (var b in bytes)
            {
                await context.Response.Body.WriteAsync(new[] { b }, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                Interlocked.Increment(ref _sent);
                await Task.Delay(100, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    private async Task HoldLastByte(HttpContext context, string path)
    {
        var bytes = await File.ReadAllBytesAsync(FileOf(path));
        var held = _held.Task;
        context.Response.ContentLength = bytes.Length;
        try
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length - 1), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await held.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(bytes.AsMemory(bytes.Length - 1), context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    private async Task Endless(HttpContext context)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            await EndlessBody(context, chunk);
        }
        finally
        {
            Interlocked.Increment(ref _endlessEnded);
        }
    }

    private int _endlessEnded;

    /// <summary>Endless bodies that have ended: cut by the client, or at their own 1 GiB.</summary>
    public int EndlessEnded => Volatile.Read(ref _endlessEnded);

    private async Task EndlessBody(HttpContext context, byte[] chunk)
    {
        try
        {
            // Ends by itself after 1 GiB, past any cap a client should have.
            for (var i = 0; i < 16 * 1024 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                // Counted as handed over: a client that cuts the body at once may close before the write completes.
                Interlocked.Add(ref _sent, chunk.Length);
                // Once the connection is gone its writes complete without sending, a little before the request counts
                // as aborted: the writer's result says so at once.
                var written = await context.Response.BodyWriter.WriteAsync(chunk, context.RequestAborted);
                if (written.IsCompleted || written.IsCanceled) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }
}
