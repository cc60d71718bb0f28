namespace Duermevela.Host.Web;

/// <summary>
/// What a request does with the body. The transfer calls the "On" members on the thread pool and
/// <see cref="Publish"/> / <see cref="Abandon"/> on the main thread, where host objects are made.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The body is a MemoryStream, which holds no resource beyond its array")]
public abstract class DownloadHandler
{
    private MemoryStream? body;

    /// <summary>What the caller asked for, in error texts ("MPEG audio", "a picture").</summary>
    internal abstract string Expected { get; }

    internal abstract long MaxBytes(WebLimits limits);

    /// <summary>False once the handler has what it needs; the transfer then ends without the rest.</summary>
    internal virtual bool WantsMore => true;

    internal virtual void OnHeaders(long contentLength) =>
        body = new MemoryStream(contentLength is > 0 and < int.MaxValue ? (int)contentLength : 0);

    internal virtual void OnBytes(ReadOnlySpan<byte> bytes) => body?.Write(bytes); // none once abandoned by a dispose

    /// <summary>The whole body is there: check and decode it (thread pool). Throws InvalidDataException.</summary>
    internal abstract object Finish();

    /// <summary>Makes the host object from what <see cref="Finish"/> produced (main thread).</summary>
    internal abstract void Publish(object payload);

    /// <summary>The transfer failed or was cancelled (main thread).</summary>
    internal virtual void Abandon() => body = null;

    private protected byte[] TakeBody()
    {
        var stream = body ?? new MemoryStream();
        body = null;
        return stream.Length == stream.Capacity ? stream.GetBuffer() : stream.ToArray();
    }
}
