/*
 * Drives the sleep timer through its user interface: the timer screen with its tier buttons, the
 * quiet-time page and the badge on the other screens. A test creates a SleepTimerApp, opens or
 * leaves the timer screen, clicks buttons, lets time pass with Wait or Host.Step, then reads
 * captions, layout name and engine state. Looks() gives one letter per tier, in tier order: s for
 * the selection, r for the tier of the running timer, n for the rest. The end of the sleep timer
 * shows as Engine.CloseRequested with the master gain at 0. The text theories call the formatting
 * methods directly, without an app.
 */
namespace Duermevela.App.Tests.Timers;

public class SleepTimerScreenTests
{
    [Fact]
    public void FirstStartIsIdleWithTheFirstTierSelected()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();

        Assert.Equal("idle", app.Layout());
        Assert.Equal("snnnnnn", app.Looks());
        Assert.Null(app.SleepTimer);
    }

    [Fact]
    public void StartShowsTheRunningLayoutAtOnceAndTheTimeFromTheNextUpdate()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.SelectTier(1);

        // Pressed on the button itself, so the layout and look are checked before any update. The
        // time text needs a report from the timer, which is why the placeholder still stands.
        app.Find<Duermevela.Host.Ui.Button>("Start").Press(); // no frame runs
        Assert.Equal("running", app.Layout());
        Assert.Equal("nrnnnnn", app.Looks());
        Assert.Equal(600, app.SleepTimer!.DurationInSeconds);
        Assert.Equal(TimerScene.RemainingPlaceholder, app.Remaining);

        // 600 − 150 = 450 s are left: 7 min 30 s, and 450 / 600 = 0.75 of the fill.
        app.Wait(150);
        Assert.Equal("07 : 30", app.Remaining);
        Assert.Equal(0.75f, app.Fill, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReenteringAttachesAgainRunningOrPaused(bool paused)
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.SelectTier(2);
        app.Click("Start");
        app.Wait(60);
        if (paused) app.Click("Pause");

        // The timer outlives the screen. When the screen opens again it has to find that timer and
        // take the layout, the running look and CurrentTier from it.
        app.Leave();
        app.OpenTimerScreen();
        Assert.Equal("running", app.Layout());
        Assert.Equal("nnrnnnn", app.Looks());
        Assert.Equal(2, app.Selector.CurrentTier);
        Assert.Same(app.SleepTimer, app.Selector.CurrentTimer);

        app.Wait(30);
        // Paused: no report comes, so the time keeps its authored text until the timer goes on.
        Assert.Equal(paused ? TimerScene.RemainingPlaceholder : "13 : 30", app.Remaining);
        if (!paused) return;
        // The same button resumes. The 30 s spent paused are not counted, so 900 − (60 + 1) = 839
        // s remain, or 13 min 59 s; the running case above had 900 − 90 = 810 s.
        app.Click("Pause");
        app.Wait(1);
        Assert.Equal("13 : 59", app.Remaining);
    }

    [Fact]
    public void TheTimeOfAPauseIsNotCounted()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.Click("Start");
        app.Wait(100);
        Assert.Equal("03 : 20", app.Remaining);

        app.Click("Pause");
        Assert.True(app.SleepTimer!.IsPaused);
        app.Wait(3600); // far past the end: a paused timer does not complete
        Assert.Equal("03 : 20", app.Remaining);
        Assert.False(app.Host.Engine.CloseRequested);

        app.Click("Pause");
        // 100 s before the pause and 20 s after it make 120 of 300 s, so 180 s remain although the
        // clock has moved on by 3720 s.
        app.Wait(20);
        Assert.Equal("03 : 00", app.Remaining);
        Assert.Equal(1f - 120f / 300f, app.Fill, 3);
    }

    [Fact]
    public void ADurationThatMatchesNoTierGetsNoRunningLookAndKeepsTheSelection()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.SelectTier(3);

        // Added through the controller, since the Start button could only give a tier's own
        // duration. The screen still switches to running, but with no matching tier there is no r,
        // and index 3 stays selected.
        app.Controller.AddTimer(ViewTimerSelector.TimerName, 123);
        Assert.Equal("running", app.Layout());
        Assert.Equal("nnnsnnn", app.Looks());
        Assert.Equal(3, app.Selector.CurrentTier);
    }

    [Fact]
    public void OfTwoEqualTiersTheFirstGetsTheRunningLook()
    {
        using var app = new SleepTimerApp([300, 600, 600, 900]);
        app.OpenTimerScreen();
        // The timer is matched to a tier by its duration. 600 fits indexes 1 and 2; the lower one
        // wins and becomes CurrentTier.
        app.Controller.AddTimer(ViewTimerSelector.TimerName, 600);
        Assert.Equal("srnn", app.Looks()); // the selection keeps its look beside the running tier
        Assert.Equal(1, app.Selector.CurrentTier);
    }

    [Fact]
    public void ATimerUnderAnotherIdLeavesTheScreenIdle()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        // The screen follows only the timer whose id is ViewTimerSelector.TimerName, so this one
        // counts without showing.
        app.Controller.AddTimer("timersession", 300);
        Assert.Equal("idle", app.Layout());
        Assert.Null(app.Selector.CurrentTimer);
    }

    [Fact]
    public void SelectingWhileRunningMovesTheSelectionAndStopMarksIt()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.SelectTier(1);
        app.Click("Start");

        // A new selection does not touch the running timer: it keeps its 600 s, and tier 4's 1800
        // s apply only from the next Start.
        app.SelectTier(4);
        Assert.Equal("nrnnsnn", app.Looks());
        Assert.Equal(600, app.SleepTimer!.DurationInSeconds);

        app.Click("Stop");
        Assert.Equal("idle", app.Layout());
        Assert.Equal("nnnnsnn", app.Looks());

        app.Click("Start");
        Assert.Equal(1800, app.SleepTimer!.DurationInSeconds);
    }

    [Fact]
    public void StopEndsTheTimerAndTheAppStaysOpen()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.Click("Start");
        app.Wait(10);

        app.Click("Stop");
        Assert.Equal("idle", app.Layout());
        Assert.Null(app.SleepTimer);
        Assert.Null(app.Selector.CurrentTimer);

        // Far past the 300 s the timer had. A gain of 1 shows that stopping leaves the sound at
        // full volume, unlike running out.
        app.Wait(3600);
        Assert.False(app.Host.Engine.CloseRequested);
        Assert.Equal(1f, app.Host.Engine.Audio.MasterGain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenTheTimerRunsOutTheAppClosesOnAnyScreen(bool leaveFirst)
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.Click("Start");
        if (leaveFirst) app.Leave();

        // One second short of the 300 s of the first tier; the next second reaches the end
        // exactly, which already counts as run out.
        app.Wait(299);
        Assert.False(app.Host.Engine.CloseRequested);
        app.Wait(1);
        Assert.True(app.Host.Engine.CloseRequested);
        Assert.Null(app.SleepTimer);
        Assert.Equal(0f, app.Host.Engine.Audio.MasterGain);
        if (!leaveFirst) Assert.Equal("idle", app.Layout());
    }

    [Fact]
    public void ATimerStartedAwayFromTheScreenClosesTheAppToo()
    {
        using var app = new SleepTimerApp();
        // The timer screen is never opened here, so closing the app cannot depend on that screen's
        // code.
        app.Controller.AddTimer(ViewTimerSelector.TimerName, 60);
        app.Wait(60);
        Assert.True(app.Host.Engine.CloseRequested);
    }

    [Fact]
    public void AMachineSuspendedPastTheEndClosesOnTheFirstFrameBackWithoutPlayingOn()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.Click("Start");
        app.Host.Clock.AdvanceSeconds(8 * 3600); // no frame runs while suspended

        // A single frame has to notice the end, ask to close and silence the sound, so nothing is
        // heard after waking.
        app.Host.Step();
        Assert.True(app.Host.Engine.CloseRequested);
        Assert.Equal(0f, app.Host.Engine.Audio.MasterGain);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 3599.99 gives 59 : 59 and no hour. The hours group
    /// appears from 3600 s on and may grow past two digits, as in 360061 s = 100 h 1 min 1 s.
    /// </summary>
    [Theory]
    [InlineData(3600, "01 : 00 : 00")]
    [InlineData(3599.99, "59 : 59")]
    [InlineData(59.9, "00 : 59")]
    [InlineData(61, "01 : 01")]
    [InlineData(0.4, "00 : 00")]
    [InlineData(36000, "10 : 00 : 00")]
    [InlineData(360000 + 61, "100 : 01 : 01")]
    public void RemainingTimeText(double secondsLeft, string text) =>
        Assert.Equal(text, ViewTimerSelector.RemainingText(secondsLeft));

    /// <summary>
    /// Seconds are used when the value is not a whole number of minutes, hence 90 s but 5 min; a
    /// full hour drops its minutes.
    /// </summary>
    [Theory]
    [InlineData(300, "5 min")]
    [InlineData(2700, "45 min")]
    [InlineData(3600, "1 h")]
    [InlineData(5400, "1 h 30 min")]
    [InlineData(20, "20 s")]
    [InlineData(90, "90 s")]
    public void TierCaptions(int seconds, string caption) => Assert.Equal(caption, SleepTimerTiers.Caption(seconds));
}

