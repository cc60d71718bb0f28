using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Input;

/// <summary>The keys the host's controls understand, from raylib's keyboard; held arrows and Tab repeat.</summary>
internal static class KeyInput
{
    private static readonly (KeyboardKey Key, UiKey Ui)[] Map =
    [
        (KeyboardKey.Tab, UiKey.Tab), (KeyboardKey.Enter, UiKey.Enter), (KeyboardKey.KpEnter, UiKey.Enter),
        (KeyboardKey.Space, UiKey.Space), (KeyboardKey.Escape, UiKey.Escape),
        // The media keys raylib reports: the keyboard's Pause key, and Back on devices that have one.
        (KeyboardKey.Pause, UiKey.MediaPlayPause), (KeyboardKey.Back, UiKey.Escape),
        (KeyboardKey.Left, UiKey.Left), (KeyboardKey.Right, UiKey.Right), (KeyboardKey.Up, UiKey.Up), (KeyboardKey.Down, UiKey.Down),
    ];

    public static UiKey? ToUi(KeyboardKey key)
    {
        foreach (var (k, ui) in Map)
            if (k == key) return ui;
        return null;
    }

    /// <summary>
    /// Adds the keys raylib reports as auto-repeating this frame (their first press comes through
    /// the pressed queue). Filled into the caller's list, so an idle frame allocates nothing.
    /// </summary>
    public static void AddRepeating(List<KeyboardKey> into)
    {
        foreach (var (k, ui) in Map)
            if (ui is UiKey.Tab or UiKey.Left or UiKey.Right or UiKey.Up or UiKey.Down && Raylib.IsKeyPressedRepeat(k)) into.Add(k);
    }

    public static bool ShiftDown => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
}
