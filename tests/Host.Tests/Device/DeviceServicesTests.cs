/*
 * Checks the device services of the engine: sleep mode, safe area, opening links and closing the
 * app. The headless host records launches in host.Links instead of starting a program, and error
 * lines in host.LogLines, so a test can compare both with what OpenUrl returned. A link is checked
 * first and only then handed to the launcher; a refused link or a launcher that fails gives false
 * and one error line. Two tests go through the real process launcher.
 */
using Duermevela.Host.Device;
using Duermevela.Host.Headless;

public class DeviceServicesTests
{
    [Fact]
    public void SleepModeIsRecordedAndAnnounced()
    {
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        var seen = new List<SleepMode>();
        device.SleepModeChanged += seen.Add;
        Assert.Equal(SleepMode.FollowSystem, device.SleepMode);

        device.SleepMode = SleepMode.KeepAwake;
        // Setting the same mode again is not a change and must not raise the event, so three
        // assignments give two announcements.
        device.SleepMode = SleepMode.KeepAwake;
        device.SleepMode = SleepMode.FollowSystem;

        Assert.Equal([SleepMode.KeepAwake, SleepMode.FollowSystem], seen);
    }

    [Fact]
    public void TheSafeAreaIsTheWholeWindowInPixelsUntilSet()
    {
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        // At a scale other than 1 canvas units and pixels differ: the safe area is in pixels.
        host.Engine.Ui.SetWindowSize(540, 1200, dpiScale: 2);
        Assert.Equal(new ScreenRect(0, 0, 540, 1200), device.SafeArea);
        // As long as no safe area was set, it follows the window size, so a resize changes it.
        host.Engine.Ui.SetWindowSize(1080, 2400);
        Assert.Equal(new ScreenRect(0, 0, 1080, 2400), device.SafeArea);

        device.SafeArea = new ScreenRect(0, 80, 1080, 2220);
        Assert.Equal(new ScreenRect(0, 80, 1080, 2220), device.SafeArea);

        // After the reset the area comes from the window again, not from the value set above.
        device.ResetSafeArea();
        Assert.Equal(new ScreenRect(0, 0, 1080, 2400), device.SafeArea);
    }

    /// <summary>
    /// The link is passed on in escaped form: a space becomes %20, while a semicolon stays. The
    /// launcher receives it as a single argument in a list, not as part of a command line.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app?id=1&x=y z", "https://example.org/app?id=1&x=y%20z")]
    [InlineData("https://example.org/a;rm -rf ~", "https://example.org/a;rm%20-rf%20~")]
    [InlineData("appstream://app.duermevela.Duermevela", "appstream://app.duermevela.Duermevela")]
    public void AnHttpsOrAppStreamLinkStartsXdgOpenByFullPathWithOneArgument(string url, string argument)
    {
        using var host = new HeadlessHost();

        Assert.True(host.Engine.Device.OpenUrl(url));

        var (program, arguments) = Assert.Single(host.Links.Started);
        Assert.Equal("/usr/bin/xdg-open", program);
        Assert.Equal([argument], arguments);
        Assert.Empty(host.LogLines.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("market://details?id=app")]
    [InlineData("http://example.org/")]
    [InlineData("appstream://")]
    [InlineData("appstream://single")]
    [InlineData("appstream://a..b")]
    [InlineData("appstream://app.x/../../etc")]
    [InlineData("appstream://app.x?--help")]
    [InlineData("https:///no-host")]
    [InlineData("")]
    public void OtherSchemesAreRefusedWithAnErrorLine(string url)
    {
        using var host = new HeadlessHost();

        Assert.False(host.Engine.Device.OpenUrl(url));

        Assert.Empty(host.Links.Started);
        Assert.Contains($"Refused to open the link '{url}'", Assert.Single(host.LogLines.Errors));
    }

    [Fact]
    public void ALauncherThatCannotStartLogsTheReason()
    {
        using var host = new HeadlessHost();
        // Replaces the recording launcher by one that tries to start a missing program. The
        // failure must come back as false and a log line, not as an exception.
        host.Engine.Device.LinkLauncher = new ProcessLinkLauncherAt("/nonexistent/xdg-open");

        Assert.False(host.Engine.Device.OpenUrl("https://example.org/"));

        Assert.StartsWith("Cannot open the link 'https://example.org/'", Assert.Single(host.LogLines.Errors));
    }

    [Fact]
    public void ASchemeCountsAsOpenableOnlyWhenTheDesktopNamesAHandler()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Engine.Device.CanOpenScheme("appstream"));
        // The answer comes from the launcher's list of handled schemes, so the same question
        // changes from false to true once the scheme is added.
        host.Links.HandledSchemes.Add("appstream");
        Assert.True(host.Engine.Device.CanOpenScheme("appstream"));
        Assert.False(host.Engine.Device.CanOpenScheme("appstream;ls"));
    }

    [Fact]
    public void TheRealLauncherFindsNoHandlerForASchemeNobodyOpens() =>
        Assert.False(new ProcessLinkLauncher().HasHandler("x-duermevela-nobody"));

    [Fact]
    public void CloseAppEndsTheLoopAfterTheFrame()
    {
        using var host = new HeadlessHost();
        host.Engine.Device.CloseApp();
        Assert.True(host.Engine.CloseRequested);
    }

    /// <summary>A real process launcher pointed at a program that is not there.</summary>
    private sealed class ProcessLinkLauncherAt(string program) : ILinkLauncher
    {
        /// <summary>
        /// Ignores the program the device asks for and puts its own path in its place; the rest
        /// runs through the real launcher, so the error is a real one.
        /// </summary>
        public void Start(string _, IReadOnlyList<string> arguments) => new ProcessLinkLauncher().Start(program, arguments);

        public bool HasHandler(string scheme) => false;
    }
}
