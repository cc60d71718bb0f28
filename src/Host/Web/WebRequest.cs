using Duermevela.Host.Media;
using Duermevela.Host.Routines;

namespace Duermevela.Host.Web;

/// <summary>
/// An HTTP GET of an audio clip or a texture. <see cref="SendWebRequest"/> starts the transfer
/// on the thread pool; the main thread sees its end when it reads <see cref="IsDone"/> (a routine
/// can <c>yield return Wait.For(request)</c>), and only then are the clip or texture made.
/// <see cref="Dispose"/> cancels a transfer under way and frees what it holds.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly WebClient client;
    private readonly CancellationTokenSource cancel = new();
    private Transfer? transfer;
    private bool done;
    private bool disposed;

    internal WebRequest(WebClient client, string url, DownloadHandler handler)
    {
        this.client = client;
        Url = url;
        DownloadHandler = handler;
    }

    public string Url { get; }

    /// <summary>What is done with the body; it can be replaced before the request is sent.</summary>
    public DownloadHandler DownloadHandler { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The cause of a failure in plain words ("HTTP/1.1 404 Not Found"); empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer, 0 before it came.</summary>
    public long ResponseCode { get; private set; }

    public bool IsSent => transfer is not null;

    /// <summary>Sent, and its transfer not over yet (an ended one waits only for its owner to look).</summary>
    internal bool IsTransferring => !done && transfer is not null && !transfer.Outcome.Finished;

    /// <summary>True once done when the body came from the offline cache instead of the server.</summary>
    public bool IsFromCache { get; private set; }

    /// <summary>True once the transfer ended, in success or failure, and after <see cref="Dispose"/>.</summary>
    public bool IsDone
    {
        get
        {
            Poll();
            return done;
        }
    }

    private const double AlmostAll = 0.999;

    /// <summary>0 to 1 from the bytes received against the Content-Length; 1 once done, whatever the result, and only then.</summary>
    public float DownloadProgress
    {
        get
        {
            Poll();
            if (done) return 1f;
            if (transfer is null) return 0f;
            var (received, expected) = transfer.Progress;
            // Short of 1 until done: the last byte in is not yet a checked body (nor one kept in the cache).
            return expected > 0 ? (float)Math.Clamp(received / (double)expected, 0, AlmostAll) : 0f;
        }
    }

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The clip of an audio request; with streaming on it can be there before the request is done.</summary>
    public AudioClip? AudioClip => (DownloadHandler as AudioDownloadHandler)?.AudioClip;

    public Texture? Texture => (DownloadHandler as TextureDownloadHandler)?.Texture;

    /// <summary>Starts the transfer. A URL that is not http or https fails at once, without a connection.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (transfer is not null) throw new InvalidOperationException("A web request can be sent once");
        transfer = new Transfer();
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            Fail(WebRequestResult.ConnectionError, $"Malformed URL: '{Url}'");
        else if (!WebClient.IsAllowedScheme(uri))
            Fail(WebRequestResult.ConnectionError, $"Unsupported protocol: {uri.Scheme}");
        else
        {
            var handler = DownloadHandler;
            if (handler is AudioDownloadHandler { ClipName: "" } audio) audio.ClipName = ClipNameFor(uri);
            var http = client.Http;
            var limits = client.Limits;
            var cache = client.Cache;
            var token = cancel.Token;
            _ = Task.Run(() => transfer.RunAsync(http, uri, limits, cache, handler, token));
            client.Sent(this);
        }
        return this;
    }

    /// <summary>The file name of the URL's path without its extension ("ForestLoop" for ".../ForestLoop.mp3").</summary>
    private static string ClipNameFor(Uri uri) => Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(uri.AbsolutePath));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!done)
        {
            cancel.Cancel();
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        cancel.Dispose();
    }

    private void Poll()
    {
        if (done || transfer is null) return;
        var (finished, result, error, code, payload) = transfer.Outcome;
        if (!finished) return;
        ResponseCode = code;
        if (result == WebRequestResult.Success)
        {
            try
            {
                DownloadHandler.Publish(payload!);
            }
            catch (InvalidDataException ex)
            {
                Fail(WebRequestResult.DataProcessingError, ex.Message);
                return;
            }
            Result = result;
            IsFromCache = transfer.FromCache;
            done = true;
        }
        else Fail(result, error);
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
        done = true;
        long received = transfer?.Progress.Received ?? 0;
        DownloadHandler.Abandon(result);
        FailedBodyRelease.AfterFailure(received);
    }
}
