namespace Duermevela.Desktop.Tests;

/// <summary>
/// A window nobody touches polls its events only now and then; input of any kind, and what
/// comes without input, must still get through.
/// </summary>
public sealed class QuietWindowTests
{
    private const int ButtonX = 225, ButtonY = 112;

    /// <summary>Waits until the demo polls only now and then: nobody has touched it for a while.</summary>
    private static void WaitUntilQuiet(DemoProcess demo) => demo.WaitFor("quiet", "1");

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
    public void AWindowNobodyTouchesWaitsBetweenFramesInsteadOfRunningSixtyASecond()
    {
        using var demo = DemoProcess.Start("--close-after", "5");
        Assert.Equal(0, demo.WaitForExit(TimeSpan.FromSeconds(30)));
        var closing = System.Text.RegularExpressions.Regex.Match(demo.Output,
            @"Window closing after (\d+) frames in ([\d.]+) s, (\d+) of them after a wait with nothing due");
        Assert.True(closing.Success, demo.Output);
        long frames = long.Parse(closing.Groups[1].Value);
        double seconds = double.Parse(closing.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        long waits = long.Parse(closing.Groups[3].Value);
        // The first half second after the window opens runs at the full rate, as after any input.
        Assert.True(frames < seconds * 30, $"{frames} frames in {seconds} s");
        Assert.True(waits > 0, $"{frames} frames in {seconds} s, none after a wait");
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
