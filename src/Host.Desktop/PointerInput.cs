using Raylib_cs;

namespace Duermevela.Host.Desktop;

public enum PointerPhase { Down, Move, Up, Wheel }

/// <summary>One pointer event of a frame, in canvas coordinates (origin top-left, y down).</summary>
public readonly record struct PointerSample(PointerPhase Phase, float X, float Y, float WheelX = 0, float WheelY = 0);

/// <summary>
/// Turns raylib's mouse state into the frame's pointer events. Only the left button is a
/// pointer; a move is reported only when the position changed.
/// </summary>
internal sealed class PointerInput
{
    private readonly List<PointerSample> samples = [];
    private bool down;
    private float lastX = float.NaN, lastY = float.NaN;

    public IReadOnlyList<PointerSample> Samples => samples;

    public void Poll(CanvasTransform transform)
    {
        samples.Clear();
        var mouse = Raylib.GetMousePosition();
        var (x, y) = transform.ToCanvas(mouse.X, mouse.Y);
        bool isDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (x != lastX || y != lastY)
        {
            if (!float.IsNaN(lastX)) samples.Add(new PointerSample(PointerPhase.Move, x, y));
            lastX = x;
            lastY = y;
        }
        if ((pressed || isDown) && !down)
        {
            down = true;
            samples.Add(new PointerSample(PointerPhase.Down, x, y));
        }
        if ((released || !isDown) && down)
        {
            down = false;
            samples.Add(new PointerSample(PointerPhase.Up, x, y));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) samples.Add(new PointerSample(PointerPhase.Wheel, x, y, wheel.X, wheel.Y));
    }

    /// <summary>A window that loses the pointer mid-press ends the press where it was.</summary>
    public void Cancel()
    {
        if (!down) return;
        down = false;
        samples.Add(new PointerSample(PointerPhase.Up, lastX, lastY));
    }
}
