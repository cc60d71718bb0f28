namespace Duermevela.Host.Web;

/// <summary>
/// Takes a whole video's body as bytes. Nothing here parses them: the video player hands them to
/// a decoder process of its own, so untrusted container bytes never reach the app's address space.
/// </summary>
public sealed class VideoDownloadHandler : DownloadHandler
{
    /// <summary>Background loops are short; anything longer is not what the app asked for.</summary>
    public const long MaxVideoBytes = 64 * WebLimits.MiB;

    /// <summary>The body once the transfer succeeded; the player takes it and clears it.</summary>
    public byte[]? Bytes { get; internal set; }

    internal override string Expected => "a video";

    internal override long MaxBytes(WebLimits limits) => MaxVideoBytes;

    internal override object Decode(byte[] body) =>
        body.Length > 0 ? body : throw new InvalidDataException("The answer has no body");

    internal override void Publish(object payload) => Bytes = (byte[])payload;
}
