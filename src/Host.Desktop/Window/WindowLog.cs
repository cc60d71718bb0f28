using Duermevela.Host.Logging;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// The window's own log (the side connection, the fonts, the renderer): its lines are held
/// until the window opens for an engine, whose log file may not be open yet while the window is
/// made, then written to the engine's log, and every line after them too.
/// </summary>
internal sealed class WindowLog
{
    private readonly MemoryLogSink held = new();

    public WindowLog() => Log.AddSink(held);

    public Log Log { get; } = new();

    /// <summary>Writes the lines held so far to <paramref name="engineLog"/>, and every later line as it comes.</summary>
    public void ForwardTo(Log engineLog)
    {
        var forward = new ForwardingLogSink(engineLog);
        Log.AddSink(forward);
        Log.RemoveSink(held);
        forward.WriteAll(held.Lines);
        held.Clear();
    }
}
