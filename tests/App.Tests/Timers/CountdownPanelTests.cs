/*
 * Tests a countdown component together with the Demo object whose tier, pause and cancel methods
 * drive it and whose panel shows it. The constructor builds a small scene by hand, and each test
 * then starts a countdown through Demo or through the SetDuration, On... and Begin chain. Time
 * moves through Seconds, one frame per second, and results are read from the label, the fill
 * image, the callbacks and the log. Begin does its first work at once, so several tests assert
 * before any frame is stepped.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Logging;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Timers;

public class CountdownPanelTests : IDisposable
{
    /// <summary>
    /// Finding this text later proves that the countdown has not written to the label yet.
    /// </summary>
    private const string Authored = "--:--";
    private readonly HeadlessHost host = new();
    private readonly SceneObject panel;
    private readonly Timer countdown;
    private readonly Demo demo;
    private readonly TextLabel text;
    private readonly ImageControl fill;

    public CountdownPanelTests()
    {
        // The countdown sits on an object that stays active; the panel that shows it is a child.
        var quietTime = host.Engine.CreateObject("QuietTime");
        // The label and image are created before the countdown because its setup refers to them,
        // and the panel is hidden last so that a tier has something to show.
        panel = quietTime.CreateChild("Panel");
        text = panel.CreateChild("Time").AddComponent<TextLabel>(l => l.Text = Authored);
        fill = panel.CreateChild("Fill").AddComponent<ImageControl>(i => i.FillAmount = 0.5f);
        countdown = quietTime.AddComponent<Timer>(t => { t.uiText = text; t.uiFillImage = fill; });
        panel.SetActive(false);
        demo = host.Engine.CreateObject("Demo").AddComponent<Demo>(d => { d.timer1 = countdown; d.uiTimerPanel = panel; });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only plain log lines are kept, in order, so tests can compare the whole list or its last
    /// entry.
    /// </summary>
    private List<string> Logged => host.LogLines.Lines.Where(l => l.Level == LogLevel.Log).Select(l => l.Text).ToList();

    // One frame per second of frame time: the countdown's waits end on whole frames.
    private void Seconds(int n) => host.Step(n, frameTime: 1f);

    /// <summary>
    /// The theory data is static while the demo belongs to one test instance, so each action takes
    /// the demo as its argument.
    /// </summary>
    public static TheoryData<string, Action<Demo>, string> Tiers => new()
    {
        { "tier1", d => d.tier1(), "10 : 00" },
        { "tier2", d => d.tier2(), "20 : 00" },
        { "tier3", d => d.tier3(), "40 : 00" },
        { "tier4", d => d.tier4(), "60 : 00" },
        { "tier5", d => d.tier5(), "120 : 00" },
        { "tier6", d => d.tier6(), "180 : 00" },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void EachTierShowsThePanelAndItsFirstCountAtOnce(string tier, Action<Demo> press, string first)
    {
        press(demo);
        Assert.True(panel.ActiveSelf, tier);
        Assert.True(demo.uiTimerOpen);
        Assert.Equal(first, text.Text);
        Assert.Equal(1f, fill.FillAmount);
        // Exactly two lines are expected, start before first change, and both are logged without a
        // frame being stepped.
        Assert.Equal(["Timer started", "Timer changed:" + countdown.Duration], Logged);
    }

    /// <summary>
    /// Minutes are never carried into hours: 10800 / 60 shows as 180. Both parts are padded to two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(59, "00 : 59")]
    [InlineData(60, "01 : 00")]
    [InlineData(600, "10 : 00")]
    [InlineData(10800, "180 : 00")]
    [InlineData(1, "00 : 01")]
    public void CountTexts(int seconds, string shown)
    {
        countdown.SetDuration(seconds).Begin();
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void ACountdownShowsEachSecondThenEndsAndResets()
    {
        var counts = new List<int>();
        int ends = 0;
        // A duration of 3 reports 3 inside Begin, then 2 and 1 after one second each. The third
        // second raises the end instead of reporting 0, and resets the duration to 0.
        countdown.SetDuration(3).OnChange(counts.Add).OnEnd(() => ends++).Begin();
        Assert.Equal([3], counts);
        Assert.Equal("00 : 03", text.Text);

        Seconds(1);
        Assert.Equal("00 : 02", text.Text);
        Assert.Equal(2f / 3f, fill.FillAmount, 5);
        Seconds(1);
        Assert.Equal("00 : 01", text.Text);
        Assert.Equal(0, ends);

        Seconds(1);
        Assert.Equal([3, 2, 1], counts);
        Assert.Equal(1, ends);
        // The reset text has no spaces around its colon, unlike a count, so the two can be told
        // apart.
        Assert.Equal("00:00", text.Text);
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(0, countdown.Duration);

        Seconds(5);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ACountdownThatEndsByItselfLeavesThePanelShown()
    {
        demo.tier1();
        // Restarting at one second avoids stepping through ten minutes. Unlike cancelTimer, a
        // natural end does not hide the panel.
        countdown.SetDuration(1).Begin();
        Seconds(2);
        Assert.Equal("00:00", text.Text);
        Assert.True(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NothingToCountBeginsAndEndsWithinBegin(int seconds)
    {
        var said = new List<string>();
        // With zero or less to count, begin and end are both raised before Begin returns, and no
        // change is reported between them.
        countdown.SetDuration(seconds).OnBegin(() => said.Add("begin")).OnChange(c => said.Add("change")).OnEnd(() => said.Add("end")).Begin();
        Assert.Equal(["begin", "end"], said);
        Assert.Equal("00:00", text.Text);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void ATierDuringACountdownStartsOverWithFreshCallbacks()
    {
        demo.tier1();
        Seconds(5);
        Assert.Equal("09 : 55", text.Text);

        // The second tier starts from its full 20 minutes. Two seconds later it shows 19 : 58, so
        // the first routine no longer takes seconds off as well, and its end callback was dropped
        // without being raised.
        demo.tier2();
        Assert.Equal("20 : 00", text.Text);
        Seconds(2);
        Assert.Equal("19 : 58", text.Text);
        Assert.DoesNotContain("Timer ended", Logged);
        Assert.Equal(2, Logged.Count(l => l == "Timer started"));
    }

    [Fact]
    public void PauseHoldsTheCountAndTakesEffectAtTheNextStep()
    {
        demo.tier1();
        Seconds(2);
        demo.updatePause();
        Assert.Equal("------Paused :True", Logged[^1]);
        // Thirty paused seconds are not made up later: the count holds at 09 : 58, and one second
        // after the pause ends it shows 09 : 57.
        Seconds(30);
        Assert.Equal("09 : 58", text.Text);

        demo.updatePause();
        Assert.Equal("------Paused :False", Logged[^1]);
        Seconds(1);
        Assert.Equal("09 : 57", text.Text);
    }

    [Fact]
    public void PausedBeforeBeginCountsNothingUntilThePauseIsOff()
    {
        // The pause survives SetDuration and Begin. The begin callback still runs, but the first
        // count waits, and it reports the full 5 once the pause is off.
        countdown.SetPaused(true);
        int begun = 0;
        var counts = new List<int>();
        countdown.SetDuration(5).OnBegin(() => begun++).OnChange(counts.Add).Begin();
        Seconds(3);
        Assert.Equal(1, begun);
        Assert.Empty(counts);
        Assert.Equal(Authored, text.Text);

        countdown.SetPaused(false);
        Seconds(1);
        Assert.Equal([5], counts);
    }

    [Fact]
    public void CancelLogsTheEndOnceHidesThePanelAndResets()
    {
        demo.tier3();
        Seconds(3);
        // The cancel hides the panel and resets label and fill at once; the assertions follow with
        // no frame between.
        demo.cancelTimer();
        Assert.False(panel.ActiveSelf);
        Assert.Equal("00:00", text.Text);
        Assert.Equal(0f, fill.FillAmount);

        Seconds(3); // the routine finds nothing left and ends without a callback
        Assert.Single(Logged, l => l == "Timer ended");
        Assert.Equal("00:00", text.Text);
    }

    [Fact]
    public void PauseAfterAResetLogsNothing()
    {
        demo.tier1();
        demo.cancelTimer();
        // Counted after the cancel so that the cancel's own lines are left out. The pause flag
        // still flips, but nothing is logged for it any more.
        int before = Logged.Count;
        demo.updatePause();
        Assert.Equal(before, Logged.Count);
        Assert.True(countdown.IsPaused);
    }

    [Fact]
    public void DestroyingThePanelDuringACountdownRaisesNoEnd()
    {
        int ends = 0;
        countdown.SetDuration(2).OnEnd(() => ends++).Begin();
        // This destroys the object that holds the countdown, with the panel as its child. Five
        // seconds outlast the two that were set, so a routine still alive would have raised its
        // end.
        countdown.SceneObject.Destroy();
        Seconds(5);
        Assert.Equal(0, ends);
        Assert.Empty(host.LogLines.Errors);
    }
}
