namespace Duermevela.Desktop.Tests;

/// <summary>The demo plays an MP3 into the test sink; the sink's monitor tells what is heard.</summary>
public sealed class AudioTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const double Audible = 0.05, Silent = 0.001;
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-audio-").FullName;

    /// <summary>A 20 s tone, long enough that it never ends during a test.</summary>
    private string Tone()
    {
        var path = Path.Combine(folder, "tone.mp3");
        Tool.Run("sox", "-n", "-r", "44100", "-c", "2", path, "synth", "20", "sine", "440", "vol", "0.5");
        return path;
    }

    [Fact]
    public void PlayingIsHeardPausingSilencesAndResumingIsHeardAgain()
    {
        _ = DesktopSession.PulseServer;
        var tone = Tone();
        using var recorder = SinkRecorder.Start();
        using var demo = DemoProcess.Start("--board", "--play", tone);
        demo.WaitFor("audio", "playing");
        Assert.True(recorder.ReadUntil(rms => rms > Audible, 3), "no sound within 3 s of playing");
        Assert.True(recorder.ReadRms(1.0) > Audible, "the sound broke off while playing");

        demo.Key("space");
        demo.WaitFor("audio", "paused");
        Assert.True(recorder.ReadUntil(rms => rms < Silent, 2), "still sound 2 s after pausing");
        double paused = recorder.ReadRms(1.0);
        Assert.True(paused < Silent, $"sound while paused (RMS {paused:0.0000})");

        demo.Click(225, 836);
        demo.WaitFor("audio", "playing");
        Assert.True(recorder.ReadUntil(rms => rms > Audible, 2), "no sound within 2 s of resuming");
        Assert.True(recorder.ReadRms(0.5) > Audible, "the sound broke off after resuming");
    }

    [Fact]
    public void PausingResumesFromWhatWasHeardNotFromWhatWasBuffered()
    {
        _ = DesktopSession.PulseServer;
        // A sweep rising 500 Hz a second: the pitch heard tells where in the clip the sound is,
        // however late or gappy the monitor's delivery is on a busy machine.
        const double StartHz = 100, HzPerSecond = 500;
        var sweep = Path.Combine(folder, "sweep.mp3");
        Tool.Run("sox", "-n", "-r", "44100", "-c", "2", sweep, "synth", "20", "sine", $"{StartHz}:{StartHz + 20 * HzPerSecond}", "vol", "0.5");
        using var recorder = SinkRecorder.Start();
        using var demo = DemoProcess.Start("--board", "--play", sweep);
        demo.WaitFor("audio", "playing");
        Assert.True(recorder.ReadUntil(rms => rms > Audible, 3), "no sound within 3 s of playing");
        var chunks = new List<(double Rms, double QuietestRms, double At)>();
        var heard = new System.Text.StringBuilder();
        void Listen()
        {
            var chunk = recorder.ReadTone(0.05);
            double at = (chunk.Hertz - StartHz) / HzPerSecond;
            chunks.Add((chunk.Rms, chunk.QuietestRms, at));
            heard.Append($" {chunk.Rms:0.000}@{at:0.00}");
        }
        for (double played = 0; played < 2; played += 0.05) Listen();
        heard.Append(" | pause:");
        demo.Key("space");
        demo.WaitFor("audio", "paused");
        // Read on through any gap until the sound has stayed silent for half a second.
        for (double silentFor = 0; silentFor < 0.5; silentFor = chunks[^1].Rms < Silent ? silentFor + 0.05 : 0) Listen();

        // The last chunk the sound filled whole at its full level is where the pause's fade began
        // (a pause taken at once fades from the first chunk after the key; a fade cut short on a
        // busy machine ends the sound within a chunk, whose count of crossings falls short).
        double full = chunks.Max(c => c.Rms);
        double pausedAt = chunks.LastOrDefault(c => c.QuietestRms > 0.8 * full, (0, 0, double.NaN)).At;
        Assert.False(double.IsNaN(pausedAt), $"no chunk at full level (level@clip time):{heard}");

        double position = double.Parse(demo.ReadState()["audioTime"], System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine($"position {position:0.000} s, heard up to {pausedAt:0.000} s");
        // Without giving back what the sound server still held, the position runs ahead by what
        // it held at the press: 0.6 to 1.1 s here. Behind is the safe side (a fade started late
        // on a busy machine is heard again).
        double ahead = position - pausedAt;
        Assert.True(ahead is >= -0.5 and <= 0.2, $"position {position:0.00} s, heard up to {pausedAt:0.00} s\nchunks (level@clip time):{heard}\n{demo.Output}");
    }

    [Fact]
    public void ALoopingClipIsHeardWithoutASilenceAtItsSeams()
    {
        _ = DesktopSession.PulseServer;
        using var recorder = SinkRecorder.Start();
        // A 3 s sine with no silence at its ends: looped, 8 s of sound cross two seams.
        using var demo = DemoProcess.Start("--board", "--loop", "--play", Duermevela.TestSupport.Fixtures.PathOf("tone-440hz-mono-44k.mp3"));
        demo.WaitFor("audio", "playing");
        Assert.True(recorder.ReadUntil(rms => rms > Audible, 3), "no sound within 3 s of playing");
        double quiet = recorder.ReadLongestQuiet(8, Silent);
        Assert.True(quiet < 0.005, $"a silence of {quiet * 1000:0.0} ms while looping\n{demo.Output}");
    }

    [Fact]
    public void WithoutASoundDeviceThePlayerRunsSilentlyAndSaysSoOnce()
    {
        using var demo = DemoProcess.Start(new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "no-server") },
            "--board", "--play", Tone());
        demo.WaitFor("audio", "playing");
        demo.WaitForState(s => double.Parse(s["audioTime"], System.Globalization.CultureInfo.InvariantCulture) > 0.5, "the silent player moving on");
        demo.Key("Escape");
        Assert.Equal(0, demo.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Single(demo.Output.Split('\n'), l => l.Trim() == "No sound device: playing silently");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
