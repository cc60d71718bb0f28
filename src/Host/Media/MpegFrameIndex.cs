namespace Duermevela.Host.Media;

/// <summary>
/// Where each audio frame of an MPEG file lies, found by walking and checking frame headers (after
/// an ID3v2 tag, before an ID3v1 tag), with the encoder's delay and padding from a LAME/Info
/// frame. Decoders are only ever handed frames from here, one checked frame at a time, so bytes
/// that are not frames never reach them. Sample positions count from the first audio frame's
/// first decoded sample ("raw" positions); <see cref="LeadingSamples"/> and <see cref="Length"/>
/// turn them into the positions a listener hears, without the encoder's silence at either end.
/// Over a download still arriving, <see cref="Extend"/> indexes what has come since.
/// </summary>
internal sealed class MpegFrameIndex
{
    /// <summary>Samples every layer III decoder outputs before the encoder's first sample (its filterbank's delay).</summary>
    public const int DecoderDelay = 529;

    private readonly List<int> offsets = [];
    private readonly List<short> lengths = [];
    private int start = -1;
    private int end;
    private int next;
    private long junk;
    private int tagFrames;
    private MpegFrameScanner.FrameHeader first;

    public int SampleRate => first.SampleRate;

    public int Channels => first.Channels;

    public int SamplesPerFrame => first.SamplesPerFrame;

    public int FirstBitrate => first.Bitrate;

    /// <summary>Offset of the first frame header, including a LAME/Info frame; -1 before one is found.</summary>
    public int FirstFrameOffset { get; private set; } = -1;

    /// <summary>Audio frames indexed (a LAME/Info frame is not one).</summary>
    public int Count => offsets.Count;

    /// <summary>Bytes of the indexed frames (counting a LAME/Info frame).</summary>
    public long FrameBytes { get; private set; }

    /// <summary>Bytes between the tags that were not frames.</summary>
    public long JunkBytes => junk;

    /// <summary>Bytes after the tags that were walked.</summary>
    public long ScannedBytes => Math.Max(0, next - Math.Max(0, start));

    /// <summary>The encoder's delay and padding were read from a LAME tag.</summary>
    public bool HasEncoderGap { get; private set; }

    public int EncoderDelay { get; private set; }

    public int EncoderPadding { get; private set; }

    /// <summary>Audio frames the LAME/Info frame announces; 0 when it gives none.</summary>
    public int AnnouncedFrames { get; private set; }

    /// <summary>Raw samples at the start that are the encoder's and the decoder's delay, not the file's sound.</summary>
    public int LeadingSamples => HasEncoderGap ? EncoderDelay + DecoderDelay : 0;

    /// <summary>Samples a listener hears from the frames indexed so far (the padding is cut only once all are there).</summary>
    public long Length => LengthFor(Count);

    /// <summary>The expected length once every frame the tag announces is there; the indexed length without a tag.</summary>
    public long AnnouncedLength => LengthFor(Math.Max(Count, AnnouncedFrames));

    private long LengthFor(int frames)
    {
        long raw = (long)frames * SamplesPerFrame;
        if (!HasEncoderGap) return raw;
        return Math.Max(0, Math.Min(raw - LeadingSamples, raw - EncoderDelay - EncoderPadding));
    }

    public ReadOnlySpan<byte> Frame(ReadOnlySpan<byte> data, int index) => data.Slice(offsets[index], lengths[index]);

    /// <summary>See <see cref="MpegFrameScanner.MainData"/>.</summary>
    public (int Borrowed, int Carried) MainData(ReadOnlySpan<byte> data, int index) => MpegFrameScanner.MainData(Frame(data, index), first);

    /// <summary>The first audio frame whose samples reach raw position <paramref name="raw"/>.</summary>
    public int FrameAt(long raw) => (int)Math.Clamp(raw / Math.Max(1, SamplesPerFrame), 0, Math.Max(0, Count - 1));

    /// <summary>
    /// Indexes the frames of <paramref name="data"/> past what was indexed before. With
    /// <paramref name="complete"/> false (a download still arriving) a last frame cut short is
    /// left for the next call instead of being counted as junk. The same bytes must be passed each
    /// time, only ever longer.
    /// </summary>
    public void Extend(ReadOnlySpan<byte> data, bool complete)
    {
        if (start < 0)
        {
            int tagEnd = MpegFrameScanner.SkipId3v2(data);
            // An ID3v2 tag cut off by a download still arriving: wait for the rest.
            if (tagEnd >= data.Length && !complete) return;
            start = next = tagEnd;
        }
        end = data.Length;
        if (complete && end - start >= 128 && data[(end - 128)..].StartsWith("TAG"u8)) end -= 128;
        while (next + 4 <= end)
        {
            if (!MpegFrameScanner.TryReadHeader(data[next..], out var header) || (FirstFrameOffset >= 0 && !header.Matches(first)))
            {
                next++;
                junk++;
                continue;
            }
            if (next + header.Length > end)
            {
                if (!complete) return;
                break;
            }
            if (FirstFrameOffset < 0)
            {
                FirstFrameOffset = next;
                first = header;
                if (ReadEncoderTag(data.Slice(next, header.Length), header))
                {
                    tagFrames++;
                    FrameBytes += header.Length;
                    next += header.Length;
                    continue;
                }
            }
            offsets.Add(next);
            lengths.Add((short)header.Length);
            FrameBytes += header.Length;
            next += header.Length;
        }
        if (complete)
        {
            junk += Math.Max(0, end - next);
            next = end;
        }
    }

    /// <summary>
    /// Reads a Xing/Info frame (a frame with no sound that describes the file) and the LAME
    /// extension after it, which gives the encoder's delay and padding in samples.
    /// </summary>
    private bool ReadEncoderTag(ReadOnlySpan<byte> frame, MpegFrameScanner.FrameHeader header)
    {
        int p = 4 + header.SideInfoBytes;
        if (frame.Length < p + 8) return false;
        if (frame[p..].StartsWith("VBRI"u8)) return true;
        if (!frame[p..].StartsWith("Xing"u8) && !frame[p..].StartsWith("Info"u8)) return false;
        int flags = BigEndian(frame[(p + 4)..]);
        p += 8;
        if ((flags & 1) != 0 && frame.Length >= p + 4) { AnnouncedFrames = Math.Max(0, BigEndian(frame[p..])); p += 4; }
        if ((flags & 2) != 0) p += 4;
        if ((flags & 4) != 0) p += 100;
        if ((flags & 8) != 0) p += 4;
        // The LAME extension: a 9-byte encoder name, 12 bytes of levels and settings, then 12 bits each of delay and padding.
        if (frame.Length >= p + 24 && (frame[p..].StartsWith("LAME"u8) || frame[p..].StartsWith("Lavc"u8) || frame[p..].StartsWith("Lavf"u8)))
        {
            int q = p + 21;
            int delay = frame[q] << 4 | frame[q + 1] >> 4;
            int padding = (frame[q + 1] & 0x0F) << 8 | frame[q + 2];
            HasEncoderGap = true;
            EncoderDelay = delay;
            EncoderPadding = padding;
        }
        return true;
    }

    private static int BigEndian(ReadOnlySpan<byte> b) => b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3];
}
