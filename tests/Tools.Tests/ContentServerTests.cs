/*
 * Sends requests to the server started by the shared fixture and checks status, body, headers and
 * log lines. Ordinary requests go through the fixture's HttpClient. Paths that try to leave the
 * served tree go through RawGet, which writes the request over TLS itself so that the path arrives
 * exactly as given. The tests share one server and one growing log, so they search the log for a
 * line instead of comparing it whole.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using ContentServer;

namespace Tools.Tests;

public sealed class ContentServerTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const string Folder = "/hot/update/ddl/V2.2.1/latest/Android/";

    [Fact]
    public async Task Serves_a_file_whole_and_by_range_over_https_on_loopback()
    {
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(server.BaseAddress.Host)));

        byte[] whole = await server.Client.GetByteArrayAsync(Folder + "common");
        using var request = new HttpRequestMessage(HttpMethod.Get, Folder + "common");
        // Both ends of an HTTP range are inclusive, so 100 to 199 is 100 bytes, which is the slice
        // 100..200 in C#, where the end is excluded.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);
        using var partial = await server.Client.SendAsync(request);

        Assert.Equal(server.Bundle, whole);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(server.Bundle[100..200], await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes 100-199/1000", partial.Content.Headers.ContentRange?.ToString());
        Assert.Contains($"GET {Folder}common 206 100 bytes range bytes=100-199", server.Log.ToString());
    }

    [Theory]
    [InlineData("common", "application/octet-stream")]
    [InlineData("common.manifest", "text/plain; charset=utf-8")]
    [InlineData("common.sig", "application/json")]
    public async Task Each_published_file_has_its_content_type(string file, string contentType)
    {
        using var response = await server.Client.GetAsync(Folder + file);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
    }

    /// <summary>
    /// The second case names a folder that does exist in the tree: it gets a 404 too, not a
    /// listing.
    /// </summary>
    [Theory]
    [InlineData("/hot/update/ddl/V2.2.1/latest/iOS/common")]
    [InlineData("/hot/update/ddl/")]
    public async Task A_missing_file_or_a_folder_is_404(string path)
    {
        using var response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains($"GET {path} 404", server.Log.ToString());
    }

    /// <summary>
    /// The cases cover plain dots, dots written as %2e, and slashes and backslashes written as %2f
    /// and %5c, since a path may be decoded after it has been checked.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/hot/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/hot/..%2f..%2fsecret.txt")]
    [InlineData("/hot/..%5c..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    public async Task Paths_that_climb_out_of_the_tree_never_reach_a_file_outside_it(string path)
    {
        // Sent by hand: HTTP clients tidy such paths before they leave.
        string response = await RawGet(path);

        Assert.DoesNotContain(ContentServerFixture.Secret, response);
        Assert.Matches(@"^HTTP/1\.1 4\d\d", response);
    }

    private async Task<string> RawGet(string path)
    {
        var expected = X509Certificate2.CreateFromPem(server.CertificatePem);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        // The server's certificate is accepted by its hash alone, so chain and name errors do not
        // matter on this connection.
        using var tls = new SslStream(tcp.GetStream(), false, (_, cert, _, _) => cert != null && cert.GetCertHashString() == expected.GetCertHashString());
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        // Connection: close makes the server end the stream after its answer; without it,
        // ReadToEndAsync would wait for as long as the connection is kept open.
        await tls.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(tls, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
