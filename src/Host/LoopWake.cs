namespace Duermevela.Host;

/// <summary>
/// Ends the frame loop's wait between frames early, from any thread. What another thread hands
/// the main thread (a command from the desktop's media controls, a close request on a signal)
/// is then seen at once, not only at the loop's longest wait. The loop's owner attaches how its
/// wait is ended; without one, waking does nothing (the headless host never waits).
/// </summary>
public sealed class LoopWake
{
    private volatile Action? wake;

    /// <summary>Sets how the wait is ended (called on the waking thread); null detaches it.</summary>
    public void Attach(Action? ending) => wake = ending;

    /// <summary>Ends the current or the next wait between frames; safe on any thread.</summary>
    public void Wake() => wake?.Invoke();
}
