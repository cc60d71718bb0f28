/*
 * Downloads one URL for a DownloadHandler and leaves the decoded result for a poller. RunAsync
 * goes through the offline cache when one is given and the handler allows it, otherwise straight
 * to the network, and turns the exceptions of either path into one recorded outcome. FetchAsync
 * does a single network attempt: it follows redirects, checks the headers, feeds the body to the
 * handler piece by piece under time, size and speed limits, then has it decoded. The cache path
 * wraps that attempt and reads a 304 or an unreachable server as a reason to use the kept copy.
 * Progress and outcome are shared with the poller through one lock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Duermevela.Host.Web;

/// <summary>
/// One GET on the thread pool. It only touches its own fields (under a lock) and the handler's
/// "On" members; the main thread reads the outcome when it polls.
/// </summary>
internal sealed class Transfer
{
    private readonly object gate = new();
    private long received;
    /// <summary>
    /// Stays -1 until headers or a cached copy give a length, and is -1 again when the server sends
    /// no Content-Length, so a reader must treat it as unknown before dividing by it.
    /// </summary>
    private long expected = -1;
    private bool finished;
    private WebRequestResult result = WebRequestResult.InProgress;
    private string error = "";
    private long responseCode;
    private object? payload;

    public (long Received, long Expected) Progress
    {
        get { lock (gate) return (received, expected); }
    }

    /// <summary>
    /// The values are read under one lock, the same that End writes them under, so a poller that
    /// sees Finished also sees the matching result, error and payload. ResponseCode stays 0 when no
    /// final answer came or when a cached copy was used without one, a 304 included.
    /// </summary>
    public (bool Finished, WebRequestResult Result, string Error, long ResponseCode, object? Payload) Outcome
    {
        get { lock (gate) return (finished, result, error, responseCode, payload); }
    }

    /// <summary>True when the body came from the offline cache (fresh, confirmed by the server, or the server unreachable).</summary>
    public bool FromCache { get; private set; }

    public async Task RunAsync(HttpClient http, Uri url, WebLimits limits, WebCache? cache, DownloadHandler handler, CancellationToken cancel)
    {
        try
        {
            var done = cache is not null && handler.Cacheable
                ? await FetchThroughCacheAsync(http, url, limits, cache, handler, cancel).ConfigureAwait(false)
                : await FetchAsync(http, url, limits, handler, null, cancel).ConfigureAwait(false);
            End(WebRequestResult.Success, "", done);
        }
        catch (TransferFailure failure)
        {
            End(failure.Result, failure.Message, null);
        }
        catch (BodyTooLargeException tooLarge)
        {
            // The result matters beyond its text: DataProcessingError is what makes
            // AudioDownloadHandler.Abandon destroy a clip that is already streaming, where a
            // connection error lets it end at the bytes that came.
            End(WebRequestResult.DataProcessingError, tooLarge.Message, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Only the caller's own cancel ends here, because FetchAsync has already turned its
            // deadline and idle timeouts into a TransferFailure with a text of their own.
            End(WebRequestResult.ConnectionError, "Request aborted", null);
        }
        catch (InvalidDataException ex)
        {
            End(WebRequestResult.DataProcessingError, $"Cannot decode {handler.Expected}: {ex.Message}", null);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException)
        {
            End(WebRequestResult.ConnectionError, DescribeConnectionError(ex), null);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong on the pool still ends the request, or a routine would wait forever.
            End(WebRequestResult.DataProcessingError, $"Cannot process the answer: {ex.Message}", null);
        }
    }

    /// <summary>
    /// The cached copy when it is fresh; otherwise a request with its validators, the copy again on
    /// 304 or when the server cannot be reached, and a new copy kept on 200. A copy that is damaged
    /// or no longer decodes is dropped and the body fetched whole.
    /// </summary>
    private async Task<object> FetchThroughCacheAsync(HttpClient http, Uri url, WebLimits limits, WebCache cache, DownloadHandler handler, CancellationToken cancel)
    {
        var cached = cache.Find(url);
        try
        {
            if (cached is not null && cached.IsFresh(DateTimeOffset.UtcNow))
            {
                // A null here means the copy was dropped and cached is now null, so the loop below
                // sends a plain request without validators.
                if (DecodeCached(ref cached, handler) is { } fresh) return fresh.Payload;
            }
            // Runs at most twice. Only a 304 whose copy turns out damaged continues, and that sets
            // cached to null; on the second pass neither filtered catch can match, so the attempt
            // either returns or throws.
            while (true)
            {
                // Made anew for each pass, so that Answered starts false and Cached follows the
                // copy having been dropped.
                var exchange = new CacheExchange(cache, cached);
                try
                {
                    return await FetchAsync(http, url, limits, handler, exchange, cancel).ConfigureAwait(false);
                }
                catch (NotModifiedException notModified) when (cached is not null)
                {
                    if (DecodeCached(ref cached, handler) is not { } confirmed) continue; // damaged: ask again for the whole body
                    // When the 304 states a new lifetime (max-age or Expires), the kept body is
                    // stored again under those headers, with the old entry's header passed along.
                    // Without one there is nothing new to record and the entry is only touched.
                    if (notModified.Response.Headers.CacheControl?.MaxAge is not null || notModified.Response.Content.Headers.Expires is not null)
                        cache.Store(url, notModified.Response, confirmed.Body, cached!.Header);
                    else WebCache.Touch(cached!);
                    return confirmed.Payload;
                }
                catch (Exception ex) when (cached is not null && !cancel.IsCancellationRequested && exchange.Unreachable(ex))
                {
                    // No network: the copy is better than nothing, however old.
                    if (DecodeCached(ref cached, handler) is { } offline) return offline.Payload;
                    // The copy could not be read either, so the request ends with the network
                    // error and not with the damage to the cache.
                    throw;
                }
                finally
                {
                    exchange.Response?.Dispose();
                }
            }
        }
        finally
        {
            cached?.Dispose();
        }
    }

    /// <summary>Reads and decodes the cached body; a damaged or undecodable one is dropped and null returned.</summary>
    private (object Payload, byte[] Body)? DecodeCached(ref CachedResponse? cached, DownloadHandler handler)
    {
        try
        {
            // A file cut short fails here too: ReadExactly then throws EndOfStreamException, which
            // is an IOException and so counts as damage below.
            var body = cached!.ReadBody();
            var payload = handler.Decode(body);
            WebCache.Touch(cached);
            FromCache = true;
            // Both are set to the body's length, so progress reads as complete although nothing
            // was transferred.
            lock (gate) received = expected = body.LongLength;
            return (payload, body);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            WebCache.Drop(cached!);
            cached = null;
            return null;
        }
    }

    private async Task<object> FetchAsync(HttpClient http, Uri url, WebLimits limits, DownloadHandler handler, CacheExchange? exchange, CancellationToken cancel)
    {
        // Three clocks: the caller's cancel, the whole transfer's deadline, and the silence allowed
        // between pieces. Each cancellation below says which one ran out.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(limits.Deadline);
        // Linked to the deadline, which is linked to the caller's cancel, so this one token stops
        // the network calls whichever clock runs out. TimedOut then looks at the deadline to tell
        // the two limits apart.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        idle.CancelAfter(limits.IdleTimeout);
        TransferFailure TimedOut(string silence) => deadline.IsCancellationRequested
            ? new TransferFailure(WebRequestResult.ConnectionError, $"The transfer took longer than the limit of {WebLimits.FormatSpan(limits.Deadline)}")
            : new TransferFailure(WebRequestResult.ConnectionError, silence);

        HttpResponseMessage sent;
        try
        {
            sent = await SendFollowingRedirectsAsync(http, url, limits, exchange?.Cached?.Header, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw TimedOut("Timed out waiting for the server");
        }
        using var response = sent;
        // Set for any final answer, error statuses included: a 500 is therefore reported as a
        // protocol error and not covered up with the cached copy.
        if (exchange is not null) exchange.Answered = true;
        if (response.StatusCode == HttpStatusCode.NotModified && exchange?.Cached is not null)
        {
            // The caller uses the cached copy; it owns the answer from here.
            var confirmation = new HttpResponseMessage(response.StatusCode);
            // The real response is disposed when this method is left by the throw, so the headers
            // the catcher needs travel on a bodiless copy, which the loop in
            // FetchThroughCacheAsync disposes through exchange.Response.
            CopyCacheHeaders(response, confirmation);
            exchange.Response = confirmation;
            throw new NotModifiedException(confirmation);
        }
        lock (gate) responseCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            throw new TransferFailure(WebRequestResult.ProtocolError,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());

        var mediaType = response.Content.Headers.ContentType?.MediaType ?? "";
        // Catches an error or login page sent with status 200 before any of it reaches the
        // decoder. A missing Content-Type becomes an empty string and passes, which leaves the
        // verdict to Decode.
        if (mediaType.StartsWith("text/", StringComparison.OrdinalIgnoreCase))
            throw new TransferFailure(WebRequestResult.DataProcessingError, $"Received {mediaType} instead of {handler.Expected}");
        long max = handler.MaxBytes(limits);
        long length = response.Content.Headers.ContentLength ?? -1;
        // An announced length over the cap fails before any of the body is read. With no
        // Content-Length, length is -1 and passes, and the count in the read loop enforces the
        // cap.
        if (length > max) throw new BodyTooLargeException(max);
        lock (gate) expected = length;
        handler.OnHeaders(length, max);

        // Created after the headers have come, so the time spent waiting for the server does not
        // count against its rate.
        var floor = new RateFloor(limits.MinimumRate, limits.RateWindow);
        // Each read overwrites this buffer, so a handler has to copy the bytes it keeps before
        // OnBytes returns, as BodyBuffer does.
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            while (true)
            {
                // Restarts the idle clock before each read, so it measures the silence between
                // pieces; the deadline is not extended by this.
                idle.CancelAfter(limits.IdleTimeout);
                int n;
                try
                {
                    n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                }
                catch (IOException) when (length >= 0 && total < length && !cancel.IsCancellationRequested && !idle.IsCancellationRequested)
                {
                    // A connection that breaks after 600 of 1000 announced bytes is reported as a
                    // truncated body. The filter leaves out breaks caused by a cancel or a
                    // timeout, which have their own messages.
                    throw Truncated();
                }
                if (n == 0) break;
                // Counted before the bytes are kept, so the cap is never passed, not even by one piece.
                if (total + n > max) throw new BodyTooLargeException(max);
                total += n;
                handler.OnBytes(buffer.AsSpan(0, n));
                lock (gate) received = total;
                // Leaves before the truncation check and before the cache store: stopping early is
                // a success here, but a partial body must not be kept as if it were whole.
                if (!handler.WantsMore) return handler.Finish();
                floor.Check(total);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw TimedOut("Timed out waiting for data from the server");
        }
        // Covers a stream that ends quietly before the announced length. Without a length there is
        // nothing to compare with, and the end of the stream is taken as the end of the body.
        if (length >= 0 && total < length) throw Truncated();
        if (exchange is null) return handler.Finish();
        // Finish is split into its two steps because TakeBody hands the bytes over only once and
        // the cache needs them as well. Decoding comes first, so a body that throws there is not
        // stored.
        var whole = handler.TakeBody();
        var payload = handler.Decode(whole);
        exchange.Cache.Store(url, response, whole);
        return payload;
    }

    private static void CopyCacheHeaders(HttpResponseMessage from, HttpResponseMessage to)
    {
        to.Headers.CacheControl = from.Headers.CacheControl;
        to.Headers.ETag = from.Headers.ETag;
        to.Headers.Age = from.Headers.Age;
        to.Headers.Date = from.Headers.Date;
        // Expires and Last-Modified are content headers in .NET, so the copy needs a content
        // object to carry them, even an empty one.
        to.Content = new ByteArrayContent([]);
        to.Content.Headers.Expires = from.Content.Headers.Expires;
        to.Content.Headers.LastModified = from.Content.Headers.LastModified;
    }

    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(
        HttpClient http, Uri url, WebLimits limits, CachedResponseHeader? validators, CancellationToken token)
    {
        // Redirects are followed by hand so that each hop passes the limit, scheme and downgrade
        // checks below; this relies on the client handing redirect answers back instead of
        // following them itself.
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
            if (validators is not null) WebCache.AddValidators(request, validators);
            // Returns once the headers are in. Otherwise the client would buffer the whole body
            // first, ahead of the size cap, the progress count and the rate check.
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            // A redirect status without a Location cannot be followed and is returned as it is;
            // FetchAsync then fails it as a protocol error.
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            // With a limit of 2, the first two redirects are followed and a third one throws, so
            // up to three requests are sent.
            if (redirects >= limits.MaxRedirects)
                throw new TransferFailure(WebRequestResult.ConnectionError, "Too many redirects");
            // A relative Location is resolved against the current hop, not the first URL: from
            // path /a/b, the location c leads to /a/c.
            var next = location.IsAbsoluteUri ? location : new Uri(url, location);
            if (!WebClient.IsAllowedScheme(next))
                throw new TransferFailure(WebRequestResult.ConnectionError, $"Redirected to an unsupported protocol: {next.Scheme}");
            if (url.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new TransferFailure(WebRequestResult.ConnectionError, "Redirected from https to plain http");
            url = next;
        }
    }

    /// <summary>One network attempt of a cached URL: whether the server answered at all, and a 304 handed back.</summary>
    private sealed class CacheExchange(WebCache cache, CachedResponse? cached)
    {
        public WebCache Cache { get; } = cache;

        public CachedResponse? Cached { get; } = cached;

        public bool Answered { get; set; }

        public HttpResponseMessage? Response { get; set; }

        /// <summary>The server could not be reached: no answer came (refused, unreachable, timed out before the headers).</summary>
        public bool Unreachable(Exception ex) => !Answered && ex is HttpRequestException or IOException or SocketException
            or TransferFailure { Result: WebRequestResult.ConnectionError };
    }

    /// <summary>The server confirmed the cached copy.</summary>
    private sealed class NotModifiedException(HttpResponseMessage response) : Exception("Not modified")
    {
        public HttpResponseMessage Response { get; } = response;
    }

    /// <summary>
    /// Covers 301, 302, 303, 307 and 308. A 304 must stay out, since FetchAsync handles it as the
    /// confirmation of a cached copy.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static TransferFailure Truncated() => new(WebRequestResult.ConnectionError, "Received a truncated body");

    private static string DescribeConnectionError(Exception ex)
    {
        // HttpClient wraps the socket's error inside its own exception, so the chain is walked for
        // the more telling cause before the outer exception's category is looked at.
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException socket)
                return socket.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.TimedOut => "Timed out connecting to destination host",
                    _ => "Cannot connect to destination host",
                };
            if (e is TimeoutException) return "Timed out connecting to destination host";
        }
        // Reached, for example, when a body without Content-Length breaks off, since the read loop
        // reports truncation itself only when it knows the length.
        if (ex is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded })
            return "Received a truncated body";
        if (ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }) return "Cannot connect to destination host";
        return "Connection error: " + ex.Message;
    }

    private void End(WebRequestResult outcome, string text, object? data)
    {
        lock (gate)
        {
            // The first outcome stands; a later call changes nothing, so a result the poller has
            // already read cannot be replaced.
            if (finished) return;
            finished = true;
            result = outcome;
            error = text;
            payload = data;
        }
    }
}
