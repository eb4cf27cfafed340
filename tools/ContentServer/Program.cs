/*
 * Turns the command line into a ContentServerOptions and runs the server until shutdown. Main only
 * declares the options and the action; the final Invoke runs that action if parsing succeeds, and
 * the number it returns becomes the process exit code.
 */
using System.CommandLine;
using Microsoft.Extensions.Hosting;

namespace ContentServer;

internal static class Program
{
    public static int Main(string[] args)
    {
        var root = new Option<DirectoryInfo>("--root", "-r") { Description = "Root of the content tree to serve", Required = true };
        var urls = new Option<string?>("--urls") { Description = $"HTTPS addresses, ';' between them (default {ContentServerOptions.DefaultUrl})" };
        // Nullable so that an absent option differs from port 0, which is a valid value and picks
        // a free port.
        var port = new Option<int?>("--port") { Description = "Port on 127.0.0.1 (instead of --urls)" };
        var certDir = new Option<DirectoryInfo?>("--cert-dir")
        {
            Description = "Folder keeping the server certificate (default: TaleShell/content-server in the user's local data folder)",
        };
        var allowRemote = new Option<bool>("--allow-remote") { Description = "Allow addresses other than loopback ones" };
        var command = new RootCommand("Serves a content tree over HTTPS, on loopback by default.") { root, urls, port, certDir, allowRemote };
        command.SetAction(async (parse, cancel) =>
        {
            string? urlList = parse.GetValue(urls);
            int? portNumber = parse.GetValue(port);
            if (urlList != null && portNumber != null)
            {
                Console.Error.WriteLine("error: give --urls or --port, not both");
                return 1;
            }
            var options = new ContentServerOptions
            {
                Root = parse.GetRequiredValue(root).FullName,
                Urls = portNumber is int p ? [$"https://127.0.0.1:{p}"]
                    : urlList?.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [ContentServerOptions.DefaultUrl],
                CertificateFolder = parse.GetValue(certDir)?.FullName ?? DefaultCertificateFolder(),
                AllowRemote = parse.GetValue(allowRemote),
            };
            // Argument and I/O failures from building, starting or running become one line on
            // stderr and exit code 1; other exception types are not caught here.
            try
            {
                await using var app = ContentServerApp.Build(options);
                await app.StartAsync(cancel);
                await app.WaitForShutdownAsync(cancel);
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or IOException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command.Parse(args).Invoke();
    }

    /// <summary>
    /// Without the Create option, GetFolderPath returns an empty string for a missing folder, and
    /// the combined path would become relative to the working directory.
    /// </summary>
    private static string DefaultCertificateFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "TaleShell", "content-server");
}
