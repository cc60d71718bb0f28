/*
 * Steps two headless hosts the same number of frames, one empty and one carrying a thousand
 * running timers, and compares them. Measure warms a host up, then reads the thread's allocation
 * counter and the clock around one Step call. Run subtracts the empty host's time from the loaded
 * one's to isolate the timers. The exit code is 0 only when the loaded run allocated nothing and
 * its timers all stayed active.
 */
using System.Diagnostics;
using Duermevela.Host.Headless;
using Tarnel.Utilities.Timers;

/// <summary>
/// 1,000 running timers stepped by the timers controller each frame, beside an empty frame of the
/// same headless host: GC bytes allocated per frame (must be 0) and time per frame.
/// </summary>
public sealed class TimersFrameBenchmark : IBenchmark
{
    private const int TimerCount = 1000;
    private const int WarmUpFrames = 300;

    /// <summary>
    /// Static, so the listener lambda can add to it without capturing anything; the sum gives the
    /// listeners some work to do.
    /// </summary>
    private static double listenerSink;

    public string Name => "timers-frame";

    public string Description => $"{TimerCount} active timers stepped per frame: allocations and time, beside an empty frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20_000;

        using var empty = new HeadlessHost();
        var reference = Measure(empty, frames);

        using var loaded = new HeadlessHost();
        var connector = loaded.Engine.Assets.Create<TimersConnector>("TimersConnector");
        var controller = loaded.Engine.CreateObject("Timers").AddComponent<TimersController>(c => c.connector = connector);
        for (int i = 0; i < TimerCount; i++)
        {
            // Long enough never to finish during the run; each with a listener, as a screen has.
            var timer = controller.AddTimer("timer-" + i, 1e7f)!;
            timer.Updated += static args => listenerSink += args.elapsedInSeconds;
        }
        var subject = Measure(loaded, frames);
        int stillActive = controller.ActiveTimers.Count;

        Console.WriteLine($"{frames} frames each, after {WarmUpFrames} warm-up frames (Release build wanted: dotnet run -c Release)");
        Console.WriteLine($"{"case",-34} {"bytes total",12} {"bytes/frame",12} {"µs/frame",10}");
        Print("empty frame (reference)", reference);
        Print($"{TimerCount} active timers", subject);
        // Microseconds × 1000 / TimerCount gives nanoseconds per timer: a 12 µs gap over 1000
        // timers is 12 ns each.
        Console.WriteLine($"timers step cost: {(subject.Microseconds - reference.Microseconds):F2} µs/frame, "
            + $"{(subject.Microseconds - reference.Microseconds) * 1000 / TimerCount:F1} ns per timer; still active: {stillActive}");

        // One 24-byte allocation in 20,000 frames prints as 0.00 bytes/frame yet fails here, as
        // the ratio is compared unrounded. The count guards against timers that ended early and
        // left nothing to measure.
        bool ok = subject.BytesPerFrame == 0 && stillActive == TimerCount;
        Console.WriteLine(ok ? "PASS: the per-frame update allocates nothing" : "FAIL: the per-frame update allocates");
        return ok ? 0 : 1;
    }

    private readonly record struct Figures(long Bytes, double BytesPerFrame, double Microseconds);

    private static Figures Measure(HeadlessHost host, int frames)
    {
        host.Step(WarmUpFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts this thread only. It is read after the warm-up and the collection, so one-time
        // start-up allocations stay out of the figures.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        host.Step(frames);
        var elapsed = Stopwatch.GetElapsedTime(started);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Figures(bytes, (double)bytes / frames, elapsed.TotalMicroseconds / frames);
    }

    private static void Print(string label, Figures f) =>
        Console.WriteLine($"{label,-34} {f.Bytes,12} {f.BytesPerFrame,12:F2} {f.Microseconds,10:F2}");
}
