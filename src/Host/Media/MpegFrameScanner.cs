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
    public static MpegStreamInfo Scan(ReadOnlySpan<byte> data, bool allowPartialEnd = false)
    {
        int start = SkipId3v2(data);
        int end = data.Length;
        if (end - start >= 128 && data[(end - 128)..].StartsWith("TAG"u8)) end -= 128;
        if (end <= start) throw new InvalidDataException("The data holds no MPEG audio frames");

        int p = start, frames = 0, firstOffset = -1, sampleRate = 0, channels = 0, firstBitrate = 0;
        long frameBytes = 0, junk = 0;
        while (p + 4 <= end)
        {
            if (!TryReadHeader(data[p..], out var header)) { p++; junk++; continue; }
            if (p + header.Length > end)
            {
                if (!allowPartialEnd) junk += end - p;
                break;
            }
            if (frames == 0) { firstOffset = p; sampleRate = header.SampleRate; channels = header.Channels; firstBitrate = header.Bitrate; }
            else if (header.SampleRate != sampleRate) { p++; junk++; continue; }
            frames++;
            frameBytes += header.Length;
            p += header.Length;
        }
        if (frames == 0) throw new InvalidDataException("The data holds no MPEG audio frames");
        long scanned = end - start;
        if (junk > scanned * MaxJunkShare)
            throw new InvalidDataException($"The data is not MPEG audio: only {frameBytes} of {scanned} bytes are audio frames");
        return new MpegStreamInfo(sampleRate, channels, firstBitrate, frames, frameBytes, firstOffset);
    }

    internal readonly record struct FrameHeader(int SampleRate, int Channels, int Bitrate, int Length);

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
        header = new FrameHeader(sampleRate, (b[3] >> 6) == 3 ? 1 : 2, bitrate, length);
        return true;
    }

    private static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data.StartsWith("ID3"u8)) return 0;
        int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
        bool footer = (data[5] & 0x10) != 0;
        return (int)Math.Min(data.Length, 10L + size + (footer ? 10 : 0));
    }
}
