/*
 * Checks the choice between the system's MPEG decoder and the managed one. When the library can't
 * be loaded, playback goes on through the managed decoder and the log names the missing library in
 * a single line; when it loads, the log doesn't mention a decoder.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class MpegDecoderFallbackTests
{
    [Fact]
    public void WithoutTheSystemLibraryClipsPlayThroughTheManagedDecoderAndTheLogSaysSoOnce()
    {
        // Loading an absent library doesn't throw: it returns a usable decoding that carries the
        // reason for the fallback.
        var missing = MpegDecoding.Load("libmpg123-not-installed.so.0");
        Assert.False(missing.IsNative);
        Assert.Contains("libmpg123-not-installed.so.0", missing.FallbackReason);

        using var host = new HeadlessHost(mpegDecoding: missing);
        var clip = AudioClip.FromFile(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3"), missing);
        var player = host.Engine.CreateObject("speaker").AddComponent<AudioPlayer>(p => p.Clip = clip);
        var capture = host.AudioDevice.Capture(player);
        player.Time = 1f;
        player.Play();
        host.Step(30);

        var fallbackLines = host.LogLines.Infos.Where(l => l.Contains("managed decoder")).ToArray();
        Assert.Single(fallbackLines);
        Assert.Contains("libmpg123-not-installed.so.0", fallbackLines[0]);
        Assert.Empty(host.LogLines.Errors);
        // What was heard is the clip's sound from 1 s, as the system's decoder gives it.
        var reference = Decoders.ReadAll(clip, Decoders.Named("libmpg123"));
        var heard = capture.Samples;
        // 30 frames are half a second, 22050 samples of this mono clip. Playback began at 1 s,
        // hence the offset of 44100 below.
        Assert.InRange(heard.Length, 22000, 22100);
        Assert.True(heard.Select((v, i) => Math.Abs(v - reference[44100 + i])).Max() < 1e-3);
    }

    [Fact]
    public void WithTheSystemLibraryTheLogSaysNothingAboutTheDecoder()
    {
        using var host = new HeadlessHost(mpegDecoding: Decoders.Named("libmpg123"));
        host.Step(3);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Text.Contains("decoder"));
    }
}
