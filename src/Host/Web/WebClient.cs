using System.Reflection;

namespace Duermevela.Host.Web;

/// <summary>
/// The host's HTTP side: one shared HttpClient for every web request of this host, with its
/// limits. Redirects are followed by the transfer itself, so each hop's scheme is checked.
/// </summary>
public sealed class WebClient : IDisposable
{
    private HttpClient? http;
    // Sent requests, until their transfer is seen to end: main thread only.
    private readonly List<WebRequest> sent = [];

    public WebClient(WebLimits? limits = null, string? userAgent = null, WebCache? cache = null)
    {
        Limits = limits ?? new WebLimits();
        UserAgent = userAgent ?? DefaultUserAgent();
        Cache = cache;
    }

    /// <summary>Where downloaded bodies are kept for the next run and for when the server is out of reach; null for none.</summary>
    public WebCache? Cache { get; }

    public WebLimits Limits { get; }

    /// <summary>Sent with every request: the program's product name and version, "Duermevela/1.0.0".</summary>
    public string UserAgent { get; }

    internal HttpClient Http => http ??= MakeHttpClient(DefaultIdleConnectionTimeout);

    // The handler's own default: an idle connection is closed after a minute.
    private static readonly TimeSpan DefaultIdleConnectionTimeout = TimeSpan.FromMinutes(1);

    private HttpClient MakeHttpClient(TimeSpan idleConnectionTimeout)
    {
        var client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = Limits.ConnectTimeout,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = idleConnectionTimeout,
            UseCookies = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", UserAgent);
        return client;
    }

    /// <summary>The running program's product name and version, from its assembly.</summary>
    private static string DefaultUserAgent()
    {
        var program = Assembly.GetEntryAssembly() ?? typeof(WebClient).Assembly;
        var name = program.GetCustomAttributes(typeof(AssemblyProductAttribute), false)
            .OfType<AssemblyProductAttribute>().FirstOrDefault()?.Product;
        if (string.IsNullOrWhiteSpace(name)) name = program.GetName().Name ?? "program";
        var version = program.GetCustomAttributes(typeof(AssemblyInformationalVersionAttribute), false)
            .OfType<AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? program.GetName().Version?.ToString() ?? "0";
        // A product token has no spaces, and the build's commit suffix says nothing to a server.
        return $"{name.Replace(' ', '-')}/{version.Split('+')[0]}";
    }

    /// <summary>A GET whose body becomes an audio clip (not sent yet).</summary>
    public WebRequest GetAudioClip(string url, AudioType type = AudioType.Mpeg) => new(this, url, new AudioDownloadHandler(type));

    /// <summary>A GET whose body becomes a texture (not sent yet).</summary>
    public WebRequest GetTexture(string url) => new(this, url, new TextureDownloadHandler());

    /// <summary>
    /// Fetches <paramref name="url"/> once as a streamed audio clip and drops what came, over a
    /// client of its own (thread pool), then leaves its connection idle for
    /// <paramref name="idleFor"/> before closing it. The code of a first request, of both ends of a
    /// connection, of the client's look at its idle connections and of a close from either end is
    /// compiled then (a server that closes idle connections sooner than that does so meanwhile),
    /// ahead of the request that a tap makes and of the idle connection's close while the chapter
    /// plays. Answers how the fetch ended; it never throws.
    /// </summary>
    public async Task<WebRequestResult> WarmUpAsync(string url, TimeSpan idleFor)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowedScheme(uri)) return WebRequestResult.ConnectionError;
        // Its pool looks at idle connections every quarter of this, several times within the wait.
        using var own = MakeHttpClient(idleFor + idleFor);
        var transfer = new Transfer();
        await transfer.RunAsync(own, uri, Limits, cache: null, new AudioDownloadHandler { StreamAudio = true }, CancellationToken.None).ConfigureAwait(false);
        if (idleFor > TimeSpan.Zero) await Task.Delay(idleFor).ConfigureAwait(false);
        return transfer.Outcome.Result;
    }

    /// <summary>True while a request sent through this client is still transferring (its progress moves on).</summary>
    public bool HasTransfersInFlight
    {
        get
        {
            sent.RemoveAll(static r => !r.IsTransferring);
            return sent.Count > 0;
        }
    }

    internal void Sent(WebRequest request) => sent.Add(request);

    public static bool IsAllowedScheme(Uri url) => url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps;

    public void Dispose() => http?.Dispose();
}
