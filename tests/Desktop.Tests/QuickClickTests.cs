using System.Text;
using Duermevela.Host.Desktop.Input;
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

    /// <summary>
    /// One poll: the events read before the previous poll, those read just before this one,
    /// raylib's state before and now; as letters, P press, R release; D down, U up. Gives the
    /// transitions and how many of the events they took.
    /// </summary>
    [Theory]
    [InlineData(false, false, "PR", "", true, "DU", 2)] // a tap between two polls
    [InlineData(false, false, "PRPR", "", true, "DUDU", 4)] // two taps between two polls
    [InlineData(false, true, "P", "", true, "D", 1)] // a press raylib sees too
    [InlineData(false, true, "PRP", "", true, "DUD", 3)] // a tap, then a press held
    [InlineData(true, true, "P", "", true, "", 1)] // a press raylib saw at the previous poll
    [InlineData(true, false, "PR", "", true, "U", 2)] // the same press's release
    [InlineData(true, true, "RP", "", true, "UD", 2)] // released and pressed again between polls
    [InlineData(false, false, "R", "", true, "", 1)] // the release of a press made elsewhere
    [InlineData(false, false, "PR", "", false, "", 0)] // a tap on another window
    [InlineData(false, true, "PR", "", true, "D", 0)] // raylib ahead of what was read: its state, the events kept
    [InlineData(false, true, "", "", true, "D", 0)]
    [InlineData(true, false, "", "", false, "U", 0)] // a release away from the window still ends the press
    [InlineData(false, false, "P", "R", true, "DU", 2)] // a tap whose release raylib got before it was read
    [InlineData(false, true, "", "P", true, "D", 1)] // a press raylib sees as it is read
    [InlineData(false, false, "", "PR", true, "", 0)] // a tap just read: replayed at the next poll
    [InlineData(false, false, "P", "RPR", true, "DU", 2)] // the second of two taps is left for the next poll
    [InlineData(true, false, "", "PR", true, "U", 2)] // a press raylib saw before it was read, and its release
    [InlineData(false, false, "P", "R", false, "", 0)] // a tap on another window
    public void ButtonEventsAddOnlyWhatTheStateMissed(bool wasDown, bool isDown, string settled, string fresh, bool mayAdd, string expected, int taken)
    {
        var into = new List<bool>();
        Assert.Equal(taken, ButtonReplay.Merge(wasDown, isDown, Events(settled + fresh), settled.Length, mayAdd, into));
        Assert.Equal(expected, Transitions(into));
    }

    /// <summary>
    /// Polls in a row over the window, each as the events read just before it and raylib's
    /// state then: "P|u R|u" is a press read and raylib up, then a release read and raylib still
    /// up; "u!" is a poll where the events may not add to raylib's state (the window not focused,
    /// the pointer elsewhere). However the two connections share a click out, it comes out once.
    /// After each poll, whether it asked for the next one soon (1): only for events it just read
    /// and left over.
    /// </summary>
    [Theory]
    [InlineData("PR|u |u", "DU", "10")] // both read at once, raylib a poll behind
    [InlineData("P|u R|u |u", "DU", "100")] // read over two polls, raylib got both by the second
    [InlineData("|d PR|u |u", "DU", "000")] // raylib saw the press before it was read
    [InlineData("P|d |d R|u |u", "DU", "0000")] // a held press
    [InlineData("PRP|d R|u |u", "DUDU", "100")] // two taps over two polls
    [InlineData("P|u |u R|u |u", "DU", "1000")] // raylib got the release a poll before it was read
    [InlineData("P|u R|u |u PR|u |u", "DUDU", "10010")] // two taps, one after the other
    [InlineData("P|u |u |u |u", "", "1000")] // a press raylib never sees asks once
    [InlineData("PR|u! |u", "DU", "00")] // the click that focuses the window
    [InlineData("PR|u! |u! |u", "", "000")] // a click on another window
    public void EachClickIsReplayedOnceOverThePolls(string polls, string expected, string soon)
    {
        var replay = new ButtonReplay();
        var into = new List<bool>();
        var all = new StringBuilder();
        var asked = new StringBuilder();
        bool down = false;
        foreach (var poll in polls.Split(' '))
        {
            var (read, state) = (poll.Split('|')[0], poll.Split('|')[1].StartsWith('d'));
            replay.Events.AddRange(Events(read));
            replay.Poll(down, state, mayAdd: !poll.EndsWith('!'), into);
            all.Append(Transitions(into));
            asked.Append(replay.WantsNextPollSoon ? '1' : '0');
            down = state;
        }
        Assert.Equal(expected, all.ToString());
        Assert.Equal(soon, asked.ToString());
    }

    private static List<bool> Events(string letters) => letters.Select(c => c == 'P').ToList();

    private static string Transitions(List<bool> into) => string.Concat(into.Select(d => d ? 'D' : 'U'));
}
