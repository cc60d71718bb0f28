using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// Runs logic frames at a fixed rate, or fewer while nothing is due: says how long the last frame
/// took and waits until the next one is wanted. A frame that ran late does not make the next ones
/// hurry to catch up.
/// </summary>
internal sealed partial class FramePacer
{
    /// <summary>The longest frame time beyond a wait the loop chose: a stall does not jump the world.</summary>
    private const double LongestStep = 0.25;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly double period;
    private double nextDue;
    private double lastStart;
    // The wait chosen after the last frame: the next frame time may be that long and more.
    private double chosenWait;

    public FramePacer(int framesPerSecond)
    {
        period = 1.0 / Math.Max(1, framesPerSecond);
        lastStart = watch.Elapsed.TotalSeconds - period;
        nextDue = watch.Elapsed.TotalSeconds;
    }

    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>Frames begun so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Of the waits between frames, those longer than a frame: nothing was due.</summary>
    public long LongWaits { get; private set; }

    /// <summary>
    /// Seconds since the previous frame began: after a wait the loop chose, the whole of it, so
    /// what counts by frame time keeps its meaning; beyond that capped, so a stall does not jump the world.
    /// </summary>
    public float BeginFrame()
    {
        double now = Now;
        float dt = (float)Math.Clamp(now - lastStart, 0, Math.Max(period, chosenWait) + LongestStep);
        lastStart = now;
        chosenWait = 0;
        Frames++;
        return dt;
    }

    /// <summary>
    /// Waits until the next frame: one frame period on, or, when nothing is due for longer,
    /// <paramref name="idleSeconds"/> through <paramref name="idle"/>, which may end early (on input).
    /// </summary>
    public void WaitForNextFrame(double idleSeconds, Action<double> idle)
    {
        nextDue += period;
        double now = Now;
        if (now > nextDue + period) nextDue = now; // fell behind: start afresh rather than rush
        double wait = nextDue - now;
        if (idleSeconds > period && idleSeconds > wait)
        {
            LongWaits++;
            chosenWait = idleSeconds;
            idle(idleSeconds);
            // Whatever ended the wait, the frame runs now; the next keeps the rate from here.
            nextDue = Now;
            return;
        }
        if (wait > 0) Sleep(wait);
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> (0: none), less than a frame period, for a frame wanted
    /// sooner than the rate; the ones after it keep the rate from there.
    /// </summary>
    public void BeginWithin(double seconds)
    {
        if (seconds > 0) Sleep(Math.Min(seconds, period));
        nextDue = Now;
    }

    // On Linux one nanosleep: Thread.Sleep goes through the runtime's wait machinery (a mutex
    // and a condition variable), which costs markedly more at 60 waits a second.
    public static void Sleep(double seconds)
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        long nanoseconds = (long)(seconds * 1e9);
        var request = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        // Interrupted by a signal: sleep on for what is left.
        while (nanosleep(in request, out var left) != 0 && Marshal.GetLastPInvokeError() == EINTR) request = left;
    }

    private const int EINTR = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int nanosleep(in TimeSpec request, out TimeSpec remaining);
}
