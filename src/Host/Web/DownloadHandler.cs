namespace Duermevela.Host.Web;

/// <summary>
/// What a request does with the body. The transfer calls the "On" members, <see cref="TakeBody"/>
/// and <see cref="Decode"/> on the thread pool, and <see cref="Publish"/> / <see cref="Abandon"/>
/// on the main thread, where host objects are made.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The body is a MemoryStream, which holds no resource beyond its array")]
public abstract class DownloadHandler
{
    private BodyBuffer? body;

    /// <summary>What the caller asked for, in error texts ("MPEG audio", "a picture").</summary>
    internal abstract string Expected { get; }

    internal abstract long MaxBytes(WebLimits limits);

    /// <summary>False once the handler has what it needs; the transfer then ends without the rest.</summary>
    internal virtual bool WantsMore => true;

    /// <summary>Whether a whole body of this kind is worth keeping in the offline cache.</summary>
    internal virtual bool Cacheable => true;

    /// <summary>The answer's headers came: the body is at most <paramref name="maxBytes"/> long.</summary>
    internal virtual void OnHeaders(long contentLength, long maxBytes) => body = new BodyBuffer(contentLength, maxBytes);

    internal virtual void OnBytes(ReadOnlySpan<byte> bytes) => body?.Append(bytes); // none once abandoned by a dispose

    /// <summary>The whole body that arrived, handed over once (thread pool).</summary>
    internal virtual byte[] TakeBody()
    {
        var whole = body?.ToArray() ?? [];
        body = null;
        return whole;
    }

    /// <summary>Checks and decodes a whole body (thread pool). Throws InvalidDataException.</summary>
    internal abstract object Decode(byte[] body);

    /// <summary>The body is all there: check and decode it (thread pool). Throws InvalidDataException.</summary>
    internal virtual object Finish() => Decode(TakeBody());

    /// <summary>Makes the host object from what <see cref="Decode"/> produced (main thread).</summary>
    internal abstract void Publish(object payload);

    /// <summary>The transfer failed with <paramref name="result"/> or was cancelled (main thread).</summary>
    internal virtual void Abandon(WebRequestResult result) => body = null;
}
