using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP(S) GET, or the read of a local file (a path or a <c>file://</c> URL), buffered in memory.
/// It runs off the main thread; its outcome is applied in step 1 of a frame, so a routine that
/// yields it resumes with everything set. Certificate checks are always on.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    private const int MaxRedirects = 5;
    private const int SinkSlice = 1 << 18;

    private readonly CancellationTokenSource _abort = new();

    // Held while the file is made and while the transfer is cancelled, so that no file is made once it is.
    private readonly Lock _fileGate = new();
    private bool _done;
    private string? _text;
    private long _received;
    private long _cap;

    private WebRequest(string url, long maxResponseBytes, string? file)
    {
        Url = url;
        _cap = maxResponseBytes;
        File = file;
    }

    /// <summary>Longest wait for a TCP connection. Read when a connection is made.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait from sending the request to the end of the response headers.</summary>
    public static TimeSpan HeaderTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest time to read the whole body, so a server that trickles bytes fails in bounded time.</summary>
    public static TimeSpan BodyTimeout { get; set; } = TimeSpan.FromMinutes(5);

    public string Url { get; }

    /// <summary>Finishes when the outcome has been posted to the main thread (for tests and tools).</summary>
    internal Task Transfer { get; private set; } = Task.CompletedTask;

    /// <summary>Cap on the response body; larger responses fail as a connection error. <see cref="LimitTo"/> lowers it.</summary>
    public long MaxResponseBytes => Interlocked.Read(ref _cap);

    /// <summary>Where <see cref="Download(string, string, long?)"/> streams the body; null for a request held in memory only.</summary>
    public string? File { get; }

    /// <summary>Lower-case hex SHA-256 of the body of a successful <see cref="Download(string, string, long?)"/>, hashed as it arrived.</summary>
    public string? Sha256 { get; private set; }

    public override bool IsDone => _done;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status; 200 for a local file that was read; 0 when there was no response.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far, while the request runs; read from any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The body; also set for error statuses.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8, a leading byte-order mark dropped.</summary>
    public string? Text => Data is null ? null : _text ??= TextOf(Data);

    /// <summary>Bytes read as <see cref="Text"/> reads a body.</summary>
    public static string TextOf(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new UTF8Encoding(false).GetString(body).TrimStart('\uFEFF');
    }

    /// <summary>What went wrong, naming the URL; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Readies HTTPS on a worker thread for requests under <paramref name="trustedCertificatePem"/> (the runtime
    /// option of that name): the shared client, the TLS library and the trust it checks against. A host calls it
    /// at start, so the first request's cold costs (well over 100 ms) overlap its own start-up. Failures are
    /// left for the requests themselves to report. <paramref name="firstRequestFarOff"/> also runs the request
    /// pipeline once, without connecting (some 50 ms of a worker): worth it only when the first request comes
    /// later than that, since a request made meanwhile contends with it.
    /// </summary>
    public static void Prepare(string? trustedCertificatePem, bool firstRequestFarOff = false) =>
        _ = Task.Run(async () =>
        {
            try
            {
                await WebClients.PrepareAsync(trustedCertificatePem, firstRequestFarOff).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                // A bad certificate setting: the first request fails with the reason.
            }
        });

    /// <summary>
    /// Starts the part of <see cref="Prepare"/> that needs no setting and costs the most: loading the system's
    /// trust, which every first handshake waits for. A host calls it first thing, before reading its settings.
    /// </summary>
    public static void PrepareTrust() => _ = WebClients.WarmSystemTrust().ContinueWith(
        static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <summary>
    /// Starts a GET of <paramref name="url"/>. <paramref name="maxResponseBytes"/> lowers the runtime's
    /// response cap for this request (the manifest reader asks for 64 KiB, for example).
    /// </summary>
    public static WebRequest Get(string url, long? maxResponseBytes = null) => Start(url, maxResponseBytes, null, null);

    /// <summary>
    /// <see cref="Get(string, long?)"/>, and <paramref name="arrived"/> runs with the body of a successful response on
    /// the transfer's worker thread, before the outcome is posted to the main thread: for work that needs only those
    /// bytes (asking for the next file, say), which then does not wait for the next frame. It must be safe to run
    /// off the main thread; what it throws is logged on the main thread and the request keeps its outcome. It does
    /// not run once the request is aborted.
    /// </summary>
    public static WebRequest Get(string url, long? maxResponseBytes, Action<byte[]> arrived)
    {
        ArgumentNullException.ThrowIfNull(arrived);
        return Start(url, maxResponseBytes, null, Succeeded((body, _) => arrived(body)));
    }

    /// <summary>
    /// <see cref="Get(string, long?)"/>, and <paramref name="ended"/> runs once the transfer has its outcome, success or
    /// not, with that outcome and the body the request will hold as <see cref="Data"/> (an error status's too; null when
    /// there was none, and when <see cref="LimitTo"/> cuts the request afterwards), on the transfer's worker thread
    /// before the outcome is posted, as the success-only overload runs its own. It does not run once the request is
    /// aborted.
    /// </summary>
    public static WebRequest Get(string url, long? maxResponseBytes, Action<WebRequestResult, byte[]?> ended)
    {
        ArgumentNullException.ThrowIfNull(ended);
        return Start(url, maxResponseBytes, null, outcome => ended(outcome.Result, outcome.Data));
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/> whose body is also written to the file <paramref name="path"/> (made
    /// or replaced) and hashed as it arrives, so that once it is done only checks remain. The file is complete and
    /// closed when the request is done with success; on any failure, an abort included, it is removed.
    /// </summary>
    public static WebRequest Download(string url, string path, long? maxResponseBytes = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Start(url, maxResponseBytes, path, null);
    }

    /// <summary>
    /// <see cref="Download(string, string, long?)"/>, and <paramref name="arrived"/> runs with the body and its digest
    /// (as <see cref="Sha256"/>) once the file is complete and closed, as <see cref="Get(string, long?, Action{byte[]})"/>
    /// runs its own: on the transfer's worker thread, before the outcome is posted.
    /// </summary>
    public static WebRequest Download(string url, string path, long? maxResponseBytes, Action<byte[], string> arrived)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(arrived);
        return Start(url, maxResponseBytes, path, Succeeded((body, digest) => arrived(body, digest!)));
    }

    private static Action<Outcome> Succeeded(Action<byte[], string?> arrived) => outcome =>
    {
        if (outcome.Result == WebRequestResult.Success) arrived(outcome.Data!, outcome.Sha256);
    };

    private static WebRequest Start(string url, long? maxResponseBytes, string? path, Action<Outcome>? ended)
    {
        ArgumentNullException.ThrowIfNull(url);
        var runtime = Runtime.Current;
        var options = runtime.Options;
        var cap = Math.Min(maxResponseBytes ?? options.MaxResponseBytes, options.MaxResponseBytes);
        if (cap < 0) throw new ArgumentOutOfRangeException(nameof(maxResponseBytes), "The response cap cannot be negative.");
        var request = new WebRequest(url, cap, path);
        var pem = options.TrustedCertificatePem;
        // Off the main thread and off its synchronisation context.
        request.Transfer = Task.Run(async () =>
        {
            var outcome = await request.RunAsync(pem).ConfigureAwait(false);
            // Cancelled as its last byte came, a transfer can still succeed: what it wrote is dropped with it.
            if (outcome.Result != WebRequestResult.Success || request._abort.IsCancellationRequested) request.RemoveFile();
            if (ended is not null && !request._abort.IsCancellationRequested) RunEnded(runtime, ended, outcome);
            runtime.Post(() => request.Complete(outcome));
        });
        return request;
    }

    private static void RunEnded(Runtime runtime, Action<Outcome> ended, Outcome outcome)
    {
        try
        {
            ended(outcome);
        }
        catch (Exception e)
        {
            runtime.Post(() => Log.Exception(e));
        }
    }

    /// <summary>
    /// Stops a request still under way: it is done at once with a connection error, the transfer is cancelled and
    /// whatever it would still have delivered is dropped. Main thread only; a finished request is left as it is.
    /// </summary>
    public void Abort()
    {
        if (_done) return;
        CancelTransfer();
        Complete(Fail(WebRequestResult.ConnectionError, "aborted"));
        // The transfer removes its file once it sees the abort; this covers one that had already finished.
        RemoveFile();
    }

    /// <summary>
    /// Lowers the response cap of a request under way (a higher value is ignored): a body already or still going
    /// past it fails as over the cap, at once and without waiting for the rest. Main thread only; a finished
    /// request whose body is longer than the new cap becomes that failure too.
    /// </summary>
    public void LimitTo(long maxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxResponseBytes);
        // Equal is not ignored: the cap may have been lowered to it from a worker (LowerCap), which fails only at
        // the transfer's next read; what is already past it fails here.
        if (maxResponseBytes > MaxResponseBytes) return;
        LowerCap(maxResponseBytes);
        if (_done)
        {
            if (Result == WebRequestResult.Success && Data!.Length > maxResponseBytes) FailAfterwards(OverCap((int)ResponseCode));
            return;
        }
        if (DownloadedBytes > maxResponseBytes)
        {
            CancelTransfer();
            Complete(OverCap(0));
        }
    }

    /// <summary>
    /// Lowers the response cap from any thread (a higher value is ignored): the transfer fails as over the cap at
    /// its next read past it, without waiting for the main thread. <see cref="LimitTo"/> also fails what is past
    /// it already.
    /// </summary>
    public void LowerCap(long maxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxResponseBytes);
        var current = Interlocked.Read(ref _cap);
        while (maxResponseBytes < current)
        {
            var seen = Interlocked.CompareExchange(ref _cap, maxResponseBytes, current);
            if (seen == current) return;
            current = seen;
        }
    }

    /// <summary>Cancels the transfer; a file it made before is the caller's to remove, and it makes none after.</summary>
    private void CancelTransfer()
    {
        lock (_fileGate) _abort.Cancel();
    }

    private void FailAfterwards(Outcome outcome)
    {
        _done = false;
        Sha256 = null;
        Complete(outcome);
        RemoveFile();
    }

    private void RemoveFile()
    {
        if (File is null) return;
        try
        {
            System.IO.File.Delete(File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; whoever asked for the file replaces it next time.
        }
    }

    private void Complete(Outcome outcome)
    {
        if (_done) return;
        if (outcome.Result == WebRequestResult.Success && outcome.Data!.Length > MaxResponseBytes)
        {
            // Lowered while the last bytes were on their way.
            RemoveFile();
            outcome = OverCap(outcome.Code);
        }
        Sha256 = outcome.Result == WebRequestResult.Success ? outcome.Sha256 : null;
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Data = outcome.Data;
        Error = outcome.Error;
        _done = true;
        if (outcome.Refused) Log.Warning(outcome.Error);
    }

    private async Task<Outcome> RunAsync(string? pem)
    {
        try
        {
            if (LocalPath(Url) is { } path) return await ReadFileAsync(path).ConfigureAwait(false);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                return Fail(WebRequestResult.ConnectionError, "it is not an http, https or file URL", refused: true);
            return await FetchAsync(WebClients.For(pem), uri).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Never leave a routine waiting for ever.
            return Fail(WebRequestResult.ConnectionError, e.Message);
        }
    }

    /// <summary>
    /// A GET of <paramref name="uri"/> through <paramref name="client"/> as a request made here fetches it, to ready that
    /// code before the first real request needs it: the length of a successful body, else -1. <paramref name="token"/>
    /// aborts it.
    /// </summary>
    internal static async Task<int> FetchOnceAsync(HttpClient client, Uri uri, CancellationToken token)
    {
        var request = new WebRequest(uri.OriginalString, long.MaxValue, file: null);
        await using (token.Register(request._abort.Cancel))
        {
            var outcome = await request.FetchAsync(client, uri).ConfigureAwait(false);
            return outcome.Result == WebRequestResult.Success ? outcome.Data!.Length : -1;
        }
    }

    private async Task<Outcome> FetchAsync(HttpClient client, Uri uri)
    {
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            HttpResponseMessage response;
            using (var headers = Deadline(HeaderTimeout))
            {
                try
                {
                    response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return Fail(WebRequestResult.ConnectionError, $"no response headers within {HeaderTimeout.TotalSeconds:0.###} s");
                }
                catch (HttpRequestException e)
                {
                    return ConnectionFailure(e);
                }
            }
            using (response)
            {
                var code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308)
                {
                    // A redirect is never the answer itself: without a place to go it is a failure.
                    if (response.Headers.Location is not { } location)
                    {
                        var raw = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.ToString() : null;
                        return Fail(WebRequestResult.ConnectionError, raw is null
                            ? $"HTTP {code} redirect without a Location"
                            : $"HTTP {code} redirect to a Location that is not a URL ('{raw}')", code);
                    }
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != Uri.UriSchemeHttps || !string.Equals(next.Host, uri.Host, StringComparison.OrdinalIgnoreCase) || next.Port != uri.Port)
                        return Fail(WebRequestResult.ConnectionError, $"redirect to '{next}' refused: only HTTPS on the same host is followed", code, refused: true);
                    if (hop >= MaxRedirects) return Fail(WebRequestResult.ConnectionError, $"more than {MaxRedirects} redirects", code);
                    uri = next;
                    continue;
                }
                return await ReadBodyAsync(response, code).ConfigureAwait(false);
            }
        }
    }

    private async Task<Outcome> ReadBodyAsync(HttpResponseMessage response, int code)
    {
        var announced = response.Content.Headers.ContentLength;
        if (announced > MaxResponseBytes) return OverCap(code);
        using var deadline = Deadline(BodyTimeout);
        // Only a body that is the answer goes to the file.
        var sink = File is not null && code < 400 ? new Sink(File, this) : null;
        var kept = false;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            byte[] data;
            if (announced is { } length)
            {
                // Every byte is written before the array is handed out, so zeroing megabytes first is wasted.
                data = GC.AllocateUninitializedArray<byte>(checked((int)length));
                if (data.Length >= FaultAheadFrom) _ = FaultInAhead(data);
                var read = 0;
                var written = 0;
                while (read < data.Length)
                {
                    var n = await body.ReadAsync(data.AsMemory(read), deadline.Token).ConfigureAwait(false);
                    if (n == 0) return Fail(WebRequestResult.DataProcessingError, $"the body ended after {read} of {length} bytes", code);
                    if (read + n > MaxResponseBytes) return OverCap(code);
                    read += n;
                    Interlocked.Add(ref _received, n);
                    // In large slices: a write and a hash per TLS record would slow the transfer itself.
                    if (sink is not null && (read - written >= SinkSlice || read == data.Length))
                    {
                        await sink.WriteBehindAsync(data.AsMemory(written, read - written)).ConfigureAwait(false);
                        written = read;
                    }
                }
            }
            else
            {
                var buffer = new MemoryStream();
                var chunk = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > MaxResponseBytes) return OverCap(code);
                    buffer.Write(chunk, 0, n);
                    sink?.Write(chunk.AsSpan(0, n));
                    Interlocked.Add(ref _received, n);
                }
                data = buffer.ToArray();
            }
            if (code >= 400)
                return new Outcome(WebRequestResult.ProtocolError, code, data, $"GET {Url} failed: HTTP {code} {response.ReasonPhrase}".TrimEnd(), false);
            var digest = sink is null ? null : await sink.FinishAsync().ConfigureAwait(false);
            kept = true;
            return new Outcome(WebRequestResult.Success, code, data, null, false, digest);
        }
        catch (OperationCanceledException)
        {
            return Fail(WebRequestResult.ConnectionError, $"the body was not complete within {BodyTimeout.TotalSeconds:0.###} s", code);
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return Fail(WebRequestResult.DataProcessingError, $"the body ended early ({e.Message})", code);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return Fail(WebRequestResult.ConnectionError, sink?.Failed == true
                ? $"writing '{File}' failed ({e.Message})"
                : $"reading the body failed ({e.Message})", code);
        }
        finally
        {
            if (sink is not null)
            {
                await sink.DisposeAsync().ConfigureAwait(false);
                if (!kept) RemoveFile();
            }
        }
    }

    private const int FaultAheadFrom = 1 << 20;

    /// <summary>
    /// Maps the pages of a large body's fresh array on another worker, from the front, running ahead of the reader
    /// that fills it: otherwise every first write to a page stops the reader for the page fault (some 10 ms for
    /// 20 MiB). A compare-exchange of zero for zero never changes a byte, whatever the reader wrote there already.
    /// </summary>
    private static Task FaultInAhead(byte[] data) => Task.Run(() =>
    {
        const int page = 4096;
        for (var i = 0; i + sizeof(int) <= data.Length; i += page)
            Interlocked.CompareExchange(ref System.Runtime.CompilerServices.Unsafe.As<byte, int>(ref data[i]), 0, 0);
    });

    /// <summary>The file a download streams to, and the hash of what went into it.</summary>
    private sealed class Sink(string path, WebRequest owner) : IAsyncDisposable
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private FileStream? _file;
        private Task _behind = Task.CompletedTask;

        /// <summary>True when the file itself failed, not the transfer.</summary>
        public bool Failed { get; private set; }

        public void Write(ReadOnlySpan<byte> bytes)
        {
            _hash.AppendData(bytes);
            try
            {
                // Made on the first bytes, so a transfer that never gets a body leaves nothing behind. Written on the
                // transfer's own worker thread, straight to the file: the slices are large.
                _file ??= Open();
                _file.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed = true;
                throw;
            }
        }

        /// <summary>
        /// Hashes and writes a slice that is not changed any more on another worker, so the transfer reads on
        /// meanwhile; waits for the slice before it, which keeps the order and at most one slice in hand.
        /// </summary>
        public async ValueTask WriteBehindAsync(ReadOnlyMemory<byte> bytes)
        {
            await _behind.ConfigureAwait(false);
            _behind = Task.Run(() => Write(bytes.Span));
        }

        private FileStream Open()
        {
            lock (owner._fileGate)
            {
                // Not after an abort, which removes only a file made before it.
                owner._abort.Token.ThrowIfCancellationRequested();
                // Made new rather than truncated: on ext4 a file truncated and rewritten is flushed as it is closed,
                // which costs milliseconds right after the last byte.
                System.IO.File.Delete(path);
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
        }

        /// <summary>Closes the complete file (made empty for an empty body) and gives the body's digest.</summary>
        public async ValueTask<string> FinishAsync()
        {
            await _behind.ConfigureAwait(false);
            try
            {
                _file ??= Open();
                await _file.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed = true;
                throw;
            }
            return Convert.ToHexStringLower(_hash.GetHashAndReset());
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                await _behind.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
            {
                // Already the reason the transfer failed, or after it failed for another (an abort among them).
            }
            _hash.Dispose();
            if (_file is not null) await _file.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Cancelled after <paramref name="timeout"/>, or at once by <see cref="Abort"/>.</summary>
    private CancellationTokenSource Deadline(TimeSpan timeout)
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        source.CancelAfter(timeout);
        return source;
    }

    private async Task<Outcome> ReadFileAsync(string path)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            if (file.Length > MaxResponseBytes) return OverCap(0);
            var data = new byte[file.Length];
            await file.ReadExactlyAsync(data).ConfigureAwait(false);
            Interlocked.Add(ref _received, data.Length);
            if (File is null) return new Outcome(WebRequestResult.Success, 200, data, null, false);
            await using var sink = new Sink(File, this);
            sink.Write(data);
            return new Outcome(WebRequestResult.Success, 200, data, null, false, await sink.FinishAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(WebRequestResult.ConnectionError, e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message);
        }
    }

    private Outcome ConnectionFailure(HttpRequestException e)
    {
        if (Find<AuthenticationException>(e) is { } tls)
            return Fail(WebRequestResult.ConnectionError, $"the server's certificate is not trusted ({tls.Message})", refused: true);
        if (Find<TimeoutException>(e) is { } timeout) return Fail(WebRequestResult.ConnectionError, timeout.Message);
        return Fail(WebRequestResult.ConnectionError, e.InnerException?.Message ?? e.Message);
    }

    private Outcome OverCap(int code) =>
        Fail(WebRequestResult.ConnectionError, $"the response is larger than the cap of {MaxResponseBytes} bytes", code, refused: true);

    private Outcome Fail(WebRequestResult result, string why, int code = 0, bool refused = false) =>
        new(result, code, null, $"GET {Url} failed: {why}", refused);

    private static T? Find<T>(Exception e)
        where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is T t) return t;
        }
        return null;
    }

    /// <summary>The file a URL names: a <c>file://</c> URL or a rooted path; else null.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
        if (!url.Contains("://", StringComparison.Ordinal) && Path.IsPathRooted(url)) return url;
        return null;
    }

    private readonly record struct Outcome(WebRequestResult Result, int Code, byte[]? Data, string? Error, bool Refused, string? Sha256 = null);
}
