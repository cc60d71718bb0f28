namespace Duermevela.Host;

/// <summary>
/// How long the frame loop may wait before the next frame, as the host's parts say. The window
/// host sleeps that long (waking earlier on input) instead of running frames in which nothing
/// can change. Every part speaks for itself: 0 means the next frame is wanted at the full rate.
/// </summary>
public static class NextFrame
{
    /// <summary>
    /// The longest the loop waits even when nothing is due: what comes from other threads without
    /// a wake-up of its own (log lines written there, a task a component polls) is seen within
    /// this. A media command and a close request end the wait at once (<see cref="LoopWake"/>).
    /// </summary>
    public const double LongestWaitSeconds = 1.0;

    /// <summary>
    /// How often the loop looks while a web request is in flight or a routine waits on something
    /// that cannot say when it is done: often enough that progress moves smoothly and an end is
    /// seen at once.
    /// </summary>
    public const double PollSeconds = 0.05;
}
