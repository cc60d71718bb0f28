namespace Duermevela.Host.Web;

/// <summary>
/// The body of a download as it arrives, bounded by a cap. With a Content-Length it is one array
/// of that size; without one it is a list of fixed pieces, so nothing is ever regrown and copied
/// (a doubling stream would hold up to twice the cap at its last growth) and an endless body
/// costs at most the cap before it is refused.
/// </summary>
internal sealed class BodyBuffer
{
    public const int PieceBytes = 1024 * 1024;

    private readonly long cap;
    private readonly List<byte[]> pieces = [];
    private readonly byte[]? whole;
    private long count;

    public BodyBuffer(long contentLength, long cap)
    {
        this.cap = cap;
        if (contentLength is > 0 and <= int.MaxValue && contentLength <= cap) whole = new byte[contentLength];
    }

    public long Count => count;

    /// <summary>The bytes held, counting the unused end of the last piece.</summary>
    public long Capacity => whole?.LongLength ?? pieces.Sum(piece => (long)piece.Length);

    /// <summary>Adds bytes; throws <see cref="BodyTooLargeException"/> past the cap, before taking any more room.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (count + bytes.Length > cap || (whole is not null && count + bytes.Length > whole.Length))
            throw new BodyTooLargeException(cap);
        if (whole is not null)
        {
            bytes.CopyTo(whole.AsSpan((int)count));
            count += bytes.Length;
            return;
        }
        while (!bytes.IsEmpty)
        {
            int offset = (int)(count % PieceBytes);
            if (offset == 0) pieces.Add(new byte[(int)Math.Min(PieceBytes, cap - count)]);
            var piece = pieces[^1];
            int n = Math.Min(bytes.Length, piece.Length - offset);
            bytes[..n].CopyTo(piece.AsSpan(offset));
            bytes = bytes[n..];
            count += n;
        }
    }

    /// <summary>The whole body as one array of its length (no copy when the length was known and met).</summary>
    public byte[] ToArray()
    {
        if (whole is not null) return count == whole.Length ? whole : whole.AsSpan(0, (int)count).ToArray();
        var all = GC.AllocateUninitializedArray<byte>((int)count);
        long done = 0;
        foreach (var piece in pieces)
        {
            int n = (int)Math.Min(piece.Length, count - done);
            piece.AsSpan(0, n).CopyTo(all.AsSpan((int)done));
            done += n;
        }
        return all;
    }
}

/// <summary>The body went past the cap of what is asked for.</summary>
internal sealed class BodyTooLargeException(long cap) : Exception($"The body is larger than the limit of {WebLimits.FormatSize(cap)}")
{
    public long Cap { get; } = cap;
}
