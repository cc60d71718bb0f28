/*
 * Decodes each fixture with the native and the managed MPEG decoder and compares the results
 * sample by sample. The clip lengths must match first, since one index runs over both arrays. The
 * largest difference decides the result, while the averaged figures only go to the test output.
 */
using Duermevela.Host.Media;
using Duermevela.TestSupport;
using Xunit.Abstractions;

public class MpegDecoderAgreementTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("tone-440hz-mono-44k.mp3")]
    [InlineData("tone-660-880hz-stereo-44k.mp3")]
    [InlineData("sweep-200-2000hz-mono-44k.mp3")]
    [InlineData("tone-330hz-mono-22k.mp3")]
    public void BothDecodersGiveTheSameClipToWithinRounding(string file)
    {
        var native = Decoders.Named("libmpg123");
        var managed = Decoders.Named("managed");
        var fromNative = AudioClip.FromFile(Fixtures.PathOf(file), native);
        var fromManaged = AudioClip.FromFile(Fixtures.PathOf(file), managed);
        Assert.Equal(fromNative.SampleFrames, fromManaged.SampleFrames);

        var a = Decoders.ReadAll(fromNative, native);
        var b = Decoders.ReadAll(fromManaged, managed);
        double worst = 0, squares = 0, signal = 0;
        for (int i = 0; i < a.Length; i++)
        {
            double d = Math.Abs(a[i] - b[i]);
            worst = Math.Max(worst, d);
            squares += d * d;
            signal += (double)a[i] * a[i];
        }
        double rms = Math.Sqrt(squares / a.Length);
        // A ratio of energies in decibels; the floor of 1e-30 avoids dividing by zero when both
        // outputs are identical.
        double snr = 10 * Math.Log10(signal / Math.Max(squares, 1e-30));
        output.WriteLine($"{file}: {a.Length} samples, largest difference {worst:E2}, rms {rms:E2}, {snr:F1} dB below the signal");
        // Rules out two silent decodes, which would agree perfectly.
        Assert.True(signal > 0);
        Assert.True(worst < 1e-3, $"largest difference {worst}");
    }
}
