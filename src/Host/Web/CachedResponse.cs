using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace Duermevela.Host.Web;

/// <summary>What an entry file says about the answer it keeps, on its first line.</summary>
internal sealed record CachedResponseHeader(
    string Url,
    string? ETag,
    string? LastModified,
    long StoredAtUnixSeconds,
    long FreshUntilUnixSeconds,
    long Length,
    string Sha256);

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(CachedResponseHeader))]
internal sealed partial class WebCacheJsonContext : JsonSerializerContext
{
}

/// <summary>
/// One entry of the offline cache, opened: its header has been read and the file stays open, so
/// the body read later is the one the header describes even if another run replaces the file.
/// </summary>
internal sealed class CachedResponse : IDisposable
{
    private readonly FileStream file;
    private readonly long bodyStart;

    internal CachedResponse(string path, FileStream file, CachedResponseHeader header, long bodyStart)
    {
        Path = path;
        this.file = file;
        Header = header;
        this.bodyStart = bodyStart;
    }

    public string Path { get; }

    public CachedResponseHeader Header { get; }

    public bool IsFresh(DateTimeOffset now) => Header.FreshUntilUnixSeconds > now.ToUnixTimeSeconds();

    /// <summary>The kept body, checked against its length and hash; throws InvalidDataException when damaged.</summary>
    public byte[] ReadBody()
    {
        var body = GC.AllocateUninitializedArray<byte>((int)Header.Length);
        file.Position = bodyStart;
        file.ReadExactly(body);
        if (!Convert.ToHexStringLower(SHA256.HashData(body)).Equals(Header.Sha256, StringComparison.Ordinal))
            throw new InvalidDataException("The cached copy is damaged");
        return body;
    }

    public void Dispose() => file.Dispose();
}
