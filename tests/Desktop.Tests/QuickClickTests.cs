using Duermevela.Host.Desktop;
using Duermevela.Host.Logging;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// Clicks whose press and release arrive between two polls of the window (a touchpad tap, a
/// synthetic click), which raylib's button state alone never sees.
/// </summary>
public sealed class QuickClickTests
{
    private const int ButtonX = 225, ButtonY = 112;

    private static int Clicks(DemoProcess demo) => int.Parse(demo.ReadState()["buttonClicks"]);

    /// <summary>
    /// Tab is seen only after every earlier input event, so once it has moved the focus, a
    /// click counted twice would be in the count already.
    /// </summary>
    private static void WaitForEarlierInputHandled(DemoProcess demo)
    {
        demo.Key("Tab");
        demo.WaitForState(s => s.GetValueOrDefault("focused", "") != "", "the focus moving after the clicks");
    }

    [Theory]
    [InlineData(1, "click", "1")]
    [InlineData(2, "click", "--repeat", "2", "--delay", "1", "1")]
    [InlineData(3, "click", "--repeat", "3", "--delay", "0", "1")]
    [InlineData(8, "click", "--repeat", "8", "--delay", "3", "1")]
    public void ClicksWithNoHoldOnAButtonAreEachAClick(int expected, params string[] click)
    {
        using var demo = DemoProcess.Start();
        // The move and the click go in one command: the click must land where the pointer went.
        Tool.Run("xdotool", ["mousemove", "--window", demo.WindowId, ButtonX.ToString(), ButtonY.ToString(), .. click]);

        demo.WaitFor("buttonClicks", expected.ToString());
        WaitForEarlierInputHandled(demo);
        Assert.Equal(expected, Clicks(demo));
        Assert.Equal("0", demo.ReadState()["pointerDown"]);
    }

    [Fact]
    public void AHeldClickIsStillOneClick()
    {
        using var demo = DemoProcess.Start();
        demo.Click(ButtonX, ButtonY);
        demo.WaitFor("buttonClicks", "1");
        WaitForEarlierInputHandled(demo);
        Assert.Equal(1, Clicks(demo));
    }

    [Fact]
    public void AQuickClickBesideTheButtonDoesNotClickIt()
    {
        using var demo = DemoProcess.Start();
        Tool.Run("xdotool", "mousemove", "--window", demo.WindowId, "5", "5", "click", "1");
        demo.WaitFor("pointerDown", "0");
        WaitForEarlierInputHandled(demo);
        Assert.Equal(0, Clicks(demo));
    }

    [Fact]
    public void SyntheticClicksArriveAsRawButtonEvents()
    {
        var log = new Log();
        using var events = X11SideConnection.TryOpen(DesktopSession.Display, log) ?? throw new InvalidOperationException("no X11 side connection on the test display");
        var seen = new List<bool>();
        events.Drain(seen);
        seen.Clear();

        Tool.Run("xdotool", "click", "1");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (seen.Count < 2 && DateTime.UtcNow < deadline)
        {
            events.Drain(seen);
            Thread.Yield();
        }
        Assert.Equal([true, false], seen);
    }

    [Theory]
    [InlineData("key", "shift")]
    [InlineData("mousemove_relative", "3", "3")]
    [InlineData("click", "3")]
    public void OtherInputCountsAsInputButIsNoLeftClick(params string[] input)
    {
        var log = new Log();
        using var events = X11SideConnection.TryOpen(DesktopSession.Display, log) ?? throw new InvalidOperationException("no X11 side connection on the test display");
        var seen = new List<bool>();
        events.Drain(seen);

        Tool.Run("xdotool", input);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        bool arrived = false;
        while (!arrived && DateTime.UtcNow < deadline)
        {
            arrived = events.Drain(seen) != X11Seen.Nothing;
            Thread.Yield();
        }
        Assert.True(arrived, "no raw input seen");
        Assert.Empty(seen);
    }

    [Fact]
    public void WithoutAnXDisplayTheButtonStateIsUsedAndSaidOnce()
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink(new ListSink(lines));
        Assert.Null(X11SideConnection.TryOpen(":32767", log));
        Assert.Null(X11SideConnection.TryOpen(null, log));
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("Quick clicks may be missed", l));
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLine line) => lines.Add(line.Text);
    }

    /// <summary>Events and transitions as letters: P press, R release; D down, U up.</summary>
    [Theory]
    [InlineData(false, false, "PR", true, "DU")] // a tap between two polls
    [InlineData(false, false, "PRPR", true, "DUDU")] // two taps between two polls
    [InlineData(false, true, "P", true, "D")] // a press raylib sees too
    [InlineData(false, true, "PRP", true, "DUD")] // a tap, then a press held
    [InlineData(true, true, "P", true, "")] // a press raylib saw at the previous poll
    [InlineData(true, false, "PR", true, "U")] // the same press's release
    [InlineData(true, true, "RP", true, "UD")] // released and pressed again between polls
    [InlineData(false, false, "R", true, "")] // the release of a press made elsewhere
    [InlineData(false, false, "PR", false, "")] // a tap on another window
    [InlineData(false, true, "PR", true, "DUD")] // a tap, then a press raylib saw before its raw event came
    [InlineData(true, false, "PRP", true, "UDU")] // a double click the poll split: raylib saw the last release first
    [InlineData(false, false, "P", true, "DU")] // a tap whose release raylib saw before its raw event came
    [InlineData(false, true, "", true, "D")]
    [InlineData(true, false, "", false, "U")] // a release away from the window still ends the press
    public void ButtonEventsAddOnlyWhatTheStateMissed(bool wasDown, bool isDown, string events, bool mayAdd, string expected)
    {
        var into = new List<bool>();
        ButtonReplay.Merge(wasDown, isDown, events.Select(c => c == 'P').ToList(), mayAdd, into);
        Assert.Equal(expected, string.Concat(into.Select(d => d ? 'D' : 'U')));
    }
}
