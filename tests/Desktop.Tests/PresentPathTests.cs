/*
 * Checks the extension lookup on its own, then runs a real demo process once per presentation
 * setting. Each run takes a screenshot, clicks, waits for the counted click and takes another, so
 * both a first and a later frame are judged by their pixels. The log is read last, so it covers
 * both frames.
 */
using Duermevela.Host.Desktop.Rendering;

namespace Duermevela.Desktop.Tests;

/// <summary>Which way the window presents its frames, chosen once and said in the log, and a real process showing its frames either way.</summary>
public sealed class PresentPathTests
{
    /// <summary>
    /// The name ending in _extra contains the wanted one, so a plain substring search would fail
    /// that row.
    /// </summary>
    [Theory]
    [InlineData("GLX_ARB_create_context GLX_MESA_copy_sub_buffer GLX_EXT_buffer_age", true)]
    [InlineData("GLX_MESA_copy_sub_buffer", true)]
    [InlineData("GLX_ARB_create_context GLX_MESA_copy_sub_buffer_extra", false)]
    [InlineData("GLX_XMESA_copy_sub_buffer GLX_EXT_buffer_age", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheExtensionIsFoundOnlyByItsWholeName(string? list, bool found) =>
        Assert.Equal(found, SubBufferPresenter.HasExtension(list, SubBufferPresenter.Extension));

    /// <summary>
    /// Idle and clicked differ by 170 in red, so a tolerance of 20 cannot accept one for the other.
    /// </summary>
    private static readonly (byte, byte, byte) ButtonIdle = (70, 110, 230);
    private static readonly (byte, byte, byte) ButtonClicked = (240, 150, 40);
    private static readonly (byte, byte, byte) Red = (220, 60, 60);

    [Theory]
    [InlineData("", "Present: changed regions drawn into the kept back buffer and copied to the window (GLX_MESA_copy_sub_buffer)")]
    [InlineData("swap", "Present: the kept canvas copied whole to the back buffer and swapped (asked for)")]
    public void TheWindowSaysOnceHowItPresentsAndAClickShowsEitherWay(string asked, string line)
    {
        using var demo = DemoProcess.Start(new Dictionary<string, string> { [WindowPresenters.EnvironmentVariable] = asked }, "--board");
        var before = demo.Screenshot("present-" + (asked == "" ? "default" : asked));
        before.AssertNear(40, 226, ButtonIdle, tolerance: 20);

        demo.Click(225, 226);
        // Without this wait the screenshot could be taken before the click was handled and still
        // show the idle colour.
        demo.WaitFor("clicks", "1");
        var after = demo.Screenshot("present-clicked-" + (asked == "" ? "default" : asked));

        after.AssertNear(40, 226, ButtonClicked, tolerance: 20);
        // Far from the button, what the first frame drew is still shown.
        after.AssertNear(80, 120, Red, tolerance: 20);
        // Counts over the whole run, so repeating the line for a later frame fails here.
        Assert.Single(demo.Output.Split('\n'), l => l.Contains("Present: "));
        Assert.Contains(line, demo.Output);
    }
}
