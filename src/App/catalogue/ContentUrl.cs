/// <summary>URLs of the catalogue's media, which may be written relative to the content base URL.</summary>
public static class ContentUrl
{
    /// <summary>The base as an absolute http or https URL ending in a slash, so relative paths go below it.</summary>
    public static Uri ParseBase(string contentBaseUrl)
    {
        if (!Uri.TryCreate(contentBaseUrl, UriKind.Absolute, out var uri) || !IsWeb(uri))
            throw new ArgumentException($"The content base URL must be an absolute http or https URL: {contentBaseUrl}", nameof(contentBaseUrl));
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>
    /// <paramref name="text"/> as an absolute URL: relative ones resolve against the base, absolute
    /// http and https ones stay. Null for anything else (another scheme, a malformed URL).
    /// </summary>
    public static string? Resolve(Uri baseUri, string text) =>
        Uri.TryCreate(baseUri, text, out var uri) && IsWeb(uri) ? uri.AbsoluteUri : null;

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
}
