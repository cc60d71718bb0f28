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

    public (bool Finished, WebRequestResult Result, string Error, long ResponseCode, object? Payload) Outcome
    {
        get { lock (gate) return (finished, result, error, responseCode, payload); }
    }

    public async Task RunAsync(HttpClient http, Uri url, WebLimits limits, DownloadHandler handler, CancellationToken cancel)
    {
        try
        {
            var done = await FetchAsync(http, url, limits, handler, cancel).ConfigureAwait(false);
            End(WebRequestResult.Success, "", done);
        }
        catch (TransferFailure failure)
        {
            End(failure.Result, failure.Message, null);
        }
        catch (BodyTooLargeException tooLarge)
        {
            End(WebRequestResult.DataProcessingError, tooLarge.Message, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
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

    private async Task<object> FetchAsync(HttpClient http, Uri url, WebLimits limits, DownloadHandler handler, CancellationToken cancel)
    {
        // Three clocks: the caller's cancel, the whole transfer's deadline, and the silence allowed
        // between pieces. Each cancellation below says which one ran out.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(limits.Deadline);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        idle.CancelAfter(limits.IdleTimeout);
        TransferFailure TimedOut(string silence) => deadline.IsCancellationRequested
            ? new TransferFailure(WebRequestResult.ConnectionError, $"The transfer took longer than the limit of {WebLimits.FormatSpan(limits.Deadline)}")
            : new TransferFailure(WebRequestResult.ConnectionError, silence);

        HttpResponseMessage sent;
        try
        {
            sent = await SendFollowingRedirectsAsync(http, url, limits, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw TimedOut("Timed out waiting for the server");
        }
        using var response = sent;
        lock (gate) responseCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            throw new TransferFailure(WebRequestResult.ProtocolError,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());

        var mediaType = response.Content.Headers.ContentType?.MediaType ?? "";
        if (mediaType.StartsWith("text/", StringComparison.OrdinalIgnoreCase))
            throw new TransferFailure(WebRequestResult.DataProcessingError, $"Received {mediaType} instead of {handler.Expected}");
        long max = handler.MaxBytes(limits);
        long length = response.Content.Headers.ContentLength ?? -1;
        if (length > max) throw new BodyTooLargeException(max);
        lock (gate) expected = length;
        handler.OnHeaders(length, max);

        var floor = new RateFloor(limits.MinimumRate, limits.RateWindow);
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            while (true)
            {
                idle.CancelAfter(limits.IdleTimeout);
                int n;
                try
                {
                    n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                }
                catch (IOException) when (length >= 0 && total < length && !cancel.IsCancellationRequested && !idle.IsCancellationRequested)
                {
                    throw Truncated();
                }
                if (n == 0) break;
                // Counted before the bytes are kept, so the cap is never passed, not even by one piece.
                if (total + n > max) throw new BodyTooLargeException(max);
                total += n;
                handler.OnBytes(buffer.AsSpan(0, n));
                lock (gate) received = total;
                if (!handler.WantsMore) return handler.Finish();
                floor.Check(total);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw TimedOut("Timed out waiting for data from the server");
        }
        if (length >= 0 && total < length) throw Truncated();
        return handler.Finish();
    }

    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(HttpClient http, Uri url, WebLimits limits, CancellationToken token)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            if (redirects >= limits.MaxRedirects)
                throw new TransferFailure(WebRequestResult.ConnectionError, "Too many redirects");
            var next = location.IsAbsoluteUri ? location : new Uri(url, location);
            if (!WebClient.IsAllowedScheme(next))
                throw new TransferFailure(WebRequestResult.ConnectionError, $"Redirected to an unsupported protocol: {next.Scheme}");
            if (url.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new TransferFailure(WebRequestResult.ConnectionError, "Redirected from https to plain http");
            url = next;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static TransferFailure Truncated() => new(WebRequestResult.ConnectionError, "Received a truncated body");

    private static string DescribeConnectionError(Exception ex)
    {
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
        if (ex is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded })
            return "Received a truncated body";
        if (ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }) return "Cannot connect to destination host";
        return "Connection error: " + ex.Message;
    }

    private void End(WebRequestResult outcome, string text, object? data)
    {
        lock (gate)
        {
            if (finished) return;
            finished = true;
            result = outcome;
            error = text;
            payload = data;
        }
    }
}
