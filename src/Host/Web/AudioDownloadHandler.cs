using Duermevela.Host.Media;

namespace Duermevela.Host.Web;

public enum AudioType { Mpeg }

/// <summary>
/// Turns the body into an <see cref="AudioClip"/>. With <see cref="StreamAudio"/> on, the clip
/// exists as soon as its first frames have arrived and can play while the rest still comes.
/// </summary>
public sealed class AudioDownloadHandler : DownloadHandler
{
    private volatile StreamingAudioBuffer? stream;
    private AudioClip? clip;

    public AudioDownloadHandler(AudioType type = AudioType.Mpeg) => Type = type;

    public AudioType Type { get; }

    public bool StreamAudio { get; set; }

    /// <summary>Name the clip gets (the last segment of the URL by default).</summary>
    public string ClipName { get; set; } = "";

    /// <summary>The decoder that checks the finished download.</summary>
    public MpegDecoding Decoding { get; set; } = MpegDecoding.System;

    /// <summary>The clip: after success, or with streaming on as soon as enough has arrived; none otherwise.</summary>
    public AudioClip? AudioClip
    {
        get
        {
            if (clip is null && stream is not null) clip = Media.AudioClip.TryStartStreaming(stream, ClipName);
            return clip;
        }
    }

    internal override string Expected => "MPEG audio";

    internal override long MaxBytes(WebLimits limits) => limits.MaxAudioBytes;

    internal override void OnHeaders(long contentLength, long maxBytes)
    {
        if (StreamAudio) stream = new StreamingAudioBuffer(contentLength, maxBytes);
        else base.OnHeaders(contentLength, maxBytes);
    }

    internal override void OnBytes(ReadOnlySpan<byte> bytes)
    {
        if (stream is not null) stream.Append(bytes);
        else base.OnBytes(bytes);
    }

    internal override byte[] TakeBody()
    {
        if (stream is null) return base.TakeBody();
        stream.Complete();
        return stream.ToArray();
    }

    internal override object Decode(byte[] body) => Media.AudioClip.Inspect(body, Decoding);

    internal override void Publish(object payload)
    {
        var audio = (InspectedAudio)payload;
        if (AudioClip is { } streaming) streaming.CompleteStreaming(audio);
        else clip = Media.AudioClip.FromInspected(audio, ClipName);
    }

    internal override void Abandon(WebRequestResult result)
    {
        base.Abandon(result);
        if (stream is null) return;
        // A body that was refused (over the cap, not audio) is let go at once, clip and all.
        if (clip is not null && result == WebRequestResult.DataProcessingError)
        {
            clip.Destroy();
            clip = null;
        }
        // A streaming clip already handed out otherwise ends where the bytes ended, instead of waiting forever.
        else if (clip is not null)
        {
            try { clip.CompleteStreaming(Media.AudioClip.Inspect(stream.ToArray(), Decoding)); }
            catch (InvalidDataException) { clip.Destroy(); }
        }
        stream = null;
    }
}
