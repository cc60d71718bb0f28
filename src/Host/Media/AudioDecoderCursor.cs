namespace Duermevela.Host.Media;

/// <summary>
/// One reader of a clip's decoded samples: a position in sample frames, a seek and a read that
/// decodes from the compressed bytes as it goes. Each player has its own, so two players can play
/// one clip at different positions. Positions leave out the encoder's delay, so a clip starts on
/// its first real sample and ends on its last, and a loop joins end to start with nothing between.
/// Every seek is sample-exact: the decoder is reopened a few frames before the frame that holds
/// the position (enough for the bits those frames borrow from earlier ones) and decodes up to it.
/// Over a streaming clip it reopens its decoder when more frames have arrived, and reads nothing
/// (without moving) where the bytes are not there yet.
/// </summary>
internal sealed class AudioDecoderCursor : IDisposable
{
    /// <summary>A seek forward by at most this many frames of audio decodes on instead of reopening.</summary>
    private const int DecodeOnFrames = 8;

    private readonly AudioClip clip;
    private readonly MpegDecoding decoding;
    private IMpegDecoder? decoder;
    private MpegFrameRun run;
    // The raw sample the decoder gives next.
    private long decoderRaw = -1;
    private float[] scratch = [];

    public AudioDecoderCursor(AudioClip clip, MpegDecoding decoding)
    {
        this.clip = clip;
        this.decoding = decoding;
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
        var (bytes, index, complete) = clip.CurrentFrames();
        if (index is null || index.Count == 0) return 0;
        long playable = complete ? clip.SampleFrames : StreamingPlayable(index);
        int wanted = (int)Math.Clamp(playable - Position, 0, interleaved.Length / Channels);
        if (wanted == 0)
        {
            if (complete) Position = clip.SampleFrames;
            return 0;
        }
        int frames = 0;
        try
        {
            long raw = Position + index.LeadingSamples;
            bool reopened = false;
            if (decoder is null || raw < decoderRaw || raw - decoderRaw > DecodeOnFrames * (long)index.SamplesPerFrame)
            {
                Open(bytes, index, raw);
                reopened = true;
            }
            if (!DecodeUpTo(raw) && !reopened && run.End < index.Count)
            {
                // The decoder ran dry over part of a download: open it again over what has come since.
                Open(bytes, index, raw);
                DecodeUpTo(raw);
            }
            frames = Decode(interleaved[..(wanted * Channels)]);
            if (frames < wanted && run.End < index.Count)
            {
                Open(bytes, index, raw + frames);
                if (DecodeUpTo(raw + frames)) frames += Decode(interleaved[(frames * Channels)..(wanted * Channels)]);
            }
        }
        catch (InvalidDataException)
        {
            // A frame that does not decode ends what can be played here, like the end of the data.
            Close();
            Position += frames;
            if (complete) Position = clip.SampleFrames;
            return frames;
        }
        Position += frames;
        if (frames == 0 && complete) Position = clip.SampleFrames;
        return frames;
    }

    /// <summary>What can be played of a download still arriving: its frames' samples, short of the padding the file's tag announces at its end.</summary>
    private static long StreamingPlayable(MpegFrameIndex index)
    {
        long decoded = (long)index.Count * index.SamplesPerFrame - index.LeadingSamples;
        return index.AnnouncedFrames > 0 ? Math.Min(decoded, index.AnnouncedLength) : decoded;
    }

    private int Decode(Span<float> interleaved)
    {
        int filled = 0;
        while (filled < interleaved.Length)
        {
            int got = decoder!.Read(interleaved[filled..]);
            if (got == 0) break;
            filled += got;
        }
        int frames = filled / Channels;
        decoderRaw += frames;
        return frames;
    }

    /// <summary>Decodes and drops samples up to raw position <paramref name="raw"/>; false when the frames ran out first.</summary>
    private bool DecodeUpTo(long raw)
    {
        while (decoderRaw < raw)
        {
            int want = (int)Math.Min(4096, raw - decoderRaw);
            if (scratch.Length < want * Channels) scratch = new float[4096 * Channels];
            if (Decode(scratch.AsSpan(0, want * Channels)) == 0) return false;
        }
        return true;
    }

    /// <summary>Opens a decoder a few frames before the one that holds raw position <paramref name="raw"/>.</summary>
    private void Open(ArraySegment<byte> bytes, MpegFrameIndex index, long raw)
    {
        Close();
        int first = index.FrameAt(raw);
        if (first > 0) first = PrerollStart(bytes, index, first);
        run = new MpegFrameRun(bytes, index, first, index.Count);
        decoder = decoding.Open(run);
        decoderRaw = (long)(first + decoder.SkippedFrames) * index.SamplesPerFrame;
    }

    /// <summary>
    /// Where to start decoding so that frame <paramref name="frame"/> comes out exact: a layer III
    /// frame may take up to 511 bytes of its data from the frames before it and overlaps the one
    /// before, and the filterbank carries half a frame over, so the run starts one frame plus that
    /// many bytes plus one frame earlier.
    /// </summary>
    private static int PrerollStart(ArraySegment<byte> bytes, MpegFrameIndex index, int frame)
    {
        int start = frame - 1;
        int borrowed = 0;
        while (start > 0 && borrowed < 512) borrowed += index.Frame(bytes, --start).Length;
        return Math.Max(0, start - 1);
    }

    private void Close()
    {
        decoder?.Dispose();
        decoder = null;
        decoderRaw = -1;
    }

    public void Dispose() => Close();
}
