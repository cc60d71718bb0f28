namespace Duermevela.Host.Device;

/// <summary>
/// The two forms of link the host opens: an absolute https URL, and "appstream://" followed by an
/// app id (reverse-DNS letters, digits, dots, hyphens and underscores, as software centres use).
/// </summary>
public static class LinkForm
{
    public const string AppStreamScheme = "appstream";

    /// <summary>The link as it is handed to the opener, or null when it is of neither form.</summary>
    public static string? Normalize(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        const string appStreamPrefix = AppStreamScheme + "://";
        if (url.StartsWith(appStreamPrefix, StringComparison.Ordinal))
        {
            string id = url[appStreamPrefix.Length..];
            return IsAppId(id) ? appStreamPrefix + id : null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            return null;
        return uri.AbsoluteUri;
    }

    /// <summary>An app id: at least two dot-separated parts of letters, digits, '-' and '_', none empty.</summary>
    public static bool IsAppId(string id)
    {
        if (id.Length is 0 or > 255) return false;
        var parts = id.Split('.');
        if (parts.Length < 2) return false;
        foreach (var part in parts)
        {
            if (part.Length == 0) return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        }
        return true;
    }

    /// <summary>A scheme name as URLs write it: a letter, then letters, digits, '+', '-' or '.'.</summary>
    public static bool IsSchemeName(string scheme) =>
        scheme.Length > 0 && char.IsAsciiLetter(scheme[0]) && scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
}
