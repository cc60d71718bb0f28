using System.Diagnostics;
using Duermevela.Host;
using Duermevela.Host.Desktop.Audio;
using Duermevela.Host.Desktop.Audio.Pulse;
using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The window's sound output on its own, in this process: an engine without a window whose
/// frames run at the pace of real time, playing into the test sink, whose monitor is read all
/// the while in 10 ms slices stamped as they arrive.
/// </summary>
public sealed class SoundServerOutputTests : IDisposable
{
    private const double Audible = 0.05, Silent = 0.001;
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-pulse-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Generated(string name, params string[] synth)
    {
        var path = Path.Combine(folder, name);
        Tool.Run("sox", ["-n", "-r", "44100", "-c", "2", path, .. synth]);
        return path;
    }

    [Theory]
    [InlineData("tone-440hz-mono-44k.mp3")]
    [InlineData("tone-330hz-mono-22k.mp3")]
    [InlineData("tone-660-880hz-stereo-44k.mp3")]
    public void AClipIsHeardAtItsOwnRateWithoutAGapOrAnUnderrun(string fixture)
    {
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        Assert.NotNull(rig.Device.Pulse);
        var player = rig.Play(Fixtures.PathOf(fixture), loop: true);
        int from = listener.Count;
        long played = Stopwatch.GetTimestamp();
        rig.RunUntil(() => listener.Find(from, rms => rms > Audible) >= 0, 3);
        int onset = listener.Find(from, rms => rms > Audible);
        Assert.True(listener.SecondsBetween(played, onset) < 0.3, $"heard {listener.SecondsBetween(played, onset):0.000} s after playing");

        rig.RunFor(4);
        var quiet = listener.LongestRun(onset, listener.Count, rms => rms < Silent);
        Assert.True(quiet == 0, $"{quiet} silent slices of 10 ms while playing");
        Assert.Equal(0, rig.Device.Underruns);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0, 3.1f);
    }

    [Fact]
    public void APauseFallsSilentAResumeAndASeekAreHeardAtOnceAndAStopEndsTheStream()
    {
        // Two seconds of silence, then a tone: a seek into the tone drops the silence already queued.
        var clip = Generated("silence-then-tone.mp3", "synth", "4", "sine", "440", "vol", "0.5", "pad", "2", "0");
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        var player = rig.Play(clip, loop: false);
        rig.RunFor(0.5);
        Assert.True(listener.Find(0, rms => rms > Audible) < 0, "sound during the clip's silent start");

        player.Time = 3f;
        var heard = rig.TimeUntilHeard(listener, rms => rms > Audible, 2);
        Assert.True(heard < 0.3, $"the seek was heard {heard:0.000} s later: the queued silence played first");

        rig.RunFor(0.5);
        player.Pause();
        var quiet = rig.TimeUntilHeard(listener, rms => rms < Silent, 2);
        Assert.True(quiet < 0.6, $"still sound {quiet:0.000} s after pausing");
        Assert.InRange(player.Time, 3.2f, 3.9f);

        player.UnPause();
        heard = rig.TimeUntilHeard(listener, rms => rms > Audible, 2);
        Assert.True(heard < 0.3, $"the resume was heard {heard:0.000} s later");

        rig.RunFor(0.3);
        player.Stop();
        quiet = rig.TimeUntilHeard(listener, rms => rms < Silent, 2);
        Assert.True(quiet < 0.6, $"still sound {quiet:0.000} s after stopping");
        rig.RunUntil(() => rig.Device.Pulse!.OpenStreams == 0, 2);
        Assert.Equal(0f, player.Time);
        Assert.Equal(0, rig.Device.Underruns);
    }

    [Fact]
    public void APauseAfterTheClipsEndWasQueuedResumesFromWhatWasHeardNotFromTheEnd()
    {
        // Short enough that its end is written long before it is heard.
        var clip = Generated("short-tone.mp3", "synth", "1.5", "sine", "440", "vol", "0.5");
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        var player = rig.Play(clip, loop: false);
        rig.RunFor(0.8);
        player.Pause();
        rig.RunFor(0.1);
        Assert.InRange(player.Time, 0.5f, 1.1f);

        player.UnPause();
        var heard = rig.TimeUntilHeard(listener, rms => rms > Audible, 2);
        Assert.True(heard < 0.3, $"the resume was heard {heard:0.000} s later");
        rig.RunFor(0.3);
        Assert.True(player.IsPlaying, "the player finished at once on resuming");
        Assert.Equal(0, rig.Device.Underruns);
    }

    [Fact]
    public void APlayerThatDoesNotLoopFinishesOnceItsEndWasHeard()
    {
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        var player = rig.Play(Fixtures.PathOf("tone-440hz-mono-44k.mp3"), loop: false);
        rig.RunUntil(() => !player.IsPlaying, 10);
        long finished = Stopwatch.GetTimestamp();
        rig.RunFor(0.3);
        int last = listener.FindLast(rms => rms > Audible);
        Assert.True(last >= 0, "the clip was never heard");
        // The sink's monitor hears a little ahead of the card, never behind it.
        double early = listener.SecondsBetween(finished, last);
        Assert.True(early < 0.05, $"the player finished {early:0.000} s before its end was heard");
        Assert.True(early > -0.6, $"the player finished {-early:0.000} s after its end was heard");
        Assert.Equal(0, rig.Device.Underruns);
    }

    [Fact]
    public void ServicedOnlyWhenItAsksItPlaysOnWithoutAGapInAFewFrames()
    {
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        rig.RunFor(0.1);
        Assert.Equal(double.PositiveInfinity, rig.Device.SecondsUntilNeeded);
        var player = rig.Play(Fixtures.PathOf("tone-440hz-mono-44k.mp3"), loop: true);
        rig.TimeUntilHeard(listener, rms => rms > Audible, 3);
        int from = listener.Count;

        int frames = rig.RunAsAsked(4);
        var quiet = listener.LongestRun(from, listener.Count, rms => rms < Silent);
        Assert.True(quiet == 0, $"{quiet} silent slices of 10 ms with {frames} frames in 4 s");
        Assert.InRange(frames, 4, 60);
        Assert.Equal(0, rig.Device.Underruns);

        player.Stop();
        rig.RunFor(0.02);
        Assert.Equal(0, rig.Device.SecondsUntilNeeded);
        rig.RunUntil(() => rig.Device.Pulse!.OpenStreams == 0 && rig.Device.SecondsUntilNeeded == double.PositiveInfinity, 2);
    }

    [Fact]
    public void AWaitOnTheServerEndsWhenAStreamAsksForMoreSoTheSoundPlaysOnWithoutAGap()
    {
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        using var display = X11SideConnection.TryOpen(DesktopSession.Display, new Log()) ?? throw new InvalidOperationException("no X11 side connection on the test display");
        var pulse = rig.Device.Pulse!;
        // Topped up only by frames that come too seldom, so each request must end a wait.
        pulse.Buffering = pulse.Buffering with { TopUpSeconds = pulse.Buffering.RequestSeconds };
        rig.Play(Fixtures.PathOf("tone-440hz-mono-44k.mp3"), loop: true);
        rig.TimeUntilHeard(listener, rms => rms > Audible, 3);
        int from = listener.Count;

        // A frame only when a wait ends, and each would last 10 s if the server did not ask.
        var waits = rig.RunAsTheWaitEnds(display, 10, 4);
        var quiet = listener.LongestRun(from, listener.Count, rms => rms < Silent);
        Assert.True(quiet == 0, $"{quiet} silent slices of 10 ms over {waits.Count} waits in 4 s");
        Assert.Equal(0, rig.Device.Underruns);
        // The server may gather its requests (a busy null sink asks for a second at a time), but
        // each must end the wait before the stream's queue runs dry, far short of the 10 s asked.
        double buffer = pulse.Buffering.BufferSeconds;
        Assert.True(waits.Max() < buffer, $"the longest wait ran {waits.Max():0.000} s with {buffer} s of sound queued");
        Assert.InRange(waits.Count, 3, 40);
    }

    [Fact]
    public void AStreamWithAFullQueueLetsTheWaitRunItsTimeThoughTheServerReportsMeanwhile()
    {
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder);
        using var display = X11SideConnection.TryOpen(DesktopSession.Display, new Log()) ?? throw new InvalidOperationException("no X11 side connection on the test display");
        // A long queue: the server asks only once two seconds are missing.
        rig.Device.Pulse!.Buffering = new StreamBuffering(4.2, 2, 0.5);
        rig.Play(Fixtures.PathOf("tone-440hz-mono-44k.mp3"), loop: true);
        display.Drain([]);

        // Just started, the library asks the server for the time played every few milliseconds,
        // and the queue is full: the answers are taken in, and only the wait's own time ends it.
        var waits = rig.RunAsTheWaitEnds(display, 1, 3);
        Assert.All(waits, w => Assert.InRange(w, 0.9, 1.5));
        Assert.Equal(0, rig.Device.Underruns);
        Assert.True(listener.LongestRun(listener.Count - 200, listener.Count, rms => rms < Silent) == 0, "a gap while the waits ran");
    }

    public static TheoryData<string?, string?, string> Unusable => new()
    {
        { "libpulse-missing.so.0", null, "'libpulse-missing.so.0' cannot be loaded" },
        { null, "unix:/nonexistent/duermevela/native", "no sound server answered" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void WithoutTheLibraryOrTheServerTheSoundGoesThroughRaylibAndTheLogSaysSoOnce(string? library, string? server, string reason)
    {
        using var listener = new SinkListener();
        using var rig = new OutputRig(folder, library, server);
        Assert.Null(rig.Device.Pulse);
        Assert.Single(rig.LogLines.Lines, l => l.Text.Contains("Playing through raylib's audio") && l.Text.Contains(reason));
        var player = rig.Play(Fixtures.PathOf("tone-440hz-mono-44k.mp3"), loop: true);
        var heard = rig.TimeUntilHeard(listener, rms => rms > Audible, 3);
        Assert.True(heard < 3, "nothing heard through raylib's audio");
        Assert.False(rig.Device.IsUnavailable);
        Assert.True(player.IsPlaying);
    }

    /// <summary>An engine playing through the window's sound output, with frames paced by real time.</summary>
    private sealed class OutputRig : IDisposable
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double lastFrame;

        public OutputRig(string folder, string? library = null, string? server = null)
        {
            _ = DesktopSession.PulseServer;
            Device = new DesktopAudioDevice { PulseLibraryName = library ?? "libpulse.so.0", PulseServer = server };
            var log = new Log();
            log.AddSink(LogLines);
            Engine = new Engine(new EngineOptions { AudioDevice = Device, Log = log, DataFolderPath = Path.Combine(folder, "data") });
            Device.Attach(log);
        }

        public Engine Engine { get; }

        public DesktopAudioDevice Device { get; }

        public MemoryLogSink LogLines { get; } = new();

        public AudioPlayer Play(string path, bool loop)
        {
            var player = Engine.CreateObject("Player").AddComponent<AudioPlayer>();
            player.Clip = AudioClip.FromFile(path);
            player.Loop = loop;
            player.FadeInSeconds = 0;
            player.ResumeFadeSeconds = 0;
            player.Play();
            RunFrame();
            return player;
        }

        /// <summary>Runs a frame with the real time since the last as its frame time.</summary>
        private void RunFrame()
        {
            double now = clock.Elapsed.TotalSeconds;
            Engine.RunFrame((float)Math.Max(now - lastFrame, 1e-4));
            lastFrame = now;
        }

        public void RunUntil(Func<bool> condition, double seconds)
        {
            double deadline = clock.Elapsed.TotalSeconds + seconds;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > deadline) throw new TimeoutException($"Condition not met within {seconds} s");
                if (clock.Elapsed.TotalSeconds - lastFrame >= 1 / 60.0) RunFrame();
                else Thread.Yield();
            }
        }

        public void RunFor(double seconds)
        {
            double until = clock.Elapsed.TotalSeconds + seconds;
            RunUntil(() => clock.Elapsed.TotalSeconds >= until, seconds + 1);
        }

        /// <summary>For <paramref name="seconds"/>, runs a frame only once the sound output's wait has passed, as a sleeping loop would; returns the frames run.</summary>
        public int RunAsAsked(double seconds)
        {
            double until = clock.Elapsed.TotalSeconds + seconds;
            int frames = 0;
            while (clock.Elapsed.TotalSeconds < until)
            {
                RunFrame();
                frames++;
                double next = lastFrame + Math.Min(Device.SecondsUntilNeeded, until - lastFrame);
                while (clock.Elapsed.TotalSeconds < next) Thread.Yield();
            }
            return frames;
        }

        /// <summary>
        /// For <paramref name="seconds"/>, runs a frame each time the window loop's wait on the
        /// display and the sound server ends, each wait at most <paramref name="longest"/>; returns how long each wait ran.
        /// </summary>
        public List<double> RunAsTheWaitEnds(X11SideConnection display, double longest, double seconds)
        {
            double until = clock.Elapsed.TotalSeconds + seconds;
            var waits = new List<double>();
            while (clock.Elapsed.TotalSeconds < until)
            {
                RunFrame();
                double began = clock.Elapsed.TotalSeconds;
                display.WaitForInput(Math.Min(longest, Math.Max(0, until - began)), null, Device.Pulse);
                if (clock.Elapsed.TotalSeconds < until) waits.Add(clock.Elapsed.TotalSeconds - began);
            }
            return waits;
        }

        /// <summary>Seconds from now until a slice recorded from now on passes <paramref name="test"/>, running frames meanwhile.</summary>
        public double TimeUntilHeard(SinkListener listener, Func<double, bool> test, double seconds)
        {
            int from = listener.Count;
            long start = Stopwatch.GetTimestamp();
            RunUntil(() => listener.Find(from, test) >= 0, seconds);
            return listener.SecondsBetween(start, listener.Find(from, test));
        }

        public void Dispose() => Device.Dispose();
    }
}

