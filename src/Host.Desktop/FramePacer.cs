using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop;

/// <summary>
/// Runs logic frames at a fixed rate: says how long the last frame took and sleeps until the
/// next one is due. A frame that ran late does not make the next ones hurry to catch up.
/// </summary>
internal sealed partial class FramePacer
{
    private const float LongestStep = 0.25f;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly double period;
    private double nextDue;
    private double lastStart;

    public FramePacer(int framesPerSecond)
    {
        period = 1.0 / Math.Max(1, framesPerSecond);
        lastStart = watch.Elapsed.TotalSeconds - period;
        nextDue = watch.Elapsed.TotalSeconds;
    }

    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>Seconds since the previous frame began, capped so a stall does not jump the world.</summary>
    public float BeginFrame()
    {
        double now = Now;
        float dt = (float)Math.Clamp(now - lastStart, 0, LongestStep);
        lastStart = now;
        return dt;
    }

    public void WaitForNextFrame()
    {
        nextDue += period;
        double now = Now;
        if (now > nextDue + period) nextDue = now; // fell behind: start afresh rather than rush
        double wait = nextDue - now;
        if (wait > 0) Sleep(wait);
    }

    // On Linux one nanosleep: Thread.Sleep goes through the runtime's wait machinery (a mutex
    // and a condition variable), which costs markedly more at 60 waits a second.
    private static void Sleep(double seconds)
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