public class QuietTimePageTests
{
    [Fact]
    public void TheQuietCountdownCountsWhileItsPageIsHiddenAndClosesNothing()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.Click("QuietToggle");
        Assert.Equal(QuietTimePage.OpenCaption, app.Find<Duermevela.Host.Ui.TextLabel>("Title").Text);
        app.Click("Quiet0");
        Assert.Equal("10 : 00", app.Find<Duermevela.Host.Ui.TextLabel>("QuietTimeText").Text);

        app.Click("QuietToggle"); // back to the sleep page: the countdown goes on unseen
        Assert.Equal("idle", app.Layout());
        // 60 frames make one second, so this is 5 s of the 600 s countdown. The label keeps being
        // updated on the hidden page.
        app.Host.Step(60 * 5);
        Assert.Equal("09 : 55", app.Find<Duermevela.Host.Ui.TextLabel>("QuietTimeText").Text);

        // Runs well past the end. The end is visible in the label and the log only, and SleepTimer
        // stays null because this countdown is separate from the sleep timer.
        app.Host.Step(60 * 600);
        Assert.Equal("00:00", app.Find<Duermevela.Host.Ui.TextLabel>("QuietTimeText").Text);
        Assert.Contains(app.Host.LogLines.Lines, l => l.Text == "Timer ended");
        Assert.False(app.Host.Engine.CloseRequested);
        Assert.Null(app.SleepTimer);
    }
}

