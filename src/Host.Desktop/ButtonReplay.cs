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
    /// replayed from the previous state when they end in the state raylib reports now and may
    /// add to it, otherwise raylib's own transition, if any.
    /// </summary>
    public static void Merge(bool wasDown, bool isDown, IReadOnlyList<bool> events, bool mayAdd, List<bool> into)
    {
        into.Clear();
        if (mayAdd)
        {
            // Replayed from the state raylib last reported, an event that would not change it
            // (a press seen already) is skipped; the others are what raylib missed or sees now.
            bool state = wasDown;
            for (int i = 0; i < events.Count; i++)
                if (events[i] is var down && down != state)
                {
                    into.Add(down);
                    state = down;
                }
            if (state == isDown) return;
            into.Clear();
        }
        if (isDown != wasDown) into.Add(isDown);
    }
}
