using NLayer;

namespace Duermevela.Host.Media;

/// <summary>
/// One reader of a clip's decoded samples: a position in sample frames, a seek and a read that
/// decodes from the compressed bytes as it goes. Each player has its own, so two players can play
/// one clip at different positions. Over a streaming clip it reopens its decoder when more bytes
/// have arrived, and reads nothing (without moving) where the bytes are not there yet.
/// </summary>
internal sealed class AudioDecoderCursor : IDisposable
{
    /// <summary>New bytes a streaming clip must have gained before a dry decoder is reopened over them.</summary>
    private const int ReopenAfterBytes = 16 * 1024;

    /// <summary>Seeks within this many seconds of the decoder (or of the start) are reached by decoding, exactly.</summary>
    public const double ExactSeekSeconds = 5;

    private readonly AudioClip clip;
    private readonly long exactSeekFrames;
    private MpegFile? decoder;
    private int decoderBytes;
    private bool decoderOverWholeClip;
    private long decoderPosition;

    public AudioDecoderCursor(AudioClip clip, double exactSeekSeconds = ExactSeekSeconds)
    {
        this.clip = clip;
        exactSeekFrames = (long)(exactSeekSeconds * clip.SampleRate);
    }

    public long Position { get; private set; }

    public int Channels => clip.Channels;

    /// <summary>The position reached the end of a complete clip.</summary>
    public bool AtEnd => clip.IsNone() || (!clip.IsStreaming && Position >= clip.SampleFrames);

    public void Seek(long frame) => Position = Math.Clamp(frame, 0, clip.SampleFrames);

    /// <summary>Moves on without decoding; returns the frames moved (fewer at the end).</summary>
    public int Skip(int frames)
    {
        long next = Math.Min(clip.SampleFrames, Position + Math.Max(0, frames));
        int moved = (int)(next - Position);
        Position = next;
        return moved;
    }

    /// <summary>Decodes up to <c>interleaved.Length / Channels</c> frames from the position, moving it; returns the frames read.</summary>
    public int Read(Span<float> interleaved)
    {
        if (clip.IsNone()) { Position = clip.SampleFrames; return 0; }
        int wanted = interleaved.Length / Channels * Channels;
        if (wanted == 0) return 0;
        int frames = ReadFromDecoder(interleaved[..wanted]);
        if (frames * Channels < wanted && RefreshStreamingDecoder())
            frames += ReadFromDecoder(interleaved[(frames * Channels)..wanted]);
        return frames;
    }

    private int ReadFromDecoder(Span<float> interleaved)
    {
        if (decoder is null && !Reopen(clip.CurrentBytes())) return 0;
        int samples;
        try
        {
            if (decoderPosition != Position && !DecodeUpTo(Position)) return 0;
            samples = decoder!.ReadSamples(interleaved);
        }
        catch (Exception ex) when (ex is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            // A frame that does not decode ends what can be played here, like the end of the data.
            samples = 0;
        }
        int frames = samples / Channels;
        Position += frames;
        decoderPosition = Position;
        if (frames == 0 && decoderOverWholeClip) Position = clip.SampleFrames;
        return frames;
    }

    /// <summary>
    /// The decoder ran dry over part of a streaming clip: reopen it over what has arrived since,
    /// once that is worth it. Reopening only when dry keeps the seeks it costs rare.
    /// </summary>
    private bool RefreshStreamingDecoder()
    {
        if (decoder is null || decoderOverWholeClip) return false;
        var current = clip.CurrentBytes();
        if (!current.Complete && current.Bytes.Count - decoderBytes < ReopenAfterBytes) return false;
        return Reopen(current);
    }

    /// <summary>
    /// Brings the decoder to <paramref name="frame"/>. A near position is reached by decoding from
    /// where the decoder stands (from the start for a step back), sample-exact. A far one uses the
    /// decoder's own seek, which lands within a frame or two (under 60 ms) of it, by an amount that
    /// differs from file to file; decoding minutes of audio on the main thread would freeze it.
    /// </summary>
    private bool DecodeUpTo(long frame)
    {
        long distance = frame - decoderPosition;
        if ((distance > exactSeekFrames || distance < 0) && frame > exactSeekFrames)
        {
            try
            {
                decoder!.Position = frame * Channels * sizeof(float);
                decoderPosition = frame;
                return true;
            }
            catch (ArgumentOutOfRangeException)
            {
                // Some VBR files refuse a seek; decoding gets there all the same.
            }
        }
        if (frame < decoderPosition && !Reopen(clip.CurrentBytes())) return false;
        var scratch = new float[4096 / Channels * Channels];
        while (decoderPosition < frame)
        {
            int want = (int)Math.Min(scratch.Length, (frame - decoderPosition) * Channels);
            int got = decoder!.ReadSamples(scratch, 0, want) / Channels;
            if (got == 0) { Position = decoderPosition; return false; }
            decoderPosition += got;
        }
        return true;
    }

    private bool Reopen((ArraySegment<byte> Bytes, bool Complete) current)
    {
        var (bytes, complete) = current;
        decoder?.Dispose();
        decoder = null;
        if (bytes.Count == 0) return false;
        try
        {
            decoder = new MpegFile(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false));
        }
        catch (InvalidDataException)
        {
            return false;
        }
        decoderBytes = bytes.Count;
        decoderOverWholeClip = complete;
        decoderPosition = 0;
        return true;
    }

    public void Dispose()
    {
        decoder?.Dispose();
        decoder = null;
    }

    /// <summary>Decodes the whole of <paramref name="bytes"/> once to count its sample frames exactly.</summary>
    internal static long MeasureFrames(byte[] bytes, out int sampleRate, out int channels)
    {
        using var file = new MpegFile(new MemoryStream(bytes, writable: false));
        sampleRate = file.SampleRate;
        channels = file.Channels;
        return file.Length / sizeof(float) / channels;
    }
}
