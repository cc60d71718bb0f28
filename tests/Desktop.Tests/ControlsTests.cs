/*
 * Drives a running demo with xdotool input and checks it two ways: by the values in its state file
 * and by pixel colours in screenshots. Each test starts its own demo and disposes it at the end,
 * so no control state carries over. The demo reacts some time after the input is sent, so tests
 * wait for a state or screen change before relying on it.
 */
using System.Globalization;

namespace Duermevela.Desktop.Tests;

/// <summary>The demo's controls scene: the host's own controls, driven by the real mouse and keyboard.</summary>
public sealed class ControlsTests
{
    private static readonly (byte, byte, byte) ButtonIdle = (70, 110, 230);
    private static readonly (byte, byte, byte) ButtonClicked = (240, 150, 40);
    private static readonly (byte, byte, byte) FocusRing = (255, 199, 107);

    private static double Number(DemoProcess demo, string key) => double.Parse(demo.ReadState()[key], CultureInfo.InvariantCulture);

    [Fact]
    public void ClickingAButtonReachesItThroughTheHostsHitTesting()
    {
        using var demo = DemoProcess.Start();
        var before = demo.Screenshot("controls");
        before.AssertNear(40, 112, ButtonIdle, tolerance: 30);

        demo.Click(225, 112);
        demo.WaitFor("buttonClicks", "1");
        // Takes the pointer off the button, so the colour is sampled without it resting there.
        demo.MoveTo(5, 5);
        demo.WaitForScreen("controls-clicked", s => s.IsNear(40, 112, ButtonClicked, tolerance: 30), "the clicked colour");
    }

    [Fact]
    public void PressingOnTheSliderTrackJumpsThereAndDraggingFollowsThePointer()
    {
        using var demo = DemoProcess.Start();
        Assert.Equal(0.3, Number(demo, "slider"), 2);

        demo.Press(390, 186);
        // The button is still held here: the jump from 0.30 must come from the press alone, not
        // the release.
        demo.WaitForState(s => double.Parse(s["slider"], CultureInfo.InvariantCulture) > 0.8, "the slider jumping to the press");
        demo.MoveTo(220, 190);
        demo.MoveTo(10, 190);
        // Waiting before the release proves the slider follows the drag while the button is down.
        demo.WaitFor("slider", "0.00");
        demo.Release();
        Assert.Equal("0.00", demo.ReadState()["slider"]);
    }

    [Fact]
    public void TheWheelOverTheListScrollsIt()
    {
        using var demo = DemoProcess.Start();
        Assert.Equal("1.00", demo.ReadState()["scroll"]);

        demo.Wheel(225, 640, 3);

        // Scroll starts at 1.00 and falls as the list moves down.
        demo.WaitForState(s => double.Parse(s["scroll"], CultureInfo.InvariantCulture) < 0.9, "the list scrolling down");
        demo.Screenshot("controls-scrolled");
    }

    [Fact]
    public void TabMovesTheKeyboardFocusAndTheRingIsDrawn()
    {
        using var demo = DemoProcess.Start();
        demo.Key("Tab");
        // The key may be absent from the state, which counts as no focus.
        demo.WaitForState(s => s.GetValueOrDefault("focused", "") != "", "a control taking the focus");
        var focused = demo.ReadState()["focused"];
        Assert.Equal("Button", focused);
        demo.WaitForScreen("controls-focused", s => s.AnyNear(20, 68, 410, 12, FocusRing, tolerance: 30), "the focus ring above the button");

        demo.Key("Escape");
        Assert.Equal(0, demo.WaitForExit(TimeSpan.FromSeconds(15)));
    }
}
