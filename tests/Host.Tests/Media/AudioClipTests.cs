using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class AudioClipTests
{
    // One MPEG layer III frame is 1152 samples at 44.1 kHz and 576 below 32 kHz.
    [Theory]
    [InlineData("tone-440hz-mono-44k.mp3", 3.0, 1, 44100, 1152)]
    [InlineData("tone-660-880hz-stereo-44k.mp3", 3.0, 2, 44100, 1152)]
    [InlineData("sweep-200-2000hz-mono-44k.mp3", 5.0, 1, 44100, 1152)]
    public void AClipFromARealMp3KnowsItsLengthToWithinOneFrame(string file, double seconds, int channels, int rate, int frameSamples)
    {
        var clip = AudioClip.FromFile(Fixtures.PathOf(file));

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.InRange(clip.Length, seconds - frameSamples / (double)rate, seconds + frameSamples / (double)rate);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
    }

    [Fact]
    public void AHalfRateClipKnowsItsRateAndChannels()
    {
        var clip = AudioClip.FromFile(Fixtures.PathOf("tone-330hz-mono-22k.mp3"));

        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The decoder keeps the encoder's start delay at this rate, a few frames of silence.
        Assert.InRange(clip.Length, 4.0, 4.0 + 4 * 576 / 22050.0);
    }

    [Fact]
    public void AClipKeepsItsCompressedBytesOnly()
    {
        var bytes = File.ReadAllBytes(Fixtures.PathOf("tone-440hz-mono-44k.mp3"));
        var clip = AudioClip.FromMpegBytes(bytes);
        Assert.Equal(bytes.Length, clip.CompressedSize);
        Assert.False(clip.IsStreaming);
    }

    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "empty", [] },
        { "text", "<!doctype html><html><body>Not here</body></html>"u8.ToArray() },
        { "png", File.ReadAllBytes(Fixtures.PathOf("picture.png")) },
        { "random", RandomBytes(48_000) },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void BytesThatAreNotMpegAudioFailWithAReason(string kind, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromMpegBytes(bytes, kind));
        Assert.Contains("MPEG audio", error.Message);
        Assert.False(AudioClip.TryFromMpegBytes(bytes, kind, out var clip, out var text));
        Assert.Null(clip);
        Assert.Equal(error.Message, text);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
