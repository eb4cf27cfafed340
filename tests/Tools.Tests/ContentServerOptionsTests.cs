/*
 * Checks which options the content server accepts when it is built, and how it looks after its
 * certificate on disk. The tests call Build without starting the server, so nothing listens on the
 * addresses used. Each test gets its own temporary folder with an empty tree to serve, and Options
 * fills in the settings that a test does not vary.
 */
using ContentServer;

namespace Tools.Tests;

public sealed class ContentServerOptionsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public ContentServerOptionsTests() => Directory.CreateDirectory(_temp["tree"]);

    public void Dispose() => _temp.Dispose();

    private ContentServerOptions Options(string url, bool allowRemote = false, string cert = "cert", TimeProvider? time = null) => new()
    {
        Root = _temp["tree"],
        Urls = [url],
        CertificateFolder = _temp[cert],
        AllowRemote = allowRemote,
        Log = TextWriter.Null,
        Time = time ?? TimeProvider.System,
    };

    [Theory]
    [InlineData("https://0.0.0.0:0", "--allow-remote")]
    [InlineData("https://*:0", "--allow-remote")]
    [InlineData("https://192.168.1.10:0", "--allow-remote")]
    [InlineData("https://[::]:0", "--allow-remote")]
    [InlineData("http://127.0.0.1:0", "only https://")]
    [InlineData("https://example.com:443", "IP address or localhost")]
    [InlineData("https://127.0.0.1", "HOST:PORT")]
    public void Refuses_addresses_that_are_not_https_on_loopback(string url, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => ContentServerApp.Build(Options(url)));

        Assert.Contains(message, error.Message);
        // The refusal must come before the certificate is made: a rejected address leaves no
        // folder behind.
        Assert.False(Directory.Exists(_temp["cert"]));
    }

    [Fact]
    public async Task Allow_remote_lets_a_non_loopback_address_through()
    {
        // There is no assertion because Build throws on a refused address; getting past this line
        // is the result.
        await using var app = ContentServerApp.Build(Options("https://0.0.0.0:0", allowRemote: true));
    }

    [Fact]
    public void Refuses_a_certificate_folder_inside_the_served_tree()
    {
        var error = Assert.Throws<ArgumentException>(() => ContentServerApp.Build(Options("https://127.0.0.1:0", cert: "tree/cert")));

        Assert.Contains("private key", error.Message);
    }

    [Fact]
    public async Task Keeps_its_certificate_across_starts_and_renews_it_near_its_end()
    {
        string pem = ContentServerApp.CertificatePemPath(_temp["cert"]);
        await using (ContentServerApp.Build(Options("https://127.0.0.1:0"))) { }
        string first = File.ReadAllText(pem);
        await using (ContentServerApp.Build(Options("https://127.0.0.1:0"))) { }
        string second = File.ReadAllText(pem);
        // A clock 360 days ahead brings the stored certificate close enough to its end for Build
        // to replace it, while the second build, at the present time, kept the same text.
        await using (ContentServerApp.Build(Options("https://127.0.0.1:0", time: new ShiftedTime(TimeSpan.FromDays(360))))) { }
        string renewed = File.ReadAllText(pem);

        Assert.Equal(first, second);
        Assert.NotEqual(first, renewed);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the key
        // file must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_temp["cert"], ServerCertificate.KeyFileName)));
    }

    private sealed class ShiftedTime(TimeSpan shift) : TimeProvider
    {
        /// <summary>
        /// System here is the static TimeProvider.System property inherited from the base class,
        /// not the namespace.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + shift;
    }
}