/// <summary>The test sink's monitor, read on a task of its own in 10 ms slices, each stamped as it arrived.</summary>
internal sealed class SinkListener : IDisposable
{
    private const double Slice = 0.01;
    private readonly SinkRecorder recorder = SinkRecorder.Start();
    private readonly List<(long Stamp, double Rms)> slices = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task reading;

    public SinkListener()
    {
        reading = Task.Run(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    double rms = recorder.ReadRms(Slice);
                    long stamp = Stopwatch.GetTimestamp();
                    lock (slices) slices.Add((stamp, rms));
                }
            }
            catch (Exception) when (stop.IsCancellationRequested) { }
        });
        // Only once the recorder delivers is a slice's stamp the time it was played.
        var deadline = Stopwatch.StartNew();
        while (Count < 10)
        {
            if (deadline.Elapsed.TotalSeconds > 10 || reading.IsCompleted) throw new TimeoutException("the sink's monitor delivered nothing");
            Thread.Yield();
        }
    }

    public int Count { get { lock (slices) return slices.Count; } }

    /// <summary>The first slice from <paramref name="from"/> on that passes <paramref name="test"/>; -1 if none yet.</summary>
    public int Find(int from, Func<double, bool> test)
    {
        lock (slices)
        {
            for (int i = from; i < slices.Count; i++)
                if (test(slices[i].Rms)) return i;
        }
        return -1;
    }

    public int FindLast(Func<double, bool> test)
    {
        lock (slices)
        {
            for (int i = slices.Count - 1; i >= 0; i--)
                if (test(slices[i].Rms)) return i;
        }
        return -1;
    }

    /// <summary>The most slices in a row between <paramref name="from"/> and <paramref name="to"/> that pass <paramref name="test"/>.</summary>
    public int LongestRun(int from, int to, Func<double, bool> test)
    {
        int longest = 0, run = 0;
        lock (slices)
        {
            for (int i = from; i < to; i++)
            {
                run = test(slices[i].Rms) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        return longest;
    }

    /// <summary>Seconds from <paramref name="stamp"/> to when slice <paramref name="index"/> began to sound.</summary>
    public double SecondsBetween(long stamp, int index)
    {
        long arrived;
        lock (slices) arrived = slices[index].Stamp;
        return Stopwatch.GetElapsedTime(stamp, arrived).TotalSeconds - Slice;
    }

    public void Dispose()
    {
        stop.Cancel();
        recorder.Dispose();
        reading.Wait(TimeSpan.FromSeconds(10));
        stop.Dispose();
    }
}
