using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class GaplessLoopTests
{
    public static TheoryData<string, string, double> Loops() =>
        Decoders.WithEach(("tone-440hz-mono-44k.mp3", 440.0), ("tone-660-880hz-stereo-44k.mp3", 660.0));

    /// <summary>
    /// The fixtures hold a whole number of cycles of a sine that starts at phase 0, so looped
    /// without a gap they are one unbroken sine; a gap, a repeated or a lost stretch at the seam
    /// (the encoder's delay or padding left in) breaks it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void ALoopingClipJoinsItsEndToItsStartWithNothingBetween(string decoder, string file, double hz)
    {
        var decoding = Decoders.Named(decoder);
        using var host = new HeadlessHost(mpegDecoding: decoding);
        var clip = AudioClip.FromFile(Fixtures.PathOf(file), decoding);
        var player = host.Engine.CreateObject("speaker").AddComponent<AudioPlayer>(p =>
        {
            p.Clip = clip;
            p.Loop = true;
        });
        long from = clip.SampleFrames - clip.SampleRate / 4;
        player.Time = (float)(from / (double)clip.SampleRate);
        var capture = host.AudioDevice.Capture(player);
        player.Play();

        host.Step(30);

        Assert.True(player.IsPlaying);
        var heard = capture.Samples;
        int seam = (int)(clip.SampleFrames - from);
        double worst = 0;
        for (int i = seam - 2205; i < seam + 2205; i++)
        {
            double expected = 0.5 * Math.Sin(2 * Math.PI * hz * ((from + i) % clip.SampleFrames) / clip.SampleRate);
            worst = Math.Max(worst, Math.Abs(heard[i * clip.Channels] - expected));
        }
        Assert.True(worst < 0.05, $"the sine is broken by up to {worst} within 50 ms of the seam");
    }
}
