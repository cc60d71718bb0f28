using CsCheck;
using Duermevela.Host.Media;
using Duermevela.TestSupport;
using Xunit.Abstractions;

/// <summary>
/// Downloads are untrusted: spoiled MP3 files, made from a real one, must end in a clean refusal
/// or in a clip that plays, seeks and ends, through either decoder, never in a crash, a hang or
/// samples that are not numbers.
/// </summary>
public class SpoiledMpegTests(ITestOutputHelper output)
{
    private static readonly byte[] Stereo = File.ReadAllBytes(Fixtures.PathOf("tone-660-880hz-stereo-44k.mp3"))[..12_000];
    private static readonly byte[] HalfRate = File.ReadAllBytes(Fixtures.PathOf("tone-330hz-mono-22k.mp3"))[..6_000];

    private static readonly Gen<byte[]> Original = Gen.OneOf<byte[]>(Stereo, HalfRate);

    /// <summary>Offsets of the frame headers, so spoiling can aim at them.</summary>
    private static int[] HeaderOffsets(byte[] bytes)
    {
        var offsets = new List<int>();
        for (int p = 0; p + 4 <= bytes.Length; p++)
        {
            if (!MpegFrameScanner.TryReadHeader(bytes.AsSpan(p), out var header)) continue;
            offsets.Add(p);
            p += header.Length - 1;
        }
        return [.. offsets];
    }

    private static readonly Gen<byte[]> Truncated =
        Original.SelectMany(b => Gen.Int[0, b.Length].Select(n => b[..n]));

    private static readonly Gen<byte[]> Overwritten =
        Gen.Select(Original, Gen.Int[0, 11_999], Gen.Byte.Array[1, 400], (b, at, junk) =>
        {
            var copy = (byte[])b.Clone();
            at %= copy.Length;
            junk.AsSpan(0, Math.Min(junk.Length, copy.Length - at)).CopyTo(copy.AsSpan(at));
            return copy;
        });

    // Header bytes 1 and 2 hold version, layer, bitrate and rate: any of them may be a lie.
    private static readonly Gen<byte[]> WrongHeaders =
        Gen.Select(Original, Gen.Int[1, 8], Gen.Int[0, int.MaxValue], Gen.Byte, Gen.Byte, (b, count, seed, one, two) =>
        {
            var copy = (byte[])b.Clone();
            var headers = HeaderOffsets(copy);
            var random = new Random(seed);
            for (int i = 0; i < count && headers.Length > 0; i++)
            {
                int at = headers[random.Next(headers.Length)];
                copy[at + 1] = (byte)(0xE0 | (one & 0x1F));
                copy[at + 2] = two;
            }
            return copy;
        });

    // The highest bitrate at the lowest rate: a frame far longer than the bytes after it.
    private static readonly Gen<byte[]> HugeFrame =
        Gen.Select(Original, Gen.Int[0, 40], (b, which) =>
        {
            var copy = (byte[])b.Clone();
            var headers = HeaderOffsets(copy);
            int at = headers[Math.Min(which, headers.Length - 1)];
            copy[at + 1] = 0xE6; // MPEG 2.5, layer I
            copy[at + 2] = 0xE8; // bitrate 14, 8 kHz
            return copy;
        });

    // An ID3v2 tag whose size says more or less than it holds, or more than the whole file.
    private static readonly Gen<byte[]> LyingId3 =
        Gen.Select(Original, Gen.Int[0, 300], Gen.Int[0, 0x7FFFFFF], Gen.Bool, (b, held, claimed, footer) =>
        {
            var tag = new byte[10 + held];
            "ID3"u8.CopyTo(tag);
            tag[3] = 4;
            tag[5] = footer ? (byte)0x10 : (byte)0;
            tag[6] = (byte)(claimed >> 21 & 0x7F);
            tag[7] = (byte)(claimed >> 14 & 0x7F);
            tag[8] = (byte)(claimed >> 7 & 0x7F);
            tag[9] = (byte)(claimed & 0x7F);
            for (int i = 10; i < tag.Length; i++) tag[i] = (byte)(i * 37);
            return (byte[])[.. tag, .. b];
        });

    private static readonly Gen<byte[]> Random = Gen.Byte.Array[0, 20_000];

    private static readonly Gen<byte[]> Spoiled = Gen.OneOf(Truncated, Overwritten, WrongHeaders, HugeFrame, LyingId3, Random);

    [Fact]
    public void EverySpoiledFileIsRefusedWithAReasonOrPlaysToItsEndThroughBothDecoders()
    {
        var decoders = new[] { Decoders.Named("libmpg123"), Decoders.Named("managed") };
        var refused = new int[2];
        var played = new int[2];
        Spoiled.Sample(bytes =>
        {
            for (int d = 0; d < decoders.Length; d++)
            {
                if (!AudioClip.TryFromMpegBytes(bytes, "spoiled", out var clip, out var error, decoders[d]))
                {
                    Assert.False(string.IsNullOrWhiteSpace(error));
                    refused[d]++;
                    continue;
                }
                PlayThrough(clip!, decoders[d]);
                played[d]++;
            }
        }, iter: 300, threads: 1);
        output.WriteLine($"libmpg123: {played[0]} played, {refused[0]} refused; managed: {played[1]} played, {refused[1]} refused");
        Assert.All(played, p => Assert.True(p > 0));
        Assert.All(refused, r => Assert.True(r > 0));
    }

    /// <summary>Reads the whole clip, then again after a seek into the middle; every sample a number, the end reached.</summary>
    private static void PlayThrough(AudioClip clip, MpegDecoding decoding)
    {
        using var cursor = new AudioDecoderCursor(clip, decoding);
        var buffer = new float[4096 * clip.Channels];
        for (int pass = 0; pass < 2; pass++)
        {
            cursor.Seek(pass == 0 ? 0 : clip.SampleFrames / 2);
            for (int reads = 0; !cursor.AtEnd; reads++)
            {
                Assert.True(reads <= clip.SampleFrames / 4096 + 2, "the reads never reached the end");
                int got = cursor.Read(buffer);
                for (int i = 0; i < got * clip.Channels; i++) Assert.True(float.IsFinite(buffer[i]));
            }
        }
    }
}
