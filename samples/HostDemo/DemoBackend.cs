using Duermevela.Host;
using Duermevela.Host.Desktop;
using Duermevela.Host.Ui;

namespace Duermevela.HostDemo;

/// <summary>Shows the demo's own draw list in the window instead of the host's UI.</summary>
internal sealed class DemoBackend(DesktopWindow window) : IHostBackend
{
    public DrawList List { get; } = new();

    public bool Changed { get; set; } = true;

    public void PollInput(Engine engine) => window.PollInput(engine);

    public void Present(Engine engine, bool changed)
    {
        window.Show(List, Changed);
        Changed = false;
    }
}
