namespace Duermevela.Host.Desktop;

/// <summary>
/// Decides frame by frame whether the window's event queue is polled. A poll costs several
/// system calls and X requests, a good share of what an idle frame costs, and through a night
/// of stories nobody touches the window. So while the raw input events say nobody is using the
/// mouse or keyboard, the window is polled only every <see cref="QuietPollFrames"/>th frame,
/// for what comes without input (a resize or a close request from the window manager). Any
/// input makes every frame poll for <see cref="BusyFrames"/> frames, which also covers the raw
/// events reaching us a little before the window's own connection gets the same input. Events
/// wait in the window's queue, so a frame that is not polled loses nothing; at worst the first
/// touch after a quiet spell is seen one quiet interval late. Without raw input events every
/// frame polls.
/// </summary>
internal sealed class InputPollSchedule(bool seesRawInput)
{
    /// <summary>While nothing is touched, one frame in this many polls (10 times a second at 60 frames).</summary>
    public const int QuietPollFrames = 6;

    /// <summary>After input, every frame polls for this many frames (half a second at 60 frames).</summary>
    public const int BusyFrames = 30;

    private int busyLeft = BusyFrames;
    private int sinceLastPoll;

    /// <summary>Whether this frame polls, given whether raw input arrived since the last frame.</summary>
    public bool ShouldPoll(bool rawInputArrived)
    {
        if (rawInputArrived) busyLeft = BusyFrames;
        if (!seesRawInput || busyLeft > 0) return true;
        return ++sinceLastPoll >= QuietPollFrames;
    }

    /// <summary>After a poll: whether it brought anything (pointer, keys, a new size, focus).</summary>
    public void Polled(bool broughtSomething)
    {
        sinceLastPoll = 0;
        if (broughtSomething) busyLeft = BusyFrames;
        else if (busyLeft > 0) busyLeft--;
    }
}
