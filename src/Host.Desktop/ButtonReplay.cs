namespace Duermevela.Host.Desktop;

/// <summary>
/// Reconciles the button state raylib reports at a poll with the button's events since the
/// previous poll, so presses too short for a poll to see still arrive, and none twice.
/// The events given are ones raylib's state already includes (some may have been part of the
/// previous poll's state too): see <see cref="PointerInput"/>.
/// </summary>
internal static class ButtonReplay
{
    /// <summary>
    /// Fills <paramref name="into"/> with this poll's transitions (true = down): the events
    /// replayed from the previous state, when they may add to it, then raylib's own transition
    /// if the state they end in is not the one raylib reports now.
    /// </summary>
    public static void Merge(bool wasDown, bool isDown, IReadOnlyList<bool> events, bool mayAdd, List<bool> into)
    {
        into.Clear();
        bool state = wasDown;
        if (mayAdd)
        {
            // Replayed from the state raylib last reported, an event that would not change it
            // (a press seen already) is skipped; the others are what raylib missed or sees now.
            for (int i = 0; i < events.Count; i++)
                if (events[i] is var down && down != state)
                {
                    into.Add(down);
                    state = down;
                }
        }
        // Still another state: raylib has seen events that came after the side connection was
        // read, as when a poll falls between a quick click's press and its release. They come
        // again with the next poll's events and are skipped there as seen already.
        if (state != isDown) into.Add(isDown);
    }
}
