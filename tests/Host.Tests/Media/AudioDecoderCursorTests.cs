/*
 * Checks that a seek in a decoder cursor is exact to the sample frame, with the native and the
 * managed decoder. One test compares the sound after a seek with a whole read from the start, the
 * other returns to one position after playing elsewhere. Positions and read counts are in sample
 * frames but buffers hold interleaved samples, so indices are multiplied by the channel count.
 */
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class AudioDecoderCursorTests
{
    public static TheoryData<string, string, double> Seeks() => Decoders.WithEach(
        ("sweep-200-2000hz-mono-44k.mp3", 0.0131),
        ("sweep-200-2000hz-mono-44k.mp3", 4.1),
        ("tone-660-880hz-stereo-44k.mp3", 2.5),
        ("tone-330hz-mono-22k.mp3", 3.3));

    [Theory]
    [MemberData(nameof(Seeks))]
    public void ASeekAnywhereGivesExactlyTheSamplesOfAReadFromTheStart(string decoder, string file, double seconds)
    {
        var decoding = Decoders.Named(decoder);
        var clip = AudioClip.FromFile(Fixtures.PathOf(file), decoding);
        var all = Decoders.ReadAll(clip, decoding);
        using var cursor = new AudioDecoderCursor(clip, decoding);
        // Reading a little first makes the seek start from a decoder already in use.
        cursor.Read(new float[100 * clip.Channels]);

        // The cast truncates: 0.0131 s at 44100 Hz is 577.71, so frame 577.
        long target = (long)(seconds * clip.SampleRate);
        cursor.Seek(target);
        var played = new float[4000 * clip.Channels];
        int read = cursor.Read(played);

        Assert.Equal(4000, read);
        Assert.Equal(target + read, cursor.Position);
        double worst = played.Select((v, i) => Math.Abs(v - all[target * clip.Channels + i])).Max();
        Assert.True(worst < 1e-6, $"largest difference {worst}");
    }

    [Theory]
    [MemberData(nameof(Decoders.Both), MemberType = typeof(Decoders))]
    public void ASeekBackAndForthLandsOnTheSameSamplesEachTime(string decoder)
    {
        var decoding = Decoders.Named(decoder);
        var clip = AudioClip.FromFile(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3"), decoding);
        using var cursor = new AudioDecoderCursor(clip, decoding);
        var first = new float[2000];
        var again = new float[2000];

        cursor.Seek(150_000);
        cursor.Read(first);
        cursor.Seek(10_000);
        cursor.Read(new float[500]);
        cursor.Seek(150_000);
        cursor.Read(again);

        Assert.Equal(first, again);
    }
}
