namespace Duermevela.Desktop.Tests;

/// <summary>
/// Nothing starts loud and nothing stops with a click: in the null sink a played tone rises from
/// silence over about a second, and a pause fades it out over a fraction of one. Measured in 5 ms
/// slices of the recorded sound, so a cut (one slice from full to nothing) cannot pass for a fade.
/// </summary>
public sealed class AudioFadeTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const double Slice = 0.005;
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-fade-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Seconds from the first slice past <paramref name="from"/> (at or after <paramref name="start"/>) to the first past <paramref name="to"/> after it.</summary>
    private static double SecondsBetween(List<double> slices, int start, Predicate<double> from, Predicate<double> to)
    {
        int begin = slices.FindIndex(start, from);
        int end = begin < 0 ? -1 : slices.FindIndex(begin, to);
        if (end < 0) throw new InvalidOperationException($"no change from one level to the other in {slices.Count - start} slices");
        return (end - begin) * Slice;
    }

    [Fact]
    public async Task APlayedToneRisesOverAboutASecondAndAPauseFadesItOutWithoutACut()
    {
        _ = DesktopSession.PulseServer;
        var tone = Path.Combine(folder, "tone.mp3");
        Tool.Run("sox", "-n", "-r", "44100", "-c", "2", tone, "synth", "20", "sine", "440", "vol", "0.5");
        using var recorder = SinkRecorder.Start();
        // The sound is read all the time, so none of it is dropped while the test drives the demo.
        var slices = new List<double>();
        using var stop = new CancellationTokenSource();
        var reading = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                double rms = recorder.ReadRms(Slice);
                lock (slices) slices.Add(rms);
            }
        });
        int Heard() { lock (slices) return slices.Count; }
        // The recorder reads in real time; a sound server that stops answering ends the wait with a failure, not a hang.
        void WaitForSlices(int count)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Heard() < count)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"only {Heard()} of {count} slices recorded");
                Thread.Yield();
            }
        }

        using (var demo = DemoProcess.Start("--board", "--play", tone))
        {
            demo.WaitFor("audio", "playing");
            int playingFrom = Heard();
            WaitForSlices(playingFrom + (int)(2.5 / Slice));
            demo.Key("space");
            demo.WaitFor("audio", "paused");
            int pausedAt = Heard();
            WaitForSlices(pausedAt + (int)(1.5 / Slice));
            stop.Cancel();
            await reading.WaitAsync(TimeSpan.FromSeconds(10));

            var heard = slices.ToList();
            double full = heard.Skip(pausedAt - 200).Take(100).Average();
            double rise = SecondsBetween(heard, 0, rms => rms > 0.05 * full, rms => rms > 0.8 * full);
            double fall = SecondsBetween(heard, pausedAt - 200, rms => rms < 0.8 * full, rms => rms < 0.05 * full);
            output.WriteLine($"steady RMS {full:0.000}; rise from 5 % to 80 %: {rise:0.000} s (a linear rise over 1 s: 0.75 s); fall from 80 % to 5 %: {fall:0.000} s (over 0.2 s: 0.15 s)");

            Assert.True(full > 0.05, $"the tone was not heard (RMS {full:0.000})");
            Assert.InRange(rise, 0.5, 1.2);
            Assert.InRange(fall, 0.06, 0.4);
        }
    }
}