public class SleepTimerBadgeTests
{
    [Fact]
    public void EveryOtherScreenShowsTheTimeLeftInABadgeThatOpensTheTimer()
    {
        using var app = new SleepTimerApp();
        // A function, so that each check looks the badge up again after the scene changes in
        // between.
        var badge = () => app.Find<Duermevela.Host.Ui.Button>("SleepTimerBadge");
        Assert.False(badge().SceneObject.ActiveSelf);

        app.OpenTimerScreen();
        app.Click("Start");
        app.Wait(1);
        Assert.False(badge().SceneObject.ActiveSelf); // the timer's own screen shows it already

        // Each scene adds one second: 1 s on the timer screen, 3 s here and 60 s below give the 64
        // s, and 300 − 64 = 236 s reads 3:56.
        foreach (var scene in new[] { SceneNames.Stories, SceneNames.Melodies, SceneNames.Playlist })
        {
            app.Host.LoadScene(scene);
            app.Wait(1);
            Assert.True(badge().SceneObject.ActiveSelf, scene);
        }
        app.Wait(60);
        Assert.Equal("3:56", app.Find<Duermevela.Host.Ui.TextLabel>("Remaining").Text); // 64 s counted

        app.Host.Input.Click(badge());
        app.Host.Step(2);
        Assert.Equal(SceneNames.Timer, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal("running", app.Layout());
    }

    /// <summary>
    /// The badge uses a tighter format than the screen: no spaces and no leading zero on the first
    /// group. Fractions are cut off and a negative rest is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(237.9, "3:57")]
    [InlineData(59, "0:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(-2, "0:00")]
    public void BadgeTexts(double secondsLeft, string text) => Assert.Equal(text, SleepTimerBadge.Short(secondsLeft));
}
