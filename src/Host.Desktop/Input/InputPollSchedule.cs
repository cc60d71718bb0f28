namespace Duermevela.Host.Desktop.Input;

/// <summary>
/// Decides frame by frame whether the window's event queue is polled. A poll costs several
/// system calls and X requests, a good share of what an idle frame costs, and through a night
/// of stories nobody touches the window. So while the raw input events say nobody is using the
/// mouse or keyboard, the window is polled only every <see cref="QuietPollSeconds"/>, for what
/// comes without input (a resize or a close request from the window manager); between frames the
/// loop may sleep longer than that, and the first frame after such a sleep polls. Any input makes
/// every frame poll for <see cref="BusyFrames"/> frames, which also covers the raw events reaching
/// us a little before the window's own connection gets the same input; those frames run at the
/// full rate (<see cref="IsBusy"/>). Events wait in the window's queue, so a frame that is not
/// polled loses nothing; at worst the first touch after a quiet spell is seen one quiet interval
/// late. Without raw input events every frame polls.
/// </summary>
internal sealed class InputPollSchedule(bool seesRawInput)
{
    /// <summary>While nothing is touched, a poll at most this often (every 6th frame at 60 frames a second).</summary>
    public const double QuietPollSeconds = 0.1;

    /// <summary>After input, every frame polls for this many frames (half a second at 60 frames).</summary>
    public const int BusyFrames = 30;

    private int busyLeft = BusyFrames;
    private double lastPoll = double.NegativeInfinity;

    /// <summary>True while input is recent: every frame polls, and frames come at the full rate.</summary>
    public bool IsBusy => !seesRawInput || busyLeft > 0;

    /// <summary>Whether the frame at <paramref name="now"/> seconds polls, given whether raw input arrived since the last frame.</summary>
    public bool ShouldPoll(bool rawInputArrived, double now)
    {
        if (rawInputArrived) busyLeft = BusyFrames;
        // A hair under the interval, so frames at a steady rate poll on the frame they are due.
        return IsBusy || now - lastPoll >= QuietPollSeconds - 1e-6;
    }

    /// <summary>After a poll at <paramref name="now"/>: whether it brought anything (pointer, keys, a new size, focus).</summary>
    public void Polled(bool broughtSomething, double now)
    {
        lastPoll = now;
        if (broughtSomething) busyLeft = BusyFrames;
        else if (busyLeft > 0) busyLeft--;
    }
}
