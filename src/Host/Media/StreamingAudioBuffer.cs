namespace Duermevela.Host.Media;

/// <summary>
/// The bytes of an MPEG download as they arrive. The transfer appends on the thread pool; the
/// main thread takes snapshots. Appends only ever write past the count a snapshot saw, so a
/// snapshot stays valid without copying.
/// </summary>
internal sealed class StreamingAudioBuffer
{
    private readonly object gate = new();
    /// <summary>The largest cap whose room is taken up front.</summary>
    private const int UnwrittenRoomLimit = 256 * 1024 * 1024;

    private readonly int maxLength;
    private byte[] data;
    private int count;

    /// <param name="expectedLength">The Content-Length, or -1.</param>
    /// <param name="maxLength">The most bytes taken: the buffer never grows past it.</param>
    public StreamingAudioBuffer(long expectedLength, long maxLength = int.MaxValue)
    {
        this.maxLength = (int)Math.Min(int.MaxValue, maxLength);
        data = expectedLength is > 0 and <= int.MaxValue ? new byte[(int)Math.Min(expectedLength, this.maxLength)]
            // With no length but a cap, the room for the cap is taken at once and never written
            // ahead of the bytes: the system gives the pages only as they fill, and nothing is
            // regrown and copied (doubling would hold up to twice the cap at its last growth).
            : this.maxLength <= UnwrittenRoomLimit ? GC.AllocateUninitializedArray<byte>(this.maxLength)
            : new byte[Math.Min(64 * 1024, this.maxLength)];
        ExpectedLength = expectedLength;
    }

    /// <summary>The room held, used or not.</summary>
    public int Capacity
    {
        get { lock (gate) return data.Length; }
    }

    /// <summary>The Content-Length, or -1 when the server gave none.</summary>
    public long ExpectedLength { get; }

    public bool IsComplete { get; private set; }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            if ((long)count + bytes.Length > maxLength)
                throw new InvalidOperationException($"The buffer holds at most {maxLength} bytes");
            if (count + bytes.Length > data.Length)
            {
                var grown = new byte[Math.Max(count + bytes.Length, (int)Math.Min(maxLength, data.Length * 2L))];
                data.AsSpan(0, count).CopyTo(grown);
                data = grown;
            }
            bytes.CopyTo(data.AsSpan(count));
            count += bytes.Length;
        }
    }

    public void Complete()
    {
        lock (gate) IsComplete = true;
    }

    /// <summary>The bytes received so far (shared, never written again) and whether they are all.</summary>
    public (ArraySegment<byte> Bytes, bool Complete) Snapshot()
    {
        lock (gate) return (new ArraySegment<byte>(data, 0, count), IsComplete);
    }

    /// <summary>The whole body, trimmed to its length, once complete.</summary>
    public byte[] ToArray()
    {
        lock (gate) return data.Length == count ? data : data.AsSpan(0, count).ToArray();
    }
}
