/*
 * Checks the end of the night: the master gain falls over the sleep timer's last thirty seconds,
 * then the app asks to close, unless a gesture buys five more minutes or the timer is stopped. The
 * first two tests call the fade formula directly, and the others run the whole app through
 * SleepTimerApp. Its clock is frozen, so Wait moves time exactly and steps one frame, which makes
 * the remaining seconds plain subtraction.
 */
using System.Numerics;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Timers;

public class SleepTimerFadeTests
{
    /// <summary>
    /// The expected gains fit the square of x * x * (3 - 2 * x), where x is remaining / 30. For
    /// 22.5, x is 0.75, the inner value 0.84375 and its square 0.7119. Above 30 the gain stays 1,
    /// and below zero it stays 0.
    /// </summary>
    [Theory]
    [InlineData(600, 1f)]
    [InlineData(30, 1f)]
    [InlineData(22.5, 0.7119141f)] // a quarter of the way: still most of the sound
    [InlineData(15, 0.25f)]
    [InlineData(7.5, 0.0244141f)]
    [InlineData(0, 0f)]
    [InlineData(-3, 0f)]
    public void FadeCurve(double remaining, float gain) =>
        Assert.Equal(gain, SleepTimerEnd.FadeGain(remaining, 30), 5);

    [Fact]
    public void TheCurveFallsSmoothlyWithNoStepAnEarCouldCatch()
    {
        float previous = SleepTimerEnd.FadeGain(30, 30);
        // Steps of one frame at 60 a second make 1800 steps, an average drop of about 0.00056, so
        // the 0.002 limit leaves room for the steepest part.
        for (double t = 30; t >= 0; t -= 1 / 60.0)
        {
            float gain = SleepTimerEnd.FadeGain(t, 30);
            Assert.True(gain <= previous, $"rises at {t}");
            Assert.True(previous - gain < 0.002f, $"a step of {previous - gain} at {t}");
            previous = gain;
        }
    }

    [Fact]
    public void EverySoundFadesOverTheLastThirtySecondsThenTheAppCloses()
    {
        using var app = new SleepTimerApp();
        app.Controller.AddTimer(ViewTimerSelector.TimerName, 300);
        var gain = () => app.Host.Engine.Audio.MasterGain;

        // Of 300 seconds, 31 are left here, just before the fade. The next waits leave 25, 15 and
        // 0.5, and the last one reaches zero, where the close is requested.
        app.Wait(269);
        Assert.Equal(1f, gain());
        app.Wait(6);
        Assert.InRange(gain(), 0.85f, 0.95f);
        app.Wait(10);
        Assert.InRange(gain(), 0.2f, 0.3f);
        app.Wait(14.5);
        Assert.InRange(gain(), 0f, 0.001f);
        Assert.False(app.Host.Engine.CloseRequested);

        app.Wait(0.5);
        Assert.Equal(0f, gain());
        Assert.True(app.Host.Engine.CloseRequested);
    }

    public static TheoryData<string, Action<UiInputQueue>> Gestures => new()
    {
        { "click", q => { q.PointerPress(new Vector2(540, 1200)); q.PointerRelease(new Vector2(540, 1200)); } },
        { "key", q => q.Key(UiKey.Space) },
        { "media key", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void AGestureDuringTheFadeGivesFiveMinutesAndUndoesTheFadeAtOnce(string what, Action<UiInputQueue> gesture)
    {
        using var app = new SleepTimerApp();
        app.Controller.AddTimer(ViewTimerSelector.TimerName, 300);
        app.Wait(290);
        Assert.True(app.Host.Engine.Audio.MasterGain < 0.2f);

        gesture(app.Host.Engine.Ui.Input);
        if (what == "media key") app.Host.Engine.Ui.ReportUserActivity();
        app.Host.Step();

        // Ten seconds were left and 300 are added, which gives 310. The waits of 309 and 1 below
        // then use up exactly that.
        Assert.Equal(310, app.SleepTimer!.RemainingSeconds, 3);
        Assert.Equal(1f, app.Host.Engine.Audio.MasterGain);
        app.Wait(309);
        Assert.False(app.Host.Engine.CloseRequested);
        app.Wait(1);
        Assert.True(app.Host.Engine.CloseRequested);
    }

    [Fact]
    public void AGestureBeforeTheFadeOrAMoveDuringItChangesNothing()
    {
        using var app = new SleepTimerApp();
        app.Controller.AddTimer(ViewTimerSelector.TimerName, 300);
        app.Wait(200);
        // With 100 seconds left the fade has not begun, so activity adds nothing. Later, with 10
        // left, a bare pointer move does not count as a gesture either.
        app.Host.Engine.Ui.ReportUserActivity();
        app.Host.Step();
        Assert.Equal(100, app.SleepTimer!.RemainingSeconds, 3);

        app.Wait(90);
        app.Host.Engine.Ui.Input.PointerMove(new Vector2(100, 100));
        app.Host.Step();
        Assert.Equal(10, app.SleepTimer!.RemainingSeconds, 3);
        Assert.True(app.Host.Engine.Audio.MasterGain < 0.2f);
    }

    [Fact]
    public void TheClickThatStartsATimerShorterThanTheFadeGivesItNoMoreTime()
    {
        // A 20 second timer is inside the fade window from its first moment, so the click on Start
        // could be taken for a gesture and stretch it to 320. After one second the gain for 19 of
        // 30 is about 0.48.
        using var app = new SleepTimerApp([20]);
        app.OpenTimerScreen();
        app.Click("Start");
        Assert.Equal(20, app.SleepTimer!.DurationInSeconds);
        app.Wait(1);
        Assert.True(app.Host.Engine.Audio.MasterGain < 0.6f);
    }

    [Fact]
    public void StoppingDuringTheFadeBringsTheSoundBack()
    {
        using var app = new SleepTimerApp();
        app.OpenTimerScreen();
        app.Click("Start");
        app.Wait(295);
        Assert.True(app.Host.Engine.Audio.MasterGain < 0.1f);

        // This click also lands during the fade, yet the timer must be gone afterwards and not
        // extended by five minutes.
        app.Click("Stop");
        Assert.Null(app.SleepTimer);
        Assert.Equal(1f, app.Host.Engine.Audio.MasterGain);
        Assert.False(app.Host.Engine.CloseRequested);
    }
}
