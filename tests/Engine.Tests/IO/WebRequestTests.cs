/*
 * Runs WebRequest against a loopback HTTPS server and against local files, checking results, error
 * texts, threads, deadlines, size caps, redirects and the files that downloads leave.
 * InitializeAsync shortens the static deadlines and starts a server whose routes misbehave in
 * chosen ways; DisposeAsync undoes both. A typical test starts a Runtime that trusts the server's
 * certificate, begins a request and passes it to Finish, which blocks until the background
 * transfer ends and then steps one frame. That step is what makes the outcome visible, so a test
 * that doesn't use Finish has to wait for Transfer and call Step itself, in that order.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.IO;

public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly IoFixture _f = new();
    /// <summary>
    /// The deadlines are static and so shared with other tests in the process. They are captured
    /// here during construction, before InitializeAsync overwrites them, and DisposeAsync reads
    /// them back by index, so the order connect, header, body has to stay the same in both places.
    /// </summary>
    private readonly TimeSpan[] _timeouts = [WebRequest.ConnectTimeout, WebRequest.HeaderTimeout, WebRequest.BodyTimeout];
    /// <summary>
    /// Releases route handlers that would otherwise wait or write on after their test; DisposeAsync
    /// cancels it.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private LoopbackHttpsServer _server = null!;

    public async Task InitializeAsync()
    {
        // Short enough that the slow routes fail quickly. The two half-second values also show up
        // in expected error texts as "0.5 s", so changing them means changing those strings. Tests
        // that need a transfer to stay alive raise them to a minute.
        WebRequest.ConnectTimeout = TimeSpan.FromSeconds(2);
        WebRequest.HeaderTimeout = TimeSpan.FromMilliseconds(500);
        WebRequest.BodyTimeout = TimeSpan.FromMilliseconds(500);
        _server = await LoopbackHttpsServer.StartAsync(app =>
        {
            app.MapGet("/common.manifest", () => "v1\nabc");
            app.MapGet("/missing", () => Results.Text("no such file", statusCode: 404));
            // Nothing is written before the wait, so the client has a connection but gets no
            // status line or headers until the test is torn down.
            app.MapGet("/slow-headers", async () =>
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return "late";
            });
            // Announces 1000 bytes but sends one every 50 ms, so the whole body would need about
            // 50 seconds. Under the half-second body deadline only around ten bytes arrive, yet no
            // single gap is long.
            app.MapGet("/trickle", async (HttpContext c) =>
            {
                c.Response.ContentLength = 1000;
                for (var i = 0; i < 1000 && !_stop.IsCancellationRequested; i++)
                {
                    await c.Response.Body.WriteAsync(new byte[1], _stop.Token);
                    // Without the flush the single bytes could sit in the server's buffer, and the
                    // client would see no progress to count.
                    await c.Response.Body.FlushAsync(_stop.Token);
                    await Task.Delay(50, _stop.Token);
                }
            });
            app.MapGet("/big", () => Results.Bytes(new byte[300_000]));
            app.MapGet("/big-chunked", async (HttpContext c) =>
            {
                // No ContentLength is set, so the client can't know the size in advance. The total
                // is 300 × 1000 = 300,000 bytes, the same as /big, which does announce it.
                for (var i = 0; i < 300; i++) await c.Response.Body.WriteAsync(new byte[1000]);
            });
            app.MapGet("/pattern", () => Results.Bytes(Pattern));
            app.MapGet("/pattern-chunked", async (HttpContext c) =>
            {
                // Pattern's length must stay a multiple of 1000: the slices are always 1000 long,
                // and a shorter remainder would make the last AsMemory call throw.
                for (var i = 0; i < Pattern.Length; i += 1000) await c.Response.Body.WriteAsync(Pattern.AsMemory(i, 1000));
            });
            // Sends 1000 bytes about every 5 ms and never finishes by itself. A client that hangs
            // up cancels the awaits through RequestAborted; _stop is looked at once per round and
            // covers the teardown.
            app.MapGet("/endless", async (HttpContext c) =>
            {
                var chunk = new byte[1000];
                while (!c.RequestAborted.IsCancellationRequested && !_stop.IsCancellationRequested)
                {
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(5, c.RequestAborted);
                }
            });
            // Host and port stay those of the server, so the scheme is the one thing that can get
            // this redirect refused.
            app.MapGet("/to-http", (HttpContext c) => Results.Redirect("http://" + c.Request.Host + "/common.manifest"));
            // Already HTTPS, so a refusal has to come from where it points and not from the
            // scheme.
            app.MapGet("/to-other-host", () => Results.Redirect("https://localhost:1/common.manifest"));
            app.MapGet("/to-same", () => Results.Redirect("/common.manifest"));
            // The location comes from the query string. When it is absent the parameter is null
            // and the response carries the bare status code with no Location header.
            app.MapGet("/redirect/{code:int}", (int code, string? location, HttpContext c) =>
            {
                c.Response.StatusCode = code;
                if (location is not null) c.Response.Headers.Location = location;
                return Task.CompletedTask;
            });
        });
    }

    /// <summary>
    /// Puts the static deadlines back first, so that later tests don't inherit the half-second
    /// values even if shutting the server down fails.
    /// </summary>
    public async Task DisposeAsync()
    {
        (WebRequest.ConnectTimeout, WebRequest.HeaderTimeout, WebRequest.BodyTimeout) = (_timeouts[0], _timeouts[1], _timeouts[2]);
        // Has to come before the server is disposed: /slow-headers waits on this token alone and
        // would still be pending during the shutdown.
        _stop.Cancel();
        await _server.DisposeAsync();
        _f.Dispose();
    }

    // Over two of the slices a download hashes and writes at a time.
    private static readonly byte[] Pattern = Enumerable.Range(0, 2_600_000).Select(i => (byte)(i * 7 % 251)).ToArray();

    /// <summary>Waits for the transfer (bounded by the request's own deadlines), then steps the frame that applies it.</summary>
    private static WebRequest Finish(Runtime runtime, string url, long? cap = null) => Finish(runtime, WebRequest.Get(url, cap), url);

    /// <summary>
    /// Waits for the transfer, checks that nothing has been published yet, then steps one frame and
    /// requires the request to be done. The url only labels the failure message, which is why some
    /// callers pass a path or a plain word.
    /// </summary>
    private static WebRequest Finish(Runtime runtime, WebRequest request, string url)
    {
        // Blocking here keeps the test on the thread that owns the runtime and its context.
        Assert.True(request.Transfer.Wait(TimeSpan.FromSeconds(20)), $"{url} did not finish");
        // The transfer is over at this point, but its outcome belongs to the main thread and is
        // applied by the next Step. Code on the main thread can therefore rely on Result not
        // changing in the middle of a frame when a transfer ends.
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        runtime.Step(1 / 60f);
        Assert.True(request.IsDone);
        return request;
    }

    // Blocking, as in Finish: the test stays on the thread that owns the runtime.
    private static bool TransferEnds(WebRequest request, TimeSpan within) => request.Transfer.Wait(within);

    [Fact]
    public void Trusted_server_answers_with_text_bytes_and_code()
    {
        // The server's own certificate is handed over as extra trust; a runtime started without it
        // gets a connection error for this same URL.
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, _server.BaseUrl + "/common.manifest");

        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("v1\nabc", request.Text);
        Assert.Equal("v1\nabc"u8.ToArray(), request.Data);
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Status_404_is_a_protocol_error_that_keeps_the_body()
    {
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, _server.BaseUrl + "/missing");

        // A complete HTTP exchange with an error status is kept apart from a ConnectionError: the
        // code and the body stay readable, and the error names the URL.
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (request.Result, request.ResponseCode));
        Assert.Equal("no such file", request.Text);
        Assert.Contains("/missing", request.Error);
    }

    [Theory]
    [InlineData("/common.manifest", true)]
    [InlineData("/missing", false)]
    [InlineData("/slow-headers", false)]
    public void Arrived_gets_a_successful_body_on_the_transfer_thread_before_the_request_is_done(string path, bool success)
    {
        var runtime = _f.Start(_server.CertificatePem);
        var main = Environment.CurrentManagedThreadId;
        byte[]? got = null;
        // Thread and doneThen start with the values the test rejects, so a callback that never ran
        // can't pass the checks at the end.
        var thread = main;
        var doneThen = true;
        WebRequest? request = null;
        request = WebRequest.Get(_server.BaseUrl + path, null, body =>
        {
            got = body;
            thread = Environment.CurrentManagedThreadId;
            doneThen = request!.IsDone;
        });

        Finish(runtime, request, path);

        Assert.Equal(success, request.Result == WebRequestResult.Success);
        if (!success)
        {
            // For the 404 and for the header timeout the callback must not run at all, even though
            // the 404 does have a body.
            Assert.Null(got);
            return;
        }
        Assert.Equal("v1\nabc"u8.ToArray(), got);
        // The callback receives the very array that Data later returns, not a copy, so changing it
        // in the callback would change the request's data too.
        Assert.Same(request.Data, got);
        Assert.NotEqual(main, thread);
        Assert.False(doneThen);
    }

    [Theory]
    [InlineData("/common.manifest")]
    [InlineData("/missing")]
    [InlineData("/slow-headers")]
    [InlineData("closed port")]
    public void Ended_gets_every_outcome_with_the_body_the_request_keeps_on_the_transfer_thread_before_it_is_done(string path)
    {
        var runtime = _f.Start(_server.CertificatePem);
        var main = Environment.CurrentManagedThreadId;
        // Port 1 on loopback stands for a server that isn't there, which gives an outcome without
        // any HTTP response.
        var url = path == "closed port" ? "https://127.0.0.1:1/common.manifest" : _server.BaseUrl + path;
        (WebRequestResult Result, byte[]? Body)? got = null;
        var thread = main;
        var doneThen = true;
        WebRequest? request = null;
        request = WebRequest.Get(url, null, (result, body) =>
        {
            // Unlike the callback that takes only a body, this one runs for failures as well, so
            // the result is passed along with the body. If it never ran, got would stay null and
            // the comparison below would fail.
            got = (result, body);
            thread = Environment.CurrentManagedThreadId;
            doneThen = request!.IsDone;
        });

        Finish(runtime, request, path);

        Assert.NotEqual(WebRequestResult.InProgress, request.Result);
        Assert.Equal((request.Result, request.Data), got);
        Assert.NotEqual(main, thread);
        Assert.False(doneThen);
    }

    [Fact]
    public void Ended_does_not_run_for_an_aborted_request()
    {
        var runtime = _f.Start(_server.CertificatePem);
        var ran = false;
        var request = WebRequest.Get(_server.BaseUrl + "/slow-headers", null, (_, _) => ran = true);

        request.Abort();
        // Waiting for the transfer and then stepping gives a late callback both of its chances to
        // run before the flag is checked.
        Assert.True(TransferEnds(request, TimeSpan.FromSeconds(5)));
        runtime.Step(1 / 60f);

        Assert.False(ran);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void What_arrived_throws_is_logged_on_the_main_thread_and_the_request_keeps_its_outcome()
    {
        var runtime = _f.Start(_server.CertificatePem);

        // The callback throws on the transfer thread, where no test could catch it. The exception
        // is expected in the error log once Finish has stepped the frame, while Result stays
        // Success because the body did arrive.
        var request = Finish(runtime, WebRequest.Get(_server.BaseUrl + "/common.manifest", null, _ => throw new InvalidOperationException("next file refused")), "manifest");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Contains(_f.Errors, m => m.Contains("next file refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_certificate_not_trusted_by_the_settings_fails_as_connection_error()
    {
        var runtime = _f.Start(trustedPem: null);

        var request = Finish(runtime, _server.BaseUrl + "/common.manifest");

        // The handshake fails before any response exists, hence code 0 and no data.
        Assert.Equal((WebRequestResult.ConnectionError, 0L, (byte[]?)null), (request.Result, request.ResponseCode, request.Data));
        Assert.Contains("certificate is not trusted", request.Error);
        Assert.Contains(_server.BaseUrl, request.Error);
        // The failure is logged exactly once, with the same text as Error. Successful and aborted
        // requests are expected to log nothing.
        Assert.Equal(request.Error, Assert.Single(_f.Logs).Message);
    }

    /// <summary>
    /// Covers the four combinations of the two switches, since the order in which trust is loaded
    /// and the certificate becomes known must not affect the outcome.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Server_signed_by_the_extra_certificate_is_trusted_while_HTTPS_is_being_prepared_for_it(bool runPipeline, bool trustFirst)
    {
        var pem = _server.CertificatePem;
        // Preparing runs on a worker; a request made meanwhile shares what it has made. A host may have begun
        // loading the system's trust before it knew of the extra certificate.
        if (trustFirst) WebRequest.PrepareTrust();
        WebRequest.Prepare(pem, runPipeline);
        var runtime = _f.Start(pem);

        var request = Finish(runtime, _server.BaseUrl + "/common.manifest");

        Assert.Equal((WebRequestResult.Success, "v1\nabc"), (request.Result, request.Text));
    }

    [Fact]
    public async Task Readying_the_request_code_gets_both_answers_of_its_loopback_exchange_whole()
    {
        // Were they cut or refused, every start would silently pay for that code during its first real request.
        Assert.True(await WebClients.ExchangeOnce());
    }

    [Fact]
    public void Extra_certificate_that_did_not_sign_the_server_leaves_it_untrusted()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        // Carries a loopback name and is valid from five minutes ago until tomorrow, so neither
        // its name nor its dates explain a refusal. What differs is the key, which did not sign
        // the server's certificate.
        var other = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var otherCertificate = other.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var runtime = _f.Start(otherCertificate.ExportCertificatePem());

        var request = Finish(runtime, _server.BaseUrl + "/common.manifest");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("certificate is not trusted", request.Error);
    }

    [Fact]
    public void Refused_connection_fails_as_connection_error()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is
        // running; after Stop nothing listens there and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, $"https://127.0.0.1:{port}/x");

        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.Result, request.ResponseCode));
        Assert.StartsWith($"GET https://127.0.0.1:{port}/x failed:", request.Error);
    }

    [Theory]
    [InlineData("/slow-headers")]
    [InlineData("/trickle")]
    public void Abort_ends_a_request_at_once_stops_its_transfer_and_drops_what_it_would_still_deliver(string path)
    {
        // With deadlines of a minute, a transfer that ends within the ten seconds allowed below
        // must have been ended by the abort and not by a timeout.
        WebRequest.HeaderTimeout = WebRequest.BodyTimeout = TimeSpan.FromMinutes(1);
        var runtime = _f.Start(_server.CertificatePem);
        var request = WebRequest.Get(_server.BaseUrl + path);
        if (path == "/trickle")
        {
            // Under way: some of the body has come in.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (request.DownloadedBytes == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Yield();
            // At least one byte but fewer than the announced 1000, which proves that the abort
            // lands in the middle of the body.
            Assert.InRange(request.DownloadedBytes, 1, 999);
        }

        request.Abort();

        // No Step has run since Abort, so an abort takes effect within the call, unlike an outcome
        // delivered by the transfer.
        Assert.True(request.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, (byte[]?)null), (request.Result, request.Data));
        Assert.EndsWith("aborted", request.Error);
        // The transfer ends long before its one-minute deadlines, and its outcome changes nothing.
        Assert.True(TransferEnds(request, TimeSpan.FromSeconds(10)), "the transfer went on after the abort");
        // This frame would apply whatever the cancelled transfer still reports. The error must go
        // on saying "aborted", and no second failure may be logged.
        runtime.Step(1 / 60f);
        Assert.EndsWith("aborted", request.Error);
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Downloaded_bytes_count_the_body_as_it_arrives()
    {
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, _server.BaseUrl + "/big-chunked");

        // The route announces no length, so the count can only come from the bytes received.
        Assert.Equal(300_000, request.DownloadedBytes);
        Assert.Equal(300_000, request.Data!.Length);
    }

    /// <summary>
    /// The second case shows that the body deadline covers the whole body: a byte comes every 50
    /// ms, so a timeout restarted by each read would not fire.
    /// </summary>
    [Theory]
    [InlineData("/slow-headers", "no response headers within 0.5 s")]
    [InlineData("/trickle", "the body was not complete within 0.5 s")]
    public void Silent_or_trickling_server_fails_within_its_deadline(string path, string why)
    {
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, _server.BaseUrl + path);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.EndsWith(why, request.Error);
    }

    [Theory]
    [InlineData("/big", null, 100_000L)] // announced length over the runtime cap
    [InlineData("/big-chunked", null, 100_000L)] // no length: stops at the cap
    [InlineData("/big", 65_536L, 1_000_000L)] // the request's own cap
    public void Body_over_the_cap_fails_as_connection_error(string path, long? requestCap, long runtimeCap)
    {
        var runtime = _f.Start(_server.CertificatePem, maxResponseBytes: runtimeCap);

        var request = Finish(runtime, _server.BaseUrl + path, requestCap);

        Assert.Equal((WebRequestResult.ConnectionError, (byte[]?)null), (request.Result, request.Data));
        // The cap named is the one that applied: 100,000 from the runtime in the first two cases,
        // 65,536 from the request in the third. There the 300,000-byte body would fit the
        // runtime's 1,000,000, so only the request's own cap can fail it.
        Assert.Contains($"larger than the cap of {requestCap ?? runtimeCap} bytes", request.Error);
    }

    [Theory]
    [InlineData("/to-same", WebRequestResult.Success)]
    [InlineData("/to-http", WebRequestResult.ConnectionError)]
    [InlineData("/to-other-host", WebRequestResult.ConnectionError)]
    public void Redirects_are_followed_only_to_https_on_the_same_host(string path, WebRequestResult expected)
    {
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, _server.BaseUrl + path);

        Assert.Equal(expected, request.Result);
        // Getting the manifest's text shows that the relative Location was resolved and followed,
        // not merely accepted.
        if (expected == WebRequestResult.Success) Assert.Equal("v1\nabc", request.Text);
        else Assert.Contains("refused: only HTTPS on the same host is followed", request.Error);
    }

    [Theory]
    [InlineData(302, null, "HTTP 302 redirect without a Location")]
    [InlineData(301, null, "HTTP 301 redirect without a Location")]
    [InlineData(302, "https://[::1", "HTTP 302 redirect to a Location that is not a URL ('https://[::1')")]
    [InlineData(308, "https://a b/", "HTTP 308 redirect to a Location that is not a URL")]
    public void Redirect_without_a_usable_location_is_a_failed_request(int code, string? location, string why)
    {
        var runtime = _f.Start(_server.CertificatePem);
        // Escaping lets the malformed address travel through the query string unchanged; the
        // server decodes it and sends it back as the Location header.
        var url = $"{_server.BaseUrl}/redirect/{code}" + (location is null ? "" : "?location=" + Uri.EscapeDataString(location));

        var request = Finish(runtime, url);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // A response did arrive, so its code is kept, whereas a refused connection reports 0.
        Assert.Equal(code, request.ResponseCode);
        Assert.Null(request.Data);
        // The message starts with the URL that was requested, not the redirect's target. A prefix
        // is compared because the expected text of the last case stops before the quoted address.
        Assert.StartsWith($"GET {url} failed: {why}", request.Error);
    }

    [Fact]
    public void Local_file_reads_by_path_and_file_url()
    {
        var file = _f.Path("BuiltIn/common.manifest");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The leading U+FEFF is a byte order mark, which Text has to leave out: the expected value
        // below is just "built-in".
        File.WriteAllText(file, "\uFEFFbuilt-in");
        var runtime = _f.Start();

        var byPath = Finish(runtime, file);
        var byUrl = Finish(runtime, new Uri(file).AbsoluteUri);
        var missing = Finish(runtime, file + ".nope");

        Assert.Equal((WebRequestResult.Success, "built-in"), (byPath.Result, byPath.Text));
        Assert.Equal((WebRequestResult.Success, "built-in"), (byUrl.Result, byUrl.Text));
        // A missing file is reported like an unreachable server, so callers can handle local and
        // remote sources in the same way.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.EndsWith("the file does not exist", missing.Error);
    }

    [Theory]
    [InlineData("/pattern")] // announced length
    [InlineData("/pattern-chunked")] // no length
    [InlineData("local")]
    public void Download_streams_the_body_to_its_file_and_gives_its_digest(string path)
    {
        var local = _f.Path("served.bytes");
        File.WriteAllBytes(local, Pattern);
        var url = path == "local" ? local : _server.BaseUrl + path;
        var target = _f.Path("common.download");
        File.WriteAllText(target, "an older, longer file that the download replaces entirely");
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, WebRequest.Download(url, target), url);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Data still returns the body although it was streamed to disk. The pattern repeats every
        // 251 bytes, which doesn't divide 1000, so a lost, doubled or swapped chunk would show up
        // in these comparisons.
        Assert.Equal(Pattern, request.Data);
        Assert.Equal(Pattern, File.ReadAllBytes(target));
        // The digest is the SHA-256 of the whole body in lower-case hex, so a comparison with
        // upper-case digests has to ignore case.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Pattern)), request.Sha256);
    }

    [Theory]
    [InlineData("/missing", "HTTP 404")]
    [InlineData("/trickle", "the body was not complete within 0.5 s")]
    [InlineData("/pattern", "larger than the cap of 100000 bytes")] // announced over the cap
    [InlineData("/pattern-chunked", "larger than the cap of 100000 bytes")] // goes past the cap while streaming
    public void A_failed_download_leaves_no_file(string path, string why)
    {
        var target = _f.Path("common.download");
        // A file from before must disappear too, even when the request fails with a 404 and has no
        // body to save. Otherwise a caller that finds the file could take old content for the new
        // download.
        File.WriteAllText(target, "left by an earlier start");
        var runtime = _f.Start(_server.CertificatePem);

        var request = Finish(runtime, WebRequest.Download(_server.BaseUrl + path, target, 100_000), path);

        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Contains(why, request.Error);
        Assert.Null(request.Sha256);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("/endless", 20_000, false)] // already past the new cap: cut at once
    [InlineData("/endless", 200_000, false)] // cut when it gets there
    [InlineData("/trickle", 3, false)] // announced longer than the new cap: cut when the bytes go past it
    [InlineData("/endless", 20_000, true)] // lowered from a worker: cut at the transfer's next read
    [InlineData("/endless", 200_000, true)]
    public void Lowering_the_cap_of_a_download_under_way_cuts_a_body_that_goes_past_it(string path, long cap, bool fromWorker)
    {
        WebRequest.HeaderTimeout = WebRequest.BodyTimeout = TimeSpan.FromMinutes(1);
        var target = _f.Path("common.download");
        var runtime = _f.Start(_server.CertificatePem);
        var request = WebRequest.Download(_server.BaseUrl + path, target);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (request.DownloadedBytes <= Math.Min(cap, 30_000) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Yield();
        // Waits for more than the smaller of cap and 30,000 bytes. With a cap of 20,000 the body
        // is already past it, with 200,000 the limit is still ahead, and with 3 the trickle has
        // sent at least four bytes.
        Assert.True(request.DownloadedBytes > Math.Min(cap, 30_000), "the body did not get going");

        // LowerCap is the call used from other threads, and LimitTo the one used on the runtime's
        // thread.
        if (fromWorker) OnAnotherThread(() => request.LowerCap(cap));
        else request.LimitTo(cap);

        // Well before the one-minute deadlines.
        Assert.True(TransferEnds(request, TimeSpan.FromSeconds(20)), "the transfer went on past the cap");
        runtime.Step(1 / 60f);
        Assert.True(request.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, (byte[]?)null), (request.Result, request.Data));
        Assert.Contains($"larger than the cap of {cap} bytes", request.Error);
        // The margin of 100,000 allows for bytes that arrive between lowering the cap and the cut:
        // with a cap of 20,000 the count may reach 120,000.
        Assert.InRange(request.DownloadedBytes, 0, cap + 100_000);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Lowering_the_cap_below_a_finished_body_fails_it_and_a_higher_cap_changes_nothing()
    {
        var target = _f.Path("common.download");
        var runtime = _f.Start(_server.CertificatePem);
        var request = Finish(runtime, WebRequest.Download(_server.BaseUrl + "/pattern", target), "/pattern");

        // A body exactly as long as the cap is still allowed; one byte less is what fails it
        // further down.
        request.LimitTo(Pattern.Length);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(File.Exists(target));

        // Lowered from a worker first, the same cap still fails the finished body on the main thread.
        OnAnotherThread(() => request.LowerCap(Pattern.Length - 1));
        // LowerCap alone leaves a finished request as it is. LimitTo must still compare the body
        // with the cap, even though the cap already has that value and isn't being lowered any
        // further.
        Assert.Equal(WebRequestResult.Success, request.Result);
        request.LimitTo(Pattern.Length - 1);
        // LimitTo takes back a success within the call, with no Step: data, digest and file all
        // go, so a caller must not hold on to the path across it.
        Assert.Equal((WebRequestResult.ConnectionError, (byte[]?)null, (string?)null), (request.Result, request.Data, request.Sha256));
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// A dedicated thread guarantees that the action leaves the calling thread, and Join makes its
    /// effect visible before the next line. The action must not throw, since an unhandled exception
    /// there ends the process.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Aborting_a_download_under_way_removes_its_file()
    {
        WebRequest.HeaderTimeout = WebRequest.BodyTimeout = TimeSpan.FromMinutes(1);
        var target = _f.Path("common.download");
        var runtime = _f.Start(_server.CertificatePem);
        var request = WebRequest.Download(_server.BaseUrl + "/endless", target);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (request.DownloadedBytes < 10_000 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Yield();

        // By now up to 10,000 bytes have come in, so the abort hits a download that is already
        // writing.
        request.Abort();

        // The file is checked only after the transfer has ended, because the transfer may have it
        // open until then.
        Assert.True(TransferEnds(request, TimeSpan.FromSeconds(10)), "the transfer went on after the abort");
        runtime.Step(1 / 60f);
        Assert.EndsWith("aborted", request.Error);
        Assert.False(File.Exists(target));
    }
}
