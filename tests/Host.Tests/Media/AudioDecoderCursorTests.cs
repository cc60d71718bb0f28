using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class AudioDecoderCursorTests
{
    [Theory]
    [InlineData(2.0)]
    [InlineData(4.1)]
    public void AFarSeekLandsWithinTwoFramesOfThePosition(double seconds)
    {
        var clip = AudioClip.FromFile(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3"));
        using var reference = new AudioDecoderCursor(clip);
        var all = new float[clip.SampleFrames];
        Assert.Equal(all.Length, reference.Read(all));
        using var cursor = new AudioDecoderCursor(clip, exactSeekSeconds: 0.5);
        var warm = new float[100];
        cursor.Read(warm);

        long target = (long)(seconds * clip.SampleRate);
        cursor.Seek(target);
        var played = new float[8192];
        int read = cursor.Read(played);

        Assert.Equal(played.Length, read);
        Assert.Equal(target + read, cursor.Position);
        int best = Enumerable.Range(-3000, 6001).MinBy(shift => Difference(all, target + shift, played));
        Assert.InRange(Math.Abs(best), 0, 2 * 1152);
        Assert.True(Difference(all, target + best, played) < 1e-4);
    }

    /// <summary>Mean difference after the first two frames, which a seek decodes without the frames before them.</summary>
    private static double Difference(float[] all, long offset, float[] played)
    {
        const int settle = 2 * 1152;
        if (offset < 0 || offset + played.Length > all.Length) return double.MaxValue;
        double sum = 0;
        for (int i = settle; i < played.Length; i++) sum += Math.Abs(all[offset + i] - played[i]);
        return sum / (played.Length - settle);
    }
}
