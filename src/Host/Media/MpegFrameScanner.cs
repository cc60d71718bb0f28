namespace Duermevela.Host.Media;

/// <summary>What a walk over MPEG audio frame headers found, without decoding anything.</summary>
internal readonly record struct MpegStreamInfo(int SampleRate, int Channels, int FirstBitrate, int Frames, long FrameBytes, int FirstFrameOffset);

/// <summary>
/// Walks MPEG audio frame headers (after an ID3v2 tag, before an ID3v1 tag) to tell audio from
/// something else before any decoder sees the bytes. Downloads are untrusted: text, a picture or
/// random bytes must fail with a reason a person can read.
/// </summary>
internal static class MpegFrameScanner
{
    // Bitrates in kbit/s by [table][index]: V1 L1, V1 L2, V1 L3, V2 L1, V2 L2/L3.
    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, -1],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, -1],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1],
    ];

    private static readonly int[] SampleRatesV1 = [44100, 48000, 32000];

    /// <summary>Share of the bytes after the tags that may be something other than frames.</summary>
    private const double MaxJunkShare = 0.1;

    /// <summary>
    /// Scans <paramref name="data"/>. With <paramref name="allowPartialEnd"/> (a download still
    /// arriving) a last frame cut short is not counted as junk. Throws
    /// <see cref="InvalidDataException"/> with the reason when the bytes are not MPEG audio.
    /// </summary>
    public static MpegStreamInfo Scan(ReadOnlySpan<byte> data, bool allowPartialEnd = false) => Check(Index(data, !allowPartialEnd));

    /// <summary>Indexes the frames of <paramref name="data"/>; <see cref="Check"/> tells whether they are audio.</summary>
    public static MpegFrameIndex Index(ReadOnlySpan<byte> data, bool complete)
    {
        var index = new MpegFrameIndex();
        index.Extend(data, complete);
        return index;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> with the reason when the indexed bytes are not MPEG audio.</summary>
    public static MpegStreamInfo Check(MpegFrameIndex index)
    {
        if (index.Count == 0) throw new InvalidDataException("The data holds no MPEG audio frames");
        if (index.JunkBytes > index.ScannedBytes * MaxJunkShare)
            throw new InvalidDataException($"The data is not MPEG audio: only {index.FrameBytes} of {index.ScannedBytes} bytes are audio frames");
        return new MpegStreamInfo(index.SampleRate, index.Channels, index.FirstBitrate, index.Count, index.FrameBytes, index.FirstFrameOffset);
    }

    internal readonly record struct FrameHeader(int Version, int Layer, int SampleRate, int Channels, int Bitrate, int Length)
    {
        /// <summary>Layer I frames hold 384 samples, layer II 1152, layer III 1152 (MPEG-1) or 576 (MPEG-2 and 2.5).</summary>
        public int SamplesPerFrame => Layer == 3 ? 384 : Layer == 1 && Version != 3 ? 576 : 1152;

        /// <summary>Bytes of layer III side information after the header (a LAME/Info tag follows them).</summary>
        public int SideInfoBytes => Version == 3 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

        /// <summary>Frames of one stream share version, layer, rate and channel count; anything else is not part of it.</summary>
        public bool Matches(FrameHeader other) =>
            Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate && Channels == other.Channels;
    }

    internal static bool TryReadHeader(ReadOnlySpan<byte> b, out FrameHeader header)
    {
        header = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
        int version = (b[1] >> 3) & 3;   // 0: 2.5, 1: reserved, 2: 2, 3: 1
        int layer = (b[1] >> 1) & 3;     // 1: III, 2: II, 3: I
        int bitrateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        int padding = (b[2] >> 1) & 1;
        bool v1 = version == 3;
        int table = v1 ? 3 - layer : (layer == 3 ? 3 : 4);
        int bitrate = Bitrates[table][bitrateIndex] * 1000;
        int sampleRate = SampleRatesV1[rateIndex] >> (v1 ? 0 : version == 2 ? 1 : 2);
        int length = layer == 3
            ? (12 * bitrate / sampleRate + padding) * 4
            : (layer == 1 && !v1 ? 72 : 144) * bitrate / sampleRate + padding;
        if (length < 4) return false;
        header = new FrameHeader(version, layer, sampleRate, (b[3] >> 6) == 3 ? 1 : 2, bitrate, length);
        return true;
    }

    /// <summary>
    /// For a layer III frame: how many bytes back into the frames before it its data begins (the
    /// bit reservoir), and how many bytes of data it carries itself. Other layers borrow nothing.
    /// </summary>
    internal static (int Borrowed, int Carried) MainData(ReadOnlySpan<byte> frame, FrameHeader header)
    {
        if (header.Layer != 1) return (0, frame.Length);
        int p = 4 + ((frame[1] & 1) == 0 ? 2 : 0);
        if (frame.Length < p + header.SideInfoBytes) return (0, 0);
        int borrowed = header.Version == 3 ? frame[p] << 1 | frame[p + 1] >> 7 : frame[p];
        return (borrowed, frame.Length - p - header.SideInfoBytes);
    }

    internal static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data.StartsWith("ID3"u8)) return 0;
        int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
        bool footer = (data[5] & 0x10) != 0;
        return (int)Math.Min(data.Length, 10L + size + (footer ? 10 : 0));
    }
}
