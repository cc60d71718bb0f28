namespace Duermevela.Desktop.Tests;

/// <summary>
/// A window nobody touches polls its events only now and then; input of any kind, and what
/// comes without input, must still get through.
/// </summary>
public sealed class QuietWindowTests
{
    private const int ButtonX = 225, ButtonY = 112;

    /// <summary>Waits until the demo polls only every sixth frame: nobody has touched it for a while.</summary>
    private static void WaitUntilQuiet(DemoProcess demo) => demo.WaitFor("pollGap", "6");

    [Fact]
    public void AQuickClickOnAQuietWindowIsOneClick()
    {
        using var demo = DemoProcess.Start();
        Tool.Run("xdotool", "mousemove", "--window", demo.WindowId, ButtonX.ToString(), ButtonY.ToString());
        WaitUntilQuiet(demo);

        Tool.Run("xdotool", "click", "1");
        demo.WaitFor("buttonClicks", "1");
        demo.WaitFor("pollGap", "1");
        // Tab is handled after every earlier event, so a click counted twice would show by then.
        demo.Key("Tab");
        demo.WaitForState(s => s.GetValueOrDefault("focused", "") != "", "the focus moving after the click");
        Assert.Equal("1", demo.ReadState()["buttonClicks"]);
    }

    [Fact]
    public void AKeyOnAQuietWindowMovesTheFocus()
    {
        using var demo = DemoProcess.Start();
        WaitUntilQuiet(demo);
        demo.Key("Tab");
        demo.WaitForState(s => s.GetValueOrDefault("focused", "") != "", "the focus moving");
    }

    [Fact]
    public void AResizeWithNoInputStillReachesAQuietWindow()
    {
        using var demo = DemoProcess.Start();
        WaitUntilQuiet(demo);
        Tool.Run("xdotool", "windowsize", "--sync", demo.WindowId, "300", "600");
        demo.WaitFor("pixelSize", "300x600");
    }
}
