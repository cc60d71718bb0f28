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

public class AudioClipEdgeTests
{
    public static TheoryData<string, string, double> Tones() =>
        Decoders.WithEach(("tone-440hz-mono-44k.mp3", 440.0), ("tone-660-880hz-stereo-44k.mp3", 660.0));

    /// <summary>
    /// The fixtures are sines that start at phase 0 (made by tools/fixtures/make-fixtures.sh):
    /// a clip that kept the encoder's delay, or cut too much, would be out of phase with them
    /// and longer or shorter than what was encoded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tones))]
    public void AClipStartsOnTheEncodedSoundsFirstSampleAndEndsOnItsLast(string decoder, string file, double hz)
    {
        const int encodedFrames = 3 * 44100;
        var decoding = Decoders.Named(decoder);
        var clip = AudioClip.FromFile(Fixtures.PathOf(file), decoding);
        Assert.Equal(encodedFrames, clip.SampleFrames);

        var samples = Decoders.ReadAll(clip, decoding);
        // The first channel holds the first sine.
        double Expected(int i) => 0.5 * Math.Sin(2 * Math.PI * hz * i / 44100.0);
        double worst = 0;
        for (int i = 1000; i < 5000; i++) worst = Math.Max(worst, Math.Abs(samples[i * clip.Channels] - Expected(i)));
        Assert.True(worst < 0.05, $"the start is off the encoded sine by up to {worst}");
    }
}
