using Duermevela.Host;
using Duermevela.Host.Desktop;
using Duermevela.Host.Ui;

namespace Duermevela.HostDemo;

/// <summary>
/// Shows the demo's own draw list in the window instead of the host's UI, and writes the state
/// file after the frame is on screen, so a reader of the file sees what the window shows.
/// </summary>
internal sealed class DemoBackend(DesktopWindow window, StateFile state) : IHostBackend
{
    public DrawList List { get; } = new();

    public bool Changed { get; set; } = true;

    public void PollInput(Engine engine) => window.PollInput(engine);

    public void Present(Engine engine, bool changed)
    {
        window.Show(List, Changed);
        Changed = false;
        state.Set("framesDrawn", window.FramesDrawn);
        state.Set("pixelSize", $"{window.PixelWidth}x{window.PixelHeight}");
        state.Flush();
    }
}
