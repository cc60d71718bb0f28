namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// Decides when the window draws although its draw list did not change: after an expose, a new
/// size, the focus or the pointer coming in, a restore from minimized, the periodic refresh (if
/// any), and during the first second where exposes are not watched. Frames drawn before the
/// window manager maps the window are lost, so without exposes that second is drawn every few
/// frames (a software renderer spends many milliseconds on each).
/// </summary>
internal sealed class RedrawPolicy(double? refreshSeconds)
{
    private const double StartupRedrawSeconds = 1;
    private const int StartupRedrawFrames = 6;

    private double lastPresent = double.NegativeInfinity;
    private long framesShown;
    private bool forced = true;
    private bool wasMinimized;
    private bool refreshDue;

    /// <summary>Watched for exposes, the window is redrawn when uncovered, so it needs no redraws at start.</summary>
    public bool WatchesExposes { get; set; }

    /// <summary>True when this frame presents the whole window whatever changed (set by <see cref="BeginFrame"/>).</summary>
    public bool WholeWindowOwed => forced || refreshDue;

    /// <summary>The next frame draws the whole window.</summary>
    public void Force() => forced = true;

    /// <summary>Seconds until a frame is owed for drawing alone: 0 when one is owed now, infinity when never.</summary>
    public double SecondsUntilNeeded(double now)
    {
        if (forced && !wasMinimized) return 0;
        if (!WatchesExposes && now < StartupRedrawSeconds) return 0;
        return refreshSeconds is { } refresh ? Math.Max(0, refresh - (now - lastPresent)) : double.PositiveInfinity;
    }

    /// <summary>
    /// Starts a frame that has a draw list to show at <paramref name="now"/>; false while the
    /// window is minimized, when nothing is drawn (and the restore draws it whole).
    /// </summary>
    public bool BeginFrame(double now, bool minimized)
    {
        bool startup = !WatchesExposes && now < StartupRedrawSeconds && framesShown++ % StartupRedrawFrames == 0;
        refreshDue = startup || now - lastPresent >= refreshSeconds;
        if (minimized)
        {
            wasMinimized = true;
            return false;
        }
        if (wasMinimized)
        {
            wasMinimized = false;
            forced = true;
        }
        return true;
    }

    /// <summary>
    /// A frame was presented at <paramref name="now"/>. The first frame is presented again next
    /// frame: a driver that lost it while the window was hidden shows it then.
    /// </summary>
    public void Presented(double now, bool first)
    {
        lastPresent = now;
        forced = first;
    }
}
