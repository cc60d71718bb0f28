using Duermevela.Host.Desktop.Audio.Pulse;
using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Input;

/// <summary>
/// How a click reaches a button. The X server sends the press to raylib's connection and, as a
/// raw event, to ours (<see cref="X11SideConnection"/>), which is read first every frame
/// (<see cref="BeginFrame"/>); the raw events also say whether the window's own queue is worth
/// polling at all (<see cref="InputPollSchedule"/>). On a frame that polls, <see cref="PointerInput"/>
/// turns raylib's button state into presses and releases, with those a quick tap hid from it
/// put back (<see cref="ButtonReplay"/>), and <see cref="Read"/> hands them, in window pixels
/// made canvas units, to the engine's input queue (<c>UiInputQueue</c>). In the engine's frame the
/// pointer dispatcher (<c>src/Host/Ui/PointerDispatcher.cs</c>) hit-tests them: a release over the
/// control that took the press is its click. Keys go the same way, to the keyboard focus.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly PointerInput pointer = new();
    private readonly List<PointerSample> samples = [];
    private readonly List<KeyboardKey> keys = [];
    private readonly List<int> characters = [];
    private X11SideConnection? x11;
    private WakeSignal? wake;
    private InputPollSchedule polls = new(seesRawInput: false);
    private bool wasFocused;
    private bool pointerInside;

    /// <summary>This frame's pointer events in canvas coordinates.</summary>
    public IReadOnlyList<PointerSample> Pointer => samples;

    /// <summary>Keys pressed this frame.</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => keys;

    /// <summary>The text typed this frame, as Unicode codepoints.</summary>
    public IReadOnlyList<int> Characters => characters;

    /// <summary>Frames that polled the window's events; the others found nobody using mouse or keyboard.</summary>
    public long FramesPolled { get; private set; }

    /// <summary>True once open with the side connection, whose input can end a wait.</summary>
    public bool HasSideConnection => x11 is not null;

    /// <summary>True while input is recent: every frame polls, and frames come at the full rate.</summary>
    public bool IsBusy => polls.IsBusy;

    /// <summary>See <see cref="ButtonReplay.WantsNextPollSoon"/>.</summary>
    public bool WantsNextPollSoon => pointer.WantsNextPollSoon;

    /// <summary>Opens the side connection for raw input on <paramref name="display"/>, once the window exists.</summary>
    public void Open(string? display, Log log)
    {
        x11 = X11SideConnection.TryOpen(display, log);
        wake = x11 is null ? null : WakeSignal.TryCreate();
        pointer.Open(x11);
        polls = new InputPollSchedule(seesRawInput: x11 is not null);
    }

    /// <summary>Watches this process's window for exposes; false where the side connection cannot.</summary>
    public bool WatchExposes() => x11?.WatchWindowOf(Environment.ProcessId) ?? false;

    /// <summary>
    /// Starts a frame: last frame's input is dropped and the raw input that arrived is read,
    /// before raylib polls, so raylib has seen all of it by its next poll (see <see cref="PointerInput"/>).
    /// </summary>
    public X11Seen BeginFrame()
    {
        keys.Clear();
        characters.Clear();
        samples.Clear();
        return pointer.ReadSideConnection();
    }

    /// <summary>Whether the frame at <paramref name="now"/> polls the window, given what <see cref="BeginFrame"/> saw.</summary>
    public bool ShouldPoll(X11Seen seen, double now)
    {
        if (!polls.ShouldPoll(seen != X11Seen.Nothing, now)) return false;
        FramesPolled++;
        return true;
    }

    /// <summary>
    /// After raylib polled: reads the pointer and keys and hands them to <paramref name="ui"/>,
    /// pointer samples placed on the canvas by <paramref name="transform"/>. True when the pointer
    /// entered the window or the focus changed, which the window shows by drawing again.
    /// </summary>
    public bool Read(UiSystem ui, CanvasTransform transform)
    {
        bool changed = false;
        pointer.Poll();
        bool inside = Raylib.IsCursorOnScreen();
        if (inside && !pointerInside) changed = true;
        pointerInside = inside;
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused)
        {
            wasFocused = focused;
            changed = true;
            if (!focused) pointer.Cancel();
        }
        ForwardPointer(ui, transform);
        ForwardKeys(ui);
        return changed;
    }

    /// <summary>Ends a polled frame at <paramref name="now"/>: input, or a change of the window, keeps the polls frequent.</summary>
    public void Polled(bool windowChanged, double now) =>
        polls.Polled(windowChanged || pointer.Events.Count > 0 || keys.Count > 0 || characters.Count > 0, now);

    /// <summary>
    /// Sleeps until input reaches the display, <see cref="Wake"/> is called, <paramref name="sound"/>
    /// asks for more, or <paramref name="seconds"/> pass; at once without the side connection.
    /// </summary>
    public void WaitForInput(double seconds, PulseAudioDevice? sound) => x11?.WaitForInput(seconds, wake, sound);

    /// <summary>Ends the current or the next <see cref="WaitForInput"/> at once; safe on any thread.</summary>
    public void Wake() => wake?.Signal();

    private void ForwardPointer(UiSystem ui, CanvasTransform transform)
    {
        // Indexed, not foreach: through the read-only interface an enumerator is allocated every frame.
        var events = pointer.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var (x, y) = transform.ToCanvas(e.Pixels.X, e.Pixels.Y);
            samples.Add(new PointerSample(e.Phase, x, y, e.Wheel.X, e.Wheel.Y));
            var canvas = ui.WindowPixelsToCanvas(e.Pixels);
            switch (e.Phase)
            {
                case PointerPhase.Move: ui.Input.PointerMove(canvas); break;
                case PointerPhase.Down: ui.Input.PointerPress(canvas); break;
                case PointerPhase.Up: ui.Input.PointerRelease(canvas); break;
                case PointerPhase.Wheel: ui.Input.Wheel(canvas, e.Wheel); break;
            }
        }
    }

    private void ForwardKeys(UiSystem ui)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            keys.Add(key);
        int firstPresses = keys.Count;
        KeyInput.AddRepeating(keys);
        bool shift = KeyInput.ShiftDown;
        for (int i = 0; i < keys.Count; i++)
            if (KeyInput.ToUi(keys[i]) is { } uiKey) ui.Input.Key(uiKey, shift);
        keys.RemoveRange(firstPresses, keys.Count - firstPresses);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            characters.Add(c);
    }

    public void Dispose()
    {
        x11?.Dispose();
        x11 = null;
        wake?.Dispose();
        wake = null;
    }
}
