/*
 * Counts the body's bytes without keeping them: OnBytes adds each piece's length to one counter,
 * WantsMore turns false once that is above zero, and Finish returns the count or throws if it is
 * still zero.
 */
namespace Duermevela.Host.Web;

/// <summary>Takes the first bytes of a video's body to learn that the URL answers with one, then stops.</summary>
internal sealed class VideoProbeHandler : DownloadHandler
{
    private long received;

    internal override string Expected => "a video";

    internal override long MaxBytes(WebLimits limits) => long.MaxValue;

    internal override bool WantsMore => Interlocked.Read(ref received) == 0;

    internal override bool Cacheable => false;

    internal override void OnHeaders(long contentLength, long maxBytes) { }

    internal override void OnBytes(ReadOnlySpan<byte> bytes) => Interlocked.Add(ref received, bytes.Length);

    internal override object Decode(byte[] body) => throw new NotSupportedException("A video probe keeps no body");

    /// <summary>
    /// A first piece of 1400 bytes gives a boxed long of 1400.
    /// </summary>
    internal override object Finish() =>
        Interlocked.Read(ref received) > 0 ? received : throw new InvalidDataException("The answer has no body");

    internal override void Publish(object payload) { }
}
