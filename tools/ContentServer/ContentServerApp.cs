/*
 * Sets up a Kestrel server that hands out the files under one folder over HTTPS. Build checks the
 * options, obtains the certificate, binds the addresses and lays out the pipeline: request
 * logging, then static files, then a 404 for whatever is left. The caller starts the returned app,
 * and the log then receives the folder, the bound addresses and the certificate path.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>A static HTTPS server for a content tree: files only, ranges, no listings, nothing outside the root.</summary>
public static class ContentServerApp
{
    /// <summary>Builds the server; start it with <c>StartAsync</c> and read the bound addresses from <c>Urls</c>.</summary>
    /// <exception cref="ArgumentException">A bad address, a non-loopback one without <see cref="ContentServerOptions.AllowRemote"/>,
    /// a missing root, or a certificate folder inside the root.</exception>
    public static WebApplication Build(ContentServerOptions options)
    {
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
            throw new ArgumentException($"content root {options.Root} does not exist");
        string certFolder = Path.GetFullPath(options.CertificateFolder);
        if (IsInside(certFolder, root))
            throw new ArgumentException($"certificate folder {options.CertificateFolder} lies inside the content root, which would serve its private key");

        // These checks come before LoadOrCreate, so refused options never reach the certificate
        // step.
        var addresses = options.Urls.Select(ListenAddress.Parse).ToList();
        if (addresses.Count == 0)
            throw new ArgumentException("give at least one address to listen on");
        var remote = addresses.FirstOrDefault(a => !a.IsLoopback);
        if (remote != null && !options.AllowRemote)
            throw new ArgumentException($"{remote.Address} is not a loopback address; pass --allow-remote to serve the tree to other machines");

        var (certificate, pemPath) = ServerCertificate.LoadOrCreate(certFolder, CertificateNames(addresses), options.Time);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        // Framework logging is dropped; what the server reports goes through the log writer below.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            foreach (var address in addresses)
            {
                // ListenLocalhost covers both the IPv4 and IPv6 loopback. The other branch relies
                // on Address being set whenever IsLocalhost is false.
                if (address.IsLocalhost)
                    kestrel.ListenLocalhost(address.Port, listen => listen.UseHttps(certificate));
                else
                    kestrel.Listen(address.Address!, address.Port, listen => listen.UseHttps(certificate));
            }
        });

        var app = builder.Build();
        // Requests run in parallel and share this writer, so it is wrapped to keep calls from
        // interleaving.
        var log = TextWriter.Synchronized(options.Log);
        // Registered before the static files so that it wraps them; placed after, it would miss
        // the requests they answer.
        app.Use(async (context, next) =>
        {
            // The time runs until the response starts, so sending the body is not counted.
            long start = Stopwatch.GetTimestamp();
            // Logged as the response starts, so the line is there before the client has its answer.
            context.Response.OnStarting(() =>
            {
                log.WriteLine(RequestLine(context, Stopwatch.GetElapsedTime(start)));
                return Task.CompletedTask;
            });
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                // Covers failures before the response begins. Once it has begun, the request line
                // is already written and the exception passes through without a second one.
                log.WriteLine($"{context.Request.Method} {context.Request.Path} failed: {e.GetType().Name}");
                throw;
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            // The provider refuses paths that climb out of the root and hidden (dot) files.
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        // Reached when the static files pass a request on: a missing file, a folder, or a method
        // other than GET or HEAD. A POST to an existing file therefore gets 404 too.
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        // Waits for the start because ports chosen by the system are known only after binding.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            log.WriteLine($"serving {root}");
            foreach (string url in app.Urls)
                log.WriteLine($"listening on {url}");
            log.WriteLine($"certificate: {pemPath}");
        });
        return app;
    }

    /// <summary>Path of the certificate PEM clients should trust, for a folder given to <see cref="Build"/>.</summary>
    public static string CertificatePemPath(string certificateFolder) =>
        Path.Combine(Path.GetFullPath(certificateFolder), ServerCertificate.CertificateFileName);

    /// <summary>
    /// Size and range appear only when present, for example "GET /a.png 206 100 bytes range
    /// bytes=0-99 1.2 ms".
    /// </summary>
    private static string RequestLine(HttpContext context, TimeSpan elapsed)
    {
        var request = context.Request;
        string length = context.Response.ContentLength is long n ? $" {n} bytes" : "";
        string range = request.Headers.Range.Count > 0 ? $" range {request.Headers.Range}" : "";
        return $"{request.Method} {request.Path}{request.QueryString} {context.Response.StatusCode}{length}{range} {elapsed.TotalMilliseconds:F1} ms";
    }

    /// <summary>
    /// Assigning by index replaces a mapping that already exists, where Add would throw. Extensions
    /// without a mapping fall back to the default type set in Build.
    /// </summary>
    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".manifest"] = "text/plain; charset=utf-8";
        types.Mappings[".sig"] = "application/json";
        types.Mappings[".bytes"] = "application/octet-stream";
        types.Mappings[".json"] = "application/json";
        return types;
    }

    /// <summary>
    /// Names passed on for the certificate. The loopback names are included whatever the options
    /// say, and Distinct drops repeats. The two "any" addresses are skipped, since they mean every
    /// interface and are not something a client connects to.
    /// </summary>
    private static List<string> CertificateNames(IEnumerable<ListenAddress> addresses)
    {
        var names = new List<string> { "localhost", IPAddress.Loopback.ToString(), IPAddress.IPv6Loopback.ToString() };
        foreach (var address in addresses)
        {
            if (address.Address != null && !address.Address.Equals(IPAddress.IPv6Any) && !address.Address.Equals(IPAddress.Any))
                names.Add(address.Address.ToString());
        }
        return names.Distinct().ToList();
    }

    private static bool IsInside(string path, string root)
    {
        // The trailing separator keeps siblings apart: "content-certs" begins with "content" but
        // not with "content/".
        string rootWithSeparator = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return path == Path.TrimEndingDirectorySeparator(root) || path.StartsWith(rootWithSeparator, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
