using System.Diagnostics;
using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;

namespace Duermevela.Desktop.Tests;

/// <summary>The window loop's wait between frames ends at once when another thread hands something over.</summary>
public sealed class LoopWakeTests
{
    [Fact]
    public void ASignalFromAnotherThreadEndsTheWaitOnTheDisplayAndIsTakenBack()
    {
        using var events = X11SideConnection.TryOpen(DesktopSession.Display, new Log()) ?? throw new InvalidOperationException("no X11 side connection on the test display");
        using var wake = WakeSignal.TryCreate() ?? throw new InvalidOperationException("no eventfd");
        events.Drain([]);
        var other = new Thread(wake.Signal);
        other.Start();
        other.Join();

        var waited = Stopwatch.StartNew();
        bool input = events.WaitForInput(30, wake);
        Assert.False(input);
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"the wait ran {waited.Elapsed.TotalSeconds:0.0} s");

        // Taken back: the next wait waits its time again.
        waited.Restart();
        events.WaitForInput(0.2, wake);
        Assert.True(waited.Elapsed >= TimeSpan.FromSeconds(0.15), $"the second wait ran {waited.Elapsed.TotalSeconds:0.000} s");
    }
}
