/*
 * Drives a ScreenSaverInhibitor and checks it against the calls a screen saver service registered
 * on the test's bus has recorded. SetKeepAwake only hands in a request, so each test waits with
 * WaitForPending before it looks at IsInhibited, the recorded calls or the log. The last test runs
 * with no bus, then with a bus where no service was registered.
 */
using Duermevela.Host.Desktop.Session;
using Duermevela.Host.Logging;

namespace Duermevela.Desktop.Tests;

/// <summary>"Never sleep" over a real D-Bus session bus.</summary>
public sealed class ScreenSaverInhibitorTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task KeepingAwakeInhibitsTheScreenSaverAndReleasingHandsTheCookieBack()
    {
        using var bus = SessionBus.Start();
        var (connection, service) = await ScreenSaverService.RegisterAsync(bus);
        using var _ = connection;
        using var inhibitor = new ScreenSaverInhibitor("Duermevela", bus.Address);

        inhibitor.SetKeepAwake(true);
        inhibitor.SetKeepAwake(true); // asked twice, inhibited once
        Assert.True(inhibitor.WaitForPending(Limit));
        Assert.True(inhibitor.IsInhibited);
        Assert.Equal(["Inhibit Duermevela (Playing audio) -> 42"], service.Calls);

        inhibitor.SetKeepAwake(false);
        Assert.True(inhibitor.WaitForPending(Limit));
        Assert.False(inhibitor.IsInhibited);
        // The whole list is compared, so a second release, or one with a cookie other than the 42
        // that Inhibit returned, fails here.
        Assert.Equal(["Inhibit Duermevela (Playing audio) -> 42", "UnInhibit 42"], service.Calls);
    }

    [Fact]
    public async Task ClosingWhileInhibitedReleasesTheInhibit()
    {
        using var bus = SessionBus.Start();
        var (connection, service) = await ScreenSaverService.RegisterAsync(bus);
        using var _ = connection;
        // Not a using declaration, because the Dispose call below is the step under test.
        var inhibitor = new ScreenSaverInhibitor("Duermevela", bus.Address);
        inhibitor.SetKeepAwake(true);
        Assert.True(inhibitor.WaitForPending(Limit));

        inhibitor.Dispose();

        // Nothing waits after Dispose, so the release must have reached the service by the time
        // Dispose returns.
        Assert.Equal("UnInhibit 42", service.Calls[^1]);
    }

    public static TheoryData<string> Unavailable => new() { "no bus", "bus without a screen saver" };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void WithoutTheServiceOneLineIsLoggedAndNothingFails(string situation)
    {
        using var bus = situation == "no bus" ? null : SessionBus.Start();
        using var inhibitor = new ScreenSaverInhibitor("Duermevela", bus?.Address ?? "");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        // Six requests in all, yet a single line may be logged.
        for (int i = 0; i < 3; i++)
        {
            inhibitor.SetKeepAwake(true);
            inhibitor.SetKeepAwake(false);
        }
        Assert.True(inhibitor.WaitForPending(Limit));
        inhibitor.WriteLog(log);

        Assert.False(inhibitor.IsInhibited);
        var line = Assert.Single(lines.Infos);
        Assert.StartsWith("Cannot keep the screen awake: ", line);
    }
}
