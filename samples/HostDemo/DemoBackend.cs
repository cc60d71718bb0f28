using Duermevela.Host;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Ui;

namespace Duermevela.HostDemo;

/// <summary>
/// The window, showing either the host's UI or the demo's own hand-made draw list, and writing
/// the state file after the frame is on screen, so a reader of the file sees what the window shows.
/// </summary>
internal sealed class DemoBackend(DesktopWindow window, StateFile state, bool ownList) : IHostBackend
{
    public DrawList List { get; } = new();

    /// <summary>The hand-made list changed since it was last shown.</summary>
    public bool Changed { get; set; } = true;

    private long lastPolledFrame;
    private double lastPolledTime;

    public void PollInput(Engine engine)
    {
        long polled = window.FramesPolled;
        window.PollInput(engine);
        if (window.FramesPolled == polled) return;
        // Frames from the previous poll to this one: 1 while the window is in use, more while it is quiet.
        state.Set("pollGap", engine.Time.FrameCount - lastPolledFrame);
        // Quiet: polled a tenth of a second or more after the poll before, whether the frames
        // between were skipped polls or one long wait with nothing due.
        state.Set("quiet", engine.Time.Time - lastPolledTime >= 0.09 ? 1 : 0);
        lastPolledFrame = engine.Time.FrameCount;
        lastPolledTime = engine.Time.Time;
    }

    public void Present(Engine engine, bool changed)
    {
        if (ownList) window.Show(List, Changed);
        else window.Present(engine, changed);
        Changed = false;
        state.Set("framesDrawn", window.FramesDrawn);
        state.Set("pixelSize", window.PixelWidth, window.PixelHeight);
        state.Flush();
    }
}
