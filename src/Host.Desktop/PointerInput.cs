using System.Numerics;
using Raylib_cs;

namespace Duermevela.Host.Desktop;

public enum PointerPhase { Down, Move, Up, Wheel }

/// <summary>One pointer event of a frame, in canvas coordinates (origin top-left, y down).</summary>
public readonly record struct PointerSample(PointerPhase Phase, float X, float Y, float WheelX = 0, float WheelY = 0);

/// <summary>One pointer event of a frame in window pixels (origin top-left, y down).</summary>
internal readonly record struct PixelPointerEvent(PointerPhase Phase, Vector2 Pixels, Vector2 Wheel = default);

/// <summary>
/// Turns raylib's mouse state into the frame's pointer events. Only the left button is a
/// pointer; a move is reported only when the position changed. raylib keeps button states, not
/// events, so a press and release that both fall between two polls (16 ms) are not seen.
/// </summary>
internal sealed class PointerInput
{
    private readonly List<PixelPointerEvent> events = [];
    private bool down;
    private Vector2? last;

    public IReadOnlyList<PixelPointerEvent> Events => events;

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
        if (isDown && !down)
        {
            down = true;
            events.Add(new PixelPointerEvent(PointerPhase.Down, mouse));
        }
        else if (!isDown && down)
        {
            down = false;
            events.Add(new PixelPointerEvent(PointerPhase.Up, mouse));
        }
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
