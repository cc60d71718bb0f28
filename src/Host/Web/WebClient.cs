namespace Duermevela.Host.Web;

/// <summary>
/// The host's HTTP side: one shared HttpClient for every web request of this host, with its
/// limits. Redirects are followed by the transfer itself, so each hop's scheme is checked.
/// </summary>
public sealed class WebClient : IDisposable
{
    private HttpClient? http;

    public WebClient(WebLimits? limits = null) => Limits = limits ?? new WebLimits();

    public WebLimits Limits { get; }

    internal HttpClient Http => http ??= new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = Limits.ConnectTimeout,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A GET whose body becomes an audio clip (not sent yet).</summary>
    public WebRequest GetAudioClip(string url, AudioType type = AudioType.Mpeg) => new(this, url, new AudioDownloadHandler(type));

    /// <summary>A GET whose body becomes a texture (not sent yet).</summary>
    public WebRequest GetTexture(string url) => new(this, url, new TextureDownloadHandler());

    public static bool IsAllowedScheme(Uri url) => url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps;

    public void Dispose() => http?.Dispose();
}
