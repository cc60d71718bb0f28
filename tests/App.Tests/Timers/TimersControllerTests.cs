/*
 * Checks the controller that keeps timers by id and steps them once per frame. TimersFixture
 * supplies the host, a controller and the Events list, where names such as Completed come from a
 * timer and names starting with Timer from the controller. In a frame the controller first walks
 * its timers, letting them update or complete, then takes the completed ones out of the table and
 * reports them. Many tests compare the exact event order, because listeners may add, cancel or
 * look up timers while they are being called. The clock is frozen unless a test asks otherwise, so
 * time and frames move separately.
 */
using Duermevela.Host;
using Duermevela.Host.Logging;
using Tarnel.Utilities.Timers;

namespace Duermevela.App.Tests.Timers;

public class TimersControllerTests
{
    [Fact]
    public void TimerRunningOutCompletesThenLeavesTheTableThenIsReported()
    {
        using var f = new TimersFixture();
        var timer = f.Add("sleep", 5);
        bool goneWhenReported = false;
        // Looks the id up from inside the report, to prove that the timer has left the table
        // before listeners hear of it and may reuse the id.
        f.Controller.TimerCompleted += id => goneWhenReported = f.Controller.GetTimer(id) is null;

        f.Host.Clock.AdvanceSeconds(4.99);
        f.Host.Step();
        Assert.Same(timer, f.Controller.GetTimer("sleep"));

        f.Host.Clock.AdvanceSeconds(0.01);
        f.Host.Step();
        Assert.Equal(["TimerAdded sleep", "Completed sleep", "TimerCompleted sleep"], f.Events);
        Assert.True(goneWhenReported);
        Assert.Empty(f.Controller.ActiveTimers);
        Assert.Equal([timer], f.Controller.CompletedTimers);

        // CompletedTimers holds the timers of the last frame only; the next frame empties it.
        f.Host.Step();
        Assert.Empty(f.Controller.CompletedTimers);
    }

    [Fact]
    public void TimersCountWithTheClockAsFramesRun()
    {
        using var f = new TimersFixture(frozenClock: false);
        var timer = f.Add("sleep", 1);
        f.Host.Step(30);
        Assert.Equal(0.5, timer.ElapsedSeconds, 4);
        // 30 + 31 = 61 frames at 60 per second, one more than the second needs, so rounding in the
        // clock cannot decide the result.
        f.Host.Step(31);
        Assert.True(timer.IsTimerCompleted);
        Assert.Null(f.Controller.GetTimer("sleep"));
    }

    [Fact]
    public void TimerWhoseEndPassesWhileNoFrameRunsCompletesOnTheFirstFrameBack()
    {
        using var f = new TimersFixture();
        var timer = f.Add("sleep", 900);
        f.Host.Step();
        f.Host.Clock.Advance(TimeSpan.FromHours(3)); // suspended: the clock jumps, no frame runs
        Assert.False(timer.IsTimerCompleted);

        f.Host.Step();
        Assert.True(timer.IsTimerCompleted);
        // Elapsed keeps the full three hours and is not cut to the 900 s duration.
        Assert.Equal(3 * 3600, timer.ElapsedSeconds, 6);
        Assert.Equal("TimerCompleted sleep", f.Events[^1]);
    }

    [Fact]
    public void NewTimerTakesItsFirstStepAtTheNextFrame()
    {
        using var f = new TimersFixture();
        var timer = f.Add("zero", 0);
        // Even a duration of 0 does not complete inside the add, so the caller has time to
        // subscribe to the returned timer.
        Assert.False(timer.IsTimerCompleted);
        f.Host.Step();
        Assert.True(timer.IsTimerCompleted);
    }

