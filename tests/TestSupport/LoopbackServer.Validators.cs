using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Duermevela.TestSupport;

/// <summary>Validators and freshness, as a caching server gives them, on the paths that ask for them.</summary>
public sealed partial class LoopbackServer
{
    private static readonly DateTimeOffset LastModified = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    private readonly ConcurrentDictionary<string, TimeSpan?> validated = new();
    private readonly ConcurrentDictionary<string, int> conditional = new();
    private readonly ConcurrentDictionary<string, int> notModified = new();
    private readonly ConcurrentDictionary<string, string> cacheControls = new();

    /// <summary>Sends this Cache-Control with the path's answers ("no-store", "max-age=60").</summary>
    public void CacheControl(string path, string value) => cacheControls[Key(path)] = value;

    /// <summary>
    /// Answers the path with an ETag (from its body) and a Last-Modified, a max-age when given,
    /// and 304 Not Modified to a request whose If-None-Match matches.
    /// </summary>
    public void Validate(string path, TimeSpan? maxAge = null) => validated[Key(path)] = maxAge;

    /// <summary>Requests on the path that carried If-None-Match or If-Modified-Since.</summary>
    public int ConditionalCount(string path) => conditional.GetValueOrDefault(Key(path));

    public int NotModifiedCount(string path) => notModified.GetValueOrDefault(Key(path));

    /// <summary>Sets the validators on the answer; true when it was answered 304 and is done.</summary>
    private bool AnswerWithValidators(HttpContext context, string path, byte[] body)
    {
        var request = context.Request.Headers;
        var response = context.Response;
        if (cacheControls.TryGetValue(path, out var cacheControl)) response.Headers.CacheControl = cacheControl;
        if (!validated.TryGetValue(path, out var maxAge)) return false;
        string etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..16] + "\"";
        response.Headers.ETag = etag;
        response.Headers.LastModified = LastModified.ToString("R");
        if (maxAge is { } age) response.Headers.CacheControl = $"max-age={(int)age.TotalSeconds}";
        if (request.IfNoneMatch.Count == 0 && request.IfModifiedSince.Count == 0) return false;
        conditional.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (request.IfNoneMatch.ToString() != etag) return false;
        notModified.AddOrUpdate(path, 1, static (_, n) => n + 1);
        response.StatusCode = StatusCodes.Status304NotModified;
        return true;
    }
}
