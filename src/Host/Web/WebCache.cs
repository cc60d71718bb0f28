using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Duermevela.Host.Storage;

namespace Duermevela.Host.Web;

/// <summary>
/// The offline cache of downloaded bodies (chapters and pictures), one file per URL in its folder
/// ($XDG_CACHE_HOME/duermevela for the app). It keeps at most <see cref="MaxBytes"/> of bodies
/// (512 MiB by default, some nine hours of 128 kbit/s audio); past that the entries used least
/// recently are removed first. An entry is revalidated with its ETag and Last-Modified unless the
/// server's max-age or Expires still holds, and used as it is when the server cannot be reached.
/// <para>
/// An entry file is a first line "DVC1", a line of JSON (<see cref="CachedResponseHeader"/>, with
/// the body's length and SHA-256), then the body. It is written to a temp file of its own and
/// renamed over the entry, so two runs at once, or a run killed while writing, never leave a
/// half-written entry; one that does not match its hash or does not decode is dropped and fetched
/// again. Entries are not synced to disk: the download's result does not wait for the disk, and
/// what a power cut tears is caught by the hash.
/// </para>
/// Called on the thread pool by transfers; it keeps no state between calls but its folder.
/// </summary>
public sealed class WebCache
{
    public const long DefaultMaxBytes = 512 * WebLimits.MiB;

    private const string EntrySuffix = ".entry";
    private const string TempSuffix = ".tmp";
    private const int MaxHeaderBytes = 64 * 1024;
    private static readonly byte[] Magic = "DVC1\n"u8.ToArray();

    private int staleTempsRemoved;

    public WebCache(string folder, long maxBytes = DefaultMaxBytes)
    {
        Folder = Path.GetFullPath(folder);
        MaxBytes = maxBytes;
    }

    public string Folder { get; }

    /// <summary>A test seam: runs with the temp file's path once it is written, before it replaces the entry.</summary>
    internal Action<string>? BeforeRename { get; init; }

    /// <summary>The most bytes of bodies kept; the least recently used go first past it.</summary>
    public long MaxBytes { get; }

    /// <summary>The entry for the URL, open, or null when there is none (a damaged one is removed).</summary>
    internal CachedResponse? Find(Uri url)
    {
        var path = EntryPath(url);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            var header = ReadHeader(file, out long bodyStart);
            if (header is not null && header.Url == url.AbsoluteUri && header.Length == file.Length - bodyStart && header.Length <= int.MaxValue)
                return new CachedResponse(path, file, header, bodyStart);
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException) { }
        file.Dispose();
        Delete(path);
        return null;
    }

    /// <summary>Marks the entry as just used, for the least-recently-used order.</summary>
    internal static void Touch(CachedResponse entry)
    {
        try { File.SetLastWriteTimeUtc(entry.Path, DateTime.UtcNow); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes a damaged entry (or one that no longer decodes).</summary>
    internal static void Drop(CachedResponse entry)
    {
        entry.Dispose();
        Delete(entry.Path);
    }

    /// <summary>
    /// Keeps <paramref name="body"/> as the answer for the URL with the validators and freshness of
    /// <paramref name="response"/>, unless the server forbids storing it or it is larger than the bound.
    /// A failure to write leaves the cache as it was and is not an error of the download.
    /// </summary>
    internal void Store(Uri url, HttpResponseMessage response, byte[] body, CachedResponseHeader? previous = null)
    {
        var cacheControl = response.Headers.CacheControl;
        if (cacheControl is { NoStore: true } || body.LongLength > MaxBytes) return;
        var now = DateTimeOffset.UtcNow;
        var header = new CachedResponseHeader(
            url.AbsoluteUri,
            response.Headers.ETag?.ToString() ?? previous?.ETag,
            response.Content.Headers.LastModified?.ToString("R") ?? previous?.LastModified,
            now.ToUnixTimeSeconds(),
            FreshUntil(response, now).ToUnixTimeSeconds(),
            body.LongLength,
            Convert.ToHexStringLower(SHA256.HashData(body)));
        try
        {
            Directory.CreateDirectory(Folder);
            RemoveStaleTempsOnce();
            var path = EntryPath(url);
            Write(path, header, body);
            EvictBeyondBound(keep: path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The validators to send so the server can answer 304 Not Modified.</summary>
    internal static void AddValidators(HttpRequestMessage request, CachedResponseHeader header)
    {
        if (header.ETag is { } etag && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        if (header.LastModified is { } text && DateTimeOffset.TryParse(text, out var modified)) request.Headers.IfModifiedSince = modified;
    }

    /// <summary>How long the server said the answer stays good without asking again (now, when it said nothing).</summary>
    private static DateTimeOffset FreshUntil(HttpResponseMessage response, DateTimeOffset now)
    {
        var cacheControl = response.Headers.CacheControl;
        if (cacheControl is { NoCache: true }) return now;
        if (cacheControl?.MaxAge is { } maxAge)
            return now + maxAge - (response.Headers.Age ?? TimeSpan.Zero);
        if (response.Content.Headers.Expires is { } expires)
            return now + (expires - (response.Headers.Date ?? now));
        return now;
    }

    private string EntryPath(Uri url) =>
        Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url.AbsoluteUri))) + EntrySuffix);

    private static CachedResponseHeader? ReadHeader(FileStream file, out long bodyStart)
    {
        bodyStart = 0;
        var start = new byte[Math.Min(MaxHeaderBytes, file.Length)];
        int read = file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        var span = start.AsSpan(0, read);
        if (!span.StartsWith(Magic)) return null;
        int end = span[Magic.Length..].IndexOf((byte)'\n');
        if (end < 0) return null;
        bodyStart = Magic.Length + end + 1;
        return HostJson.Deserialize(span.Slice(Magic.Length, end), WebCacheJsonContext.Default.CachedResponseHeader);
    }

    private void Write(string path, CachedResponseHeader header, byte[] body)
    {
        // The pid in the name tells a later run whether the writer is still alive.
        var temp = Path.Combine(Folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Magic);
                stream.Write(HostJson.SerializeToUtf8(header, WebCacheJsonContext.Default.CachedResponseHeader));
                stream.WriteByte((byte)'\n');
                stream.Write(body);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            Delete(temp);
            throw;
        }
    }

    private void EvictBeyondBound(string keep)
    {
        var entries = new DirectoryInfo(Folder).EnumerateFiles("*" + EntrySuffix).ToList();
        long total = entries.Sum(entry => entry.Length);
        foreach (var entry in entries.OrderBy(entry => entry.LastWriteTimeUtc))
        {
            if (total <= MaxBytes) break;
            if (entry.FullName == keep) continue;
            Delete(entry.FullName);
            total -= entry.Length;
        }
    }

    /// <summary>Temp files left by a run that was killed while writing: its pid no longer runs.</summary>
    private void RemoveStaleTempsOnce()
    {
        if (Interlocked.Exchange(ref staleTempsRemoved, 1) != 0) return;
        foreach (var temp in Directory.EnumerateFiles(Folder, ".*" + TempSuffix))
        {
            var parts = Path.GetFileName(temp).Split('.');
            bool writerAlive = parts.Length >= 4 && int.TryParse(parts[^3], out int pid)
                && pid != Environment.ProcessId && Directory.Exists($"/proc/{pid}");
            bool ours = parts.Length >= 4 && parts[^3] == Environment.ProcessId.ToString();
            if (!writerAlive && !ours) Delete(temp);
        }
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
