namespace Duermevela.Host.Media;

/// <summary>MPEG bytes that were checked and measured, ready to become a clip.</summary>
internal sealed record InspectedAudio(byte[] Bytes, MpegFrameIndex Index, int SampleRate, int Channels, long SampleFrames);

/// <summary>
/// Audio kept as its compressed MPEG bytes; samples are decoded on demand by each player that
/// plays it (<see cref="AudioDecoderCursor"/>), so a cached clip costs about its file size. A
/// streaming clip is made while its download still arrives and can play the part that is there.
/// </summary>

public sealed class AudioClip : IHostObject
{
    private byte[]? bytes;
    private StreamingAudioBuffer? stream;
    private MpegFrameIndex? index;
    private double length;

    private AudioClip(string name, byte[] bytes, MpegFrameIndex index, int sampleRate, int channels, long sampleFrames)
    {
        Name = name;
        this.bytes = bytes;
        this.index = index;
        SampleRate = sampleRate;
        Channels = channels;
        SampleFrames = sampleFrames;
        length = sampleFrames / (double)sampleRate;
    }

    private AudioClip(string name, StreamingAudioBuffer stream, MpegFrameIndex index)
    {
        Name = name;
        this.stream = stream;
        this.index = index;
        SampleRate = index.SampleRate;
        Channels = index.Channels;
        // Until the whole file is there the length is what the file's tag announces, else an estimate from the size and the first frame's bitrate.
        if (index.AnnouncedFrames > 0) SampleFrames = index.AnnouncedLength;
        else if (stream.ExpectedLength > 0 && index.FirstBitrate > 0) SampleFrames = (long)(stream.ExpectedLength * 8.0 / index.FirstBitrate * SampleRate);
        length = SampleFrames / (double)SampleRate;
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
        index = null;
        stream = null;
    }

    /// <summary>
    /// A clip from MPEG audio bytes (the array is kept, not copied). The bytes are decoded once
    /// with <paramref name="decoding"/> (the system's decoder by default) to check them. Throws
    /// <see cref="InvalidDataException"/> with the reason when the bytes do not decode.
    /// </summary>
    public static AudioClip FromMpegBytes(byte[] bytes, string name = "", MpegDecoding? decoding = null) =>
        FromInspected(Inspect(bytes, decoding ?? MpegDecoding.System), name);

    /// <summary>
    /// Checks and measures MPEG bytes without making a host object, so a transfer can do it on
    /// the thread pool: the frame headers are walked and every frame is decoded once. Throws
    /// <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    internal static InspectedAudio Inspect(byte[] bytes, MpegDecoding decoding)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var index = MpegFrameScanner.Index(bytes, complete: true);
        MpegFrameScanner.Check(index);
        long decoded = 0;
        var buffer = new float[16384 / index.Channels * index.Channels];
        using (var decoder = decoding.Open(new MpegFrameRun(bytes, index, 0, index.Count)))
        {
            for (int got; (got = decoder.Read(buffer)) > 0;) decoded += got / index.Channels;
        }
        long frames = Math.Min(index.Length, decoded - index.LeadingSamples);
        if (frames <= 0) throw new InvalidDataException("The MPEG audio holds no samples");
        return new InspectedAudio(bytes, index, index.SampleRate, index.Channels, frames);
    }

    internal static AudioClip FromInspected(InspectedAudio audio, string name) =>
        new(name, audio.Bytes, audio.Index, audio.SampleRate, audio.Channels, audio.SampleFrames);

    /// <summary>Like <see cref="FromMpegBytes"/>, with the reason as text instead of an exception.</summary>
    public static bool TryFromMpegBytes(byte[] bytes, string name, out AudioClip? clip, out string error, MpegDecoding? decoding = null)
    {
        try
        {
            clip = FromMpegBytes(bytes, name, decoding);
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
    public static AudioClip FromFile(string path, MpegDecoding? decoding = null)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return FromMpegBytes(data, Path.GetFileNameWithoutExtension(path), decoding);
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
            var index = MpegFrameScanner.Index(received, complete: false);
            MpegFrameScanner.Check(index);
            return index.Count >= 2 ? new AudioClip(name, stream, index) : null;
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
        index = whole.Index;
        stream = null; // the download's buffer may be larger than the body: keep only the body
        SampleFrames = whole.SampleFrames;
        length = whole.SampleFrames / (double)SampleRate;
    }

    /// <summary>The bytes there are now with their frames indexed, and whether they are the whole clip.</summary>
    internal (ArraySegment<byte> Bytes, MpegFrameIndex? Index, bool Complete) CurrentFrames()
    {
        if (bytes is not null) return (new ArraySegment<byte>(bytes), index, true);
        if (stream is null || index is null || IsDestroyed) return (ArraySegment<byte>.Empty, null, true);
        var (received, _) = stream.Snapshot();
        index.Extend(received, complete: false);
        return (received, index, false);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:F2} s, {Channels} ch, {SampleRate} Hz)";
}
