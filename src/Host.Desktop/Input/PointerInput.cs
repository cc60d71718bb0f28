using System.Numerics;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Input;

public enum PointerPhase { Down, Move, Up, Wheel }

/// <summary>One pointer event of a frame, in canvas coordinates (origin top-left, y down).</summary>
public readonly record struct PointerSample(PointerPhase Phase, float X, float Y, float WheelX = 0, float WheelY = 0);

/// <summary>One pointer event of a frame in window pixels (origin top-left, y down).</summary>
internal readonly record struct PixelPointerEvent(PointerPhase Phase, Vector2 Pixels, Vector2 Wheel = default);

/// <summary>
/// Turns raylib's mouse state into the frame's pointer events. Only the left button is a
/// pointer; a move is reported only when the position changed. raylib keeps button states, not
/// events, so a press and release that both fall between two polls (16 ms) would be lost; on
/// X11 the button's raw events (<see cref="X11SideConnection"/>) bring them back, while the
/// pointer is over the focused window. Without them it is raylib's state alone.
/// </summary>
internal sealed class PointerInput
{
    private readonly List<PixelPointerEvent> events = [];
    private readonly ButtonReplay replay = new();
    private readonly List<bool> transitions = [];
    private X11SideConnection? x11;
    private bool down;
    private Vector2? last;

    public IReadOnlyList<PixelPointerEvent> Events => events;

    /// <summary>Uses the window's side connection, if it has one, for the button's raw events; call once the window is open.</summary>
    public void Open(X11SideConnection? connection) => x11 = connection;

    /// <summary>
    /// Reads what arrived on the side connection so far, keeping the button's events; call every
    /// frame, just before raylib polls (if it does).
    /// </summary>
    public X11Seen ReadSideConnection() => x11?.Drain(replay.Events) ?? X11Seen.Nothing;

    /// <summary>See <see cref="ButtonReplay.WantsNextPollSoon"/>.</summary>
    public bool WantsNextPollSoon => replay.WantsNextPollSoon;

    public void Poll()
    {
        events.Clear();
        var mouse = Raylib.GetMousePosition();
        bool isDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        if (last != mouse)
        {
            if (last is not null) events.Add(new PixelPointerEvent(PointerPhase.Move, mouse));
            last = mouse;
        }
        // Raw button events come from every window's clicks: they count only over our focused window.
        bool mayAdd = x11 is not null && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
        replay.Poll(down, isDown, mayAdd, transitions);
        foreach (var press in transitions)
            events.Add(new PixelPointerEvent(press ? PointerPhase.Down : PointerPhase.Up, mouse));
        down = isDown;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.Add(new PixelPointerEvent(PointerPhase.Wheel, mouse, wheel));
    }

    /// <summary>A window that loses the focus mid-press ends the press where the pointer was.</summary>
    public void Cancel()
    {
        if (!down) return;
        down = false;
        events.Add(new PixelPointerEvent(PointerPhase.Up, last ?? Vector2.Zero));
    }
}