    [Fact]
    public void AddingOverAnIdInUseCancelsTheOldTimerBeforeAddingTheNew()
    {
        using var f = new TimersFixture();
        var old = f.Add("sleep", 60);
        f.Events.Clear();

        // The old timer is fully cancelled, by its own event and the controller's, before the new
        // one is announced; listeners never see two timers under one id.
        var fresh = f.Add("sleep", 120);
        Assert.Equal(["Cancelled sleep", "TimerCancelled sleep", "TimerAdded sleep"], f.Events);
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, f.Controller.GetTimer("sleep"));
        Assert.False(old.IsTimerCompleted); // cancelling leaves the old timer's flags alone
    }

    [Fact]
    public void AddingReturnsNoneWhenACancellationListenerTookTheIdAgain()
    {
        using var f = new TimersFixture();
        f.Add("sleep", 60);
        Tarnel.Utilities.Timers.Timer? retaken = null;
        void Retake(string id)
        {
            // Unsubscribes first, so the handler acts on one cancellation only. By now the old
            // timer is out of the table, and this inner add gets the id.
            f.Controller.TimerCancelled -= Retake;
            retaken = f.Controller.AddTimer(id, 5);
        }
        f.Controller.TimerCancelled += Retake;

        // Cancelling the old timer runs Retake, which fills the id with a 5 s timer. The outer add
        // finds it taken, leaves that timer alone and returns null, so callers have to check the
        // result.
        Assert.Null(f.Controller.AddTimer("sleep", 120));
        Assert.Same(retaken, f.Controller.GetTimer("sleep"));
        Assert.Equal(5, retaken!.DurationInSeconds);
    }

    [Fact]
    public void ShorteningARunningTimerPastItsEndCompletesWithinTheCallAndIsCollectedNextFrame()
    {
        using var f = new TimersFixture();
        f.Add("sleep", 60);
        f.Host.Clock.AdvanceSeconds(30);
        f.Host.Step();
        f.Events.Clear();

        // 60 − 40 = 20 s of duration against 30 s elapsed, so the timer completes within the call.
        // TimerCompleted comes only when the next frame collects it.
        f.Controller.ReduceDuration("sleep", 40);
        Assert.Equal(["Completed sleep", "Reduced sleep", "TimerReduced sleep"], f.Events);
        Assert.NotNull(f.Controller.GetTimer("sleep")); // completed, not yet collected

        f.Host.Step();
        Assert.Equal("TimerCompleted sleep", f.Events[^1]);
        Assert.Equal(4, f.Events.Count); // no second Completed from the walk
        Assert.Null(f.Controller.GetTimer("sleep"));
    }

    [Fact]
    public void ShorteningAPausedTimerPastItsEndWaitsForResume()
    {
        using var f = new TimersFixture();
        var timer = f.Add("sleep", 60);
        f.Host.Clock.AdvanceSeconds(30);
        f.Host.Step();
        timer.Pause();
        f.Events.Clear();

        f.Controller.ReduceDuration("sleep", 40);
        f.Host.Clock.AdvanceSeconds(100);
        // The new duration of 20 s is already below the 30 s counted, yet a paused timer is not
        // completed by the frames.
        f.Host.Step(3);
        Assert.Equal(["Reduced sleep", "TimerReduced sleep"], f.Events);

        // 130 s on the clock minus 30 counted gives 100 s to leave out. Elapsed remains 30, which
        // the next frame finds past the 20 s.
        timer.AdjustTime((f.Host.Clock.UtcNow - timer.StartingTime).TotalSeconds - timer.ElapsedSeconds);
        timer.Resume();
        f.Host.Step();
        Assert.Equal(["Reduced sleep", "TimerReduced sleep", "Completed sleep", "TimerCompleted sleep"], f.Events);
    }

    [Fact]
    public void PauseAndResumeWithAdjustTimeContinueFromTheElapsedTimeAtThePause()
    {
        using var f = new TimersFixture(frozenClock: false);
        var timer = f.Add("sleep", 10);
        f.Host.Step(120); // 2 s
        timer.Pause();
        f.Host.Step(600); // 10 s on the clock, not counted
        Assert.Equal(2, timer.ElapsedSeconds, 2);

        // 12 s since the start minus 2 counted leaves 10 s out, so the next 60 frames bring
        // elapsed to 3.
        timer.AdjustTime((f.Host.Clock.UtcNow - timer.StartingTime).TotalSeconds - timer.ElapsedSeconds);
        timer.Resume();
        f.Host.Step(60);
        Assert.Equal(3, timer.ElapsedSeconds, 2);
        Assert.False(timer.IsTimerCompleted);
        // 7 s remain, or 420 frames; the two extra frames allow for rounding.
        f.Host.StepUntil(() => timer.IsTimerCompleted, maxFrames: 7 * 60 + 2);
        Assert.Equal(10, timer.ElapsedSeconds, 1);
    }

    [Fact]
    public void TimersCompletingInOneFrameAllCompleteDuringTheWalkThenAreReportedInTheSameOrder()
    {
        using var f = new TimersFixture();
        f.Add("a", 1);
        f.Add("b", 2);
        f.Add("c", 30);
        f.Add("d", 3);
        f.Events.Clear();

        f.Host.Clock.AdvanceSeconds(5);
        f.Host.Step();
        // The three Completed events come before the first TimerCompleted: reports wait until the
        // walk is over, and c stays in the table with 25 s left.
        Assert.Equal(
            ["Completed a", "Completed b", "Completed d", "TimerCompleted a", "TimerCompleted b", "TimerCompleted d"],
            f.Events);
        Assert.Equal(["c"], f.Controller.ActiveTimers.Keys);
    }

    [Fact]
    public void CompletingATimerWhoseCompletionWasNotYetCollectedRaisesCompletedAgainAndReportsOnce()
    {
        using var f = new TimersFixture();
        f.Add("sleep", 60);
        // 60 − 61 = −1, which an elapsed time of 0 already exceeds. The timer is complete but
        // still in the table.
        f.Controller.ReduceDuration("sleep", 61); // completes within the call
        f.Events.Clear();

        // Finishes the timer again, hence the second Completed, and removes it at once. The
        // following frame finds nothing to collect, so TimerCompleted is raised a single time.
        f.Controller.CompleteTimer("sleep");
        Assert.Equal(["Completed sleep", "TimerCompleted sleep"], f.Events);
        Assert.Null(f.Controller.GetTimer("sleep"));

        f.Host.Step();
        Assert.Equal(2, f.Events.Count);
    }

    [Fact]
    public void CompletingDropsATimerThatACompletedListenerAddedUnderTheSameId()
    {
        using var f = new TimersFixture();
        var timer = f.Add("sleep", 60);
        // The listener runs inside CompleteTimer, while the id is still in use. The removal that
        // follows goes by id, so it takes out the new 10 s timer; to restart under the same id,
        // wait for TimerCompleted.
        timer.Completed += () => f.Controller.AddTimer("sleep", 10);

        f.Controller.CompleteTimer("sleep");
        Assert.Null(f.Controller.GetTimer("sleep"));
        Assert.Equal("TimerCompleted sleep", f.Events[^1]);
    }

    [Fact]
    public void CancellingRaisesTheTimersCancelledThenRemovesThenReports()
    {
        using var f = new TimersFixture();
        var timer = f.Add("sleep", 60);
        bool presentDuringCancelled = false;
        // During the timer's own Cancelled the id can still be looked up; it is gone once
        // CancelTimer returns.
        timer.Cancelled += () => presentDuringCancelled = f.Controller.GetTimer("sleep") is not null;
        f.Events.Clear();

        f.Controller.CancelTimer("sleep");
        Assert.True(presentDuringCancelled);
        Assert.Equal(["Cancelled sleep", "TimerCancelled sleep"], f.Events);
        Assert.Null(f.Controller.GetTimer("sleep"));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("complete")]
    [InlineData("reduce")]
    [InlineData("remove")]
    public void OperationsOnAnUnknownIdRaiseNothing(string operation)
    {
        using var f = new TimersFixture();
        f.Add("sleep", 60);
        f.Events.Clear();
        // Ids are compared with regard to case, so SLEEP is not sleep, and a null id counts as
        // unknown instead of throwing.
        foreach (var id in new[] { "SLEEP", "other", null! })
        {
            switch (operation)
            {
                case "cancel": f.Controller.CancelTimer(id); break;
                case "complete": f.Controller.CompleteTimer(id); break;
                case "reduce": f.Controller.ReduceDuration(id, 10); break;
                case "remove": f.Controller.RemoveTimer(id); break;
            }
            Assert.Null(f.Controller.GetTimer(id));
        }
        Assert.Empty(f.Events);
        Assert.NotNull(f.Controller.GetTimer("sleep"));
    }

    [Fact]
    public void RemovingDropsTheTimerSilently()
    {
        using var f = new TimersFixture();
        var timer = f.Add("sleep", 1);
        f.Events.Clear();
        f.Controller.RemoveTimer("sleep");
        f.Host.Clock.AdvanceSeconds(5);
        // The clock is past the 1 s duration, but a removed timer gets no more steps, so it
        // neither completes nor raises anything.
        f.Host.Step();
        Assert.Empty(f.Events);
        Assert.False(timer.IsTimerCompleted); // no longer stepped
    }

    [Fact]
    public void ATimerStartedInThePastCountsFromItsStartInstant()
    {
        using var f = new TimersFixture();
        // The start instant may be given by the caller. Starting 50 s back, the timer has 50 of
        // its 60 s behind it at the first frame.
        var timer = f.Controller.AddTimer("old", f.Host.Clock.UtcNow.AddSeconds(-50), 60)!;
        f.Host.Step();
        Assert.Equal(50, timer.ElapsedSeconds, 6);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOtherTimersStillCount()
    {
        using var f = new TimersFixture();
        // Added before sleep and long enough to raise Updated instead of completing, so its
        // exception comes while sleep still waits for its turn in the walk.
        var bad = f.Add("bad", 60);
        bad.Updated += _ => throw new InvalidOperationException("listener broke");
        var sleep = f.Add("sleep", 1);

        f.Host.Clock.AdvanceSeconds(2);
        f.Host.Step();
        Assert.True(sleep.IsTimerCompleted);
        Assert.Null(f.Controller.GetTimer("sleep"));
        Assert.Contains(f.Host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("listener broke"));
    }

    [Fact]
    public void AListenerThatChangesTheTableDuringTheWalkBreaksNothing()
    {
        using var f = new TimersFixture();
        var first = f.Add("first", 1);
        var second = f.Add("second", 1);
        // Changes the table from inside the walk: removes a timer that is still to be stepped and
        // adds a new one.
        first.Completed += () =>
        {
            f.Controller.CancelTimer("second");
            f.Controller.AddTimer("third", 100);
        };

        f.Host.Clock.AdvanceSeconds(2);
        // Both timers are due in this frame, but second is cancelled before its turn and must be
        // skipped, or it would be reported as cancelled and completed. The new timer third stays
        // in the table, and no error may be logged.
        f.Host.Step();
        Assert.Equal(["third"], f.Controller.ActiveTimers.Keys);
        Assert.False(second.IsTimerCompleted); // cancelled before its turn: not stepped
        Assert.DoesNotContain("TimerCompleted second", f.Events);
        Assert.Contains("TimerCancelled second", f.Events);
        Assert.DoesNotContain(f.Host.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
