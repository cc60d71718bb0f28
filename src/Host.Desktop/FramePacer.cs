using System.Diagnostics;

namespace Duermevela.Host.Desktop;

/// <summary>
/// Runs logic frames at a fixed rate: says how long the last frame took and sleeps until the
/// next one is due. A frame that ran late does not make the next ones hurry to catch up.
/// </summary>
internal sealed class FramePacer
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
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
