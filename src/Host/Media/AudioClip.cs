namespace Duermevela.Host.Media;

/// <summary>MPEG bytes that were checked and measured, ready to become a clip.</summary>
internal sealed record InspectedAudio(byte[] Bytes, int SampleRate, int Channels, long SampleFrames);

/// <summary>
/// Audio kept as its compressed MPEG bytes; samples are decoded on demand by each player that
/// plays it (<see cref="AudioDecoderCursor"/>), so a cached clip costs about its file size. A
/// streaming clip is made while its download still arrives and can play the part that is there.
/// </summary>

public sealed class AudioClip : IHostObject
{
    private byte[]? bytes;
    private StreamingAudioBuffer? stream;
    private double length;

    private AudioClip(string name, byte[] bytes, int sampleRate, int channels, long sampleFrames)
    {
        Name = name;
        this.bytes = bytes;
        SampleRate = sampleRate;
        Channels = channels;
        SampleFrames = sampleFrames;
        length = sampleFrames / (double)sampleRate;
    }

    private AudioClip(string name, StreamingAudioBuffer stream, MpegStreamInfo info)
    {
        Name = name;
        this.stream = stream;
        SampleRate = info.SampleRate;
        Channels = info.Channels;
        // Until the whole file is there the length is an estimate from the size and the first frame's bitrate.
        length = stream.ExpectedLength > 0 && info.FirstBitrate > 0 ? stream.ExpectedLength * 8.0 / info.FirstBitrate : 0;
        SampleFrames = (long)(length * SampleRate);
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)length;

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; private set; }

    /// <summary>Length in sample frames (one sample per channel).</summary>
    public long SampleFrames { get; private set; }

    /// <summary>Size of the compressed bytes the clip keeps.</summary>
    public long CompressedSize => bytes?.LongLength ?? stream?.Snapshot().Bytes.Count ?? 0;

    /// <summary>True for a clip made while its download still arrives, until the download is complete.</summary>
    public bool IsStreaming => bytes is null;

    public bool IsDestroyed { get; private set; }

    public void Destroy()
    {
        IsDestroyed = true;
        bytes = null;
        stream = null;
    }

    /// <summary>
    /// A clip from MPEG audio bytes (the array is kept, not copied). Throws
    /// <see cref="InvalidDataException"/> with the reason when the bytes do not decode.
    /// </summary>
    public static AudioClip FromMpegBytes(byte[] bytes, string name = "") => FromInspected(Inspect(bytes), name);

    /// <summary>
    /// Checks and measures MPEG bytes without making a host object, so a transfer can do it on
    /// the thread pool. Throws <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    internal static InspectedAudio Inspect(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var info = MpegFrameScanner.Scan(bytes);
        long frames;
        int rate, channels;
        try
        {
            frames = AudioDecoderCursor.MeasureFrames(bytes, out rate, out channels);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            throw new InvalidDataException("The MPEG audio does not decode: " + ex.Message, ex);
        }
        if (rate != info.SampleRate || channels != info.Channels)
            throw new InvalidDataException("The MPEG audio's frames disagree on the sample rate or the channels");
        if (frames <= 0) throw new InvalidDataException("The MPEG audio holds no samples");
        return new InspectedAudio(bytes, rate, channels, frames);
    }

    internal static AudioClip FromInspected(InspectedAudio audio, string name) =>
        new(name, audio.Bytes, audio.SampleRate, audio.Channels, audio.SampleFrames);

    /// <summary>Like <see cref="FromMpegBytes"/>, with the reason as text instead of an exception.</summary>
    public static bool TryFromMpegBytes(byte[] bytes, string name, out AudioClip? clip, out string error)
    {
        try
        {
            clip = FromMpegBytes(bytes, name);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            clip = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>A clip from a bundled MP3 file; the clip is named after the file.</summary>
    public static AudioClip FromFile(string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return FromMpegBytes(data, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"'{path}' is not MPEG audio: {ex.Message}", ex);
        }
    }

    /// <summary>A streaming clip over a download, once its first frames are there; null until then.</summary>
    internal static AudioClip? TryStartStreaming(StreamingAudioBuffer stream, string name)
    {
        var (received, _) = stream.Snapshot();
        try
        {
            var info = MpegFrameScanner.Scan(received, allowPartialEnd: true);
            return info.Frames >= 2 ? new AudioClip(name, stream, info) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The download of a streaming clip ended: keep the bytes and take the exact length.</summary>
    internal void CompleteStreaming(InspectedAudio whole)
    {
        if (bytes is not null || IsDestroyed) return;
        bytes = whole.Bytes;
        stream = null; // the download's buffer may be larger than the body: keep only the body
        SampleFrames = whole.SampleFrames;
        length = whole.SampleFrames / (double)SampleRate;
    }

    /// <summary>The bytes there are now, and whether they are the whole clip.</summary>
    internal (ArraySegment<byte> Bytes, bool Complete) CurrentBytes()
    {
        if (bytes is not null) return (new ArraySegment<byte>(bytes), true);
        if (stream is null || IsDestroyed) return (ArraySegment<byte>.Empty, true);
        var (received, _) = stream.Snapshot();
        return (received, false);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:F2} s, {Channels} ch, {SampleRate} Hz)";
}
