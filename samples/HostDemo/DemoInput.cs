using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Scenes;
using Raylib_cs;

namespace Duermevela.HostDemo;

/// <summary>
/// What both demo scenes share: Escape or the time limit closes the demo, and the state file
/// says whether the pointer is down, so a test can press, see the press arrive, then release.
/// </summary>
internal sealed class DemoInput : Component
{
    public DesktopWindow Window = null!;
    public StateFile State = null!;
    public double? CloseAfterSeconds;

    private double elapsed;

    protected override void OnFrame()
    {
        elapsed += Engine.Time.DeltaTime;
        var pointer = Window.Pointer;
        for (int i = 0; i < pointer.Count; i++)
        {
            var sample = pointer[i];
            if (sample.Phase == PointerPhase.Down) State.Set("pointerDown", 1);
            if (sample.Phase == PointerPhase.Up) State.Set("pointerDown", 0);
        }
        if (Window.KeysPressed.Contains(KeyboardKey.Escape)) Engine.RequestClose();
        if (CloseAfterSeconds is { } limit && elapsed >= limit) Engine.RequestClose();
    }
}
