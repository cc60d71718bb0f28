using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.Host.Headless;

/// <summary>
/// Pointer and key input for tests, injected through the same queue and dispatch that a window
/// feeds. Points are canvas points (bottom-left origin, y up). Each gesture step runs one frame,
/// so handlers, layout and scroll inertia move on as they would with a real pointer.
/// </summary>
public sealed class HeadlessInput
{
    private readonly HeadlessHost host;

    internal HeadlessInput(HeadlessHost host) => this.host = host;

    private UiSystem Ui => host.Engine.Ui;

    /// <summary>The centre of a control's rectangle, laid out as it stands now.</summary>
    public Vector2 CentreOf(Component control)
    {
        Ui.UpdateLayout();
        var rect = control as LayoutRect ?? control.SceneObject.GetComponent<LayoutRect>()
            ?? throw new InvalidOperationException($"'{control.Name}' has no layout rectangle");
        if (!rect.IsLaidOut) throw new InvalidOperationException($"'{control.Name}' is not under an active canvas");
        return rect.WorldRect.Center;
    }

    public void Move(Vector2 point)
    {
        Ui.Input.PointerMove(point);
        host.Step();
    }

    public void Press(Vector2 point)
    {
        Ui.Input.PointerPress(point);
        host.Step();
    }

    public void Release(Vector2 point)
    {
        Ui.Input.PointerRelease(point);
        host.Step();
    }

    public void Click(Vector2 point)
    {
        Press(point);
        Release(point);
    }

    public void Click(Component control) => Click(CentreOf(control));

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in even steps (one frame each), release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    /// <summary>Drags from the centre of a control by an offset.</summary>
    public void Drag(Component control, Vector2 by, int steps = 5)
    {
        var from = CentreOf(control);
        Drag(from, from + by, steps);
    }

    /// <summary>Wheel notches at a point: y positive scrolls up, x positive scrolls right.</summary>
    public void Wheel(Vector2 point, Vector2 notches)
    {
        Ui.Input.Wheel(point, notches);
        host.Step();
    }

    public void Key(UiKey key, bool shift = false)
    {
        Ui.Input.Key(key, shift);
        host.Step();
    }
}
