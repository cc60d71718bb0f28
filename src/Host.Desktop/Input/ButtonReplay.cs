namespace Duermevela.Host.Desktop.Input;

/// <summary>
/// Reconciles the button state raylib reports at each poll with the button's raw events, so
/// presses too short for a poll to see still arrive, and none twice. The raw events are read
/// just before raylib polls, and the two connections get the same clicks at about the same
/// time, in either order. So raylib's state at a poll includes every event read before the
/// previous poll, maybe some read since (a quick tap's release can reach raylib in the very
/// poll whose read saw only the press), and maybe some not read yet. Events it cannot account
/// for yet are kept until a later poll can. See <see cref="PointerInput"/>.
/// </summary>
internal sealed class ButtonReplay
{
    private readonly List<bool> events = [];
    private int settled;

    /// <summary>Where the raw events read go, oldest first (true = press); those not replayed yet stay.</summary>
    public List<bool> Events => events;

    /// <summary>
    /// The last poll left events read just before it for the next poll, by when raylib has them:
    /// that poll is worth making soon. Events held on from earlier polls do not count, so a
    /// press raylib never sees asks for one early poll, not for every frame.
    /// </summary>
    public bool WantsNextPollSoon { get; private set; }

    /// <summary>
    /// Fills <paramref name="into"/> with this poll's transitions (see <see cref="Merge"/>) and
    /// forgets the events they account for. When the events may not add to the state (the
    /// pointer off the window, or the window not focused yet), those read before the previous
    /// poll are forgotten, and those just read wait for the next: a click that focuses the
    /// window can still count there.
    /// </summary>
    public void Poll(bool wasDown, bool isDown, bool mayAdd, List<bool> into)
    {
        int taken = Merge(wasDown, isDown, events, settled, mayAdd, into);
        bool freshLeft = mayAdd && events.Count > Math.Max(settled, taken);
        events.RemoveRange(0, mayAdd ? taken : settled);
        settled = events.Count;
        WantsNextPollSoon = freshLeft;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with a poll's transitions (true = down). When the events
    /// may add to raylib's state: the fewest of <paramref name="events"/>, at least the first
    /// <paramref name="settled"/> (read before the previous poll), that replayed from the state
    /// raylib reported last end in the state it reports now, replayed. Otherwise raylib's own
    /// transition, if any. Returns how many events were replayed.
    /// </summary>
    public static int Merge(bool wasDown, bool isDown, IReadOnlyList<bool> events, int settled, bool mayAdd, List<bool> into)
    {
        into.Clear();
        if (mayAdd)
        {
            // After an event the button is in the state that event gives.
            bool state = settled > 0 ? events[settled - 1] : wasDown;
            int taken = settled;
            while (state != isDown && taken < events.Count) state = events[taken++];
            if (state == isDown)
            {
                // An event that would not change the state (a press seen already) is skipped; the
                // others are what raylib missed or sees now.
                state = wasDown;
                for (int i = 0; i < taken; i++)
                    if (events[i] != state) into.Add(state = events[i]);
                return taken;
            }
        }
        if (isDown != wasDown) into.Add(isDown);
        return 0;
    }
}
