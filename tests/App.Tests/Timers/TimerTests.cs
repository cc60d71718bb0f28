/*
 * Checks the library's timer alone, without a controller or frames. Watched builds a timer that
 * starts at Start and writes its events into a shared list; a test then moves the frozen clock,
 * calls Update or another operation by hand and compares values and event order. Elapsed time is
 * worked out anew from the clock as now − start − uncounted time, so it follows clock changes in
 * both directions. Pausing does not subtract anything by itself: the caller has to pass the
 * uncounted time to AdjustTime before Resume.
 */
using Duermevela.Host.Headless;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

namespace Duermevela.App.Tests.Timers;

/// <summary>One timer stepped by hand against a fake UTC clock.</summary>
public class TimerTests
{
    private static readonly DateTime Start = new(2026, 12, 23, 21, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Frozen, so time moves only when a test sets or advances it. xUnit creates a new instance of
    /// the class per test case, which keeps clock and events separate.
    /// </summary>
    private readonly FakeClock clock = new(Start) { Frozen = true };
    private readonly List<string> events = [];

    /// <summary>
    /// Subscribes to the events before the caller can step the timer, so the list holds them in the
    /// order they were raised. Updated is written as duration/elapsed, for example 60/30.
    /// </summary>
    private LibraryTimer Watched(double duration)
    {
        var timer = new LibraryTimer(clock, "sleep", Start, duration);
        timer.Completed += () => events.Add("Completed");
        timer.Cancelled += () => events.Add("Cancelled");
        timer.Reduced += () => events.Add("Reduced");
        timer.Paused += () => events.Add("Paused");
        timer.Resumed += () => events.Add("Resumed");
        timer.Updated += args => events.Add($"Updated {args.durationInSeconds}/{args.elapsedInSeconds}");
        return timer;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-3600.5)]
    public void DurationOfZeroOrBelowCompletesAtFirstStepWithoutUpdate(double duration)
    {
        var timer = Watched(duration);
        // The clock has not moved: elapsed is 0, which already reaches a duration of 0 or less.
        // The completing step raises Completed in place of Updated.
        timer.Update();
        Assert.True(timer.IsTimerCompleted);
        Assert.Equal(["Completed"], events);
        Assert.True(timer.RemainingSeconds <= 0);
    }

    [Fact]
    public void ElapsedExactlyEqualToDurationCompletes()
    {
        var timer = Watched(5);
        // One tick is 100 ns, so elapsed is 4.9999999 s and the timer still counts. The pair of
        // steps pins the comparison to elapsed ≥ duration.
        clock.Set(Start.AddSeconds(5).AddTicks(-1));
        timer.Update();
        Assert.False(timer.IsTimerCompleted);

        clock.Set(Start.AddSeconds(5));
        timer.Update();
        Assert.True(timer.IsTimerCompleted);
        Assert.Equal(5.0, timer.ElapsedSeconds);
        Assert.Equal(["Updated 5/4.9999999", "Completed"], events);
    }

    [Fact]
    public void StepsAfterCompletionDoNothing()
    {
        var timer = Watched(1);
        clock.AdvanceSeconds(2);
        timer.Update();
        clock.AdvanceSeconds(10);
        timer.Update();
        // Elapsed stays at the value of the completing step: 2 s, neither cut to the duration of 1
        // nor moved on to 12.
        Assert.Equal(2.0, timer.ElapsedSeconds);
        Assert.Equal(["Completed"], events);
    }

    [Fact]
    public void ClockSetForwardOrBackMovesElapsedBySameAmount()
    {
        var timer = Watched(600);
        clock.AdvanceSeconds(100);
        timer.Update();
        Assert.Equal(100, timer.ElapsedSeconds, 9);

        // Elapsed falls with the clock, 100 − 40 = 60, and the later 200 s bring it to 260;
        // nothing is added up from step to step.
        clock.AdvanceSeconds(-40);
        timer.Update();
        Assert.Equal(60, timer.ElapsedSeconds, 9);

        clock.AdvanceSeconds(200);
        timer.Update();
        Assert.Equal(260, timer.ElapsedSeconds, 9);
    }

    [Fact]
    public void ClockSetBeforeTheStartReportsNegativeElapsedThroughUpdated()
    {
        var timer = Watched(60);
        clock.Set(Start.AddSeconds(-3));
        timer.Update();
        // Negative values are passed on unclamped, so 60 − (−3) = 63 s remain, more than the
        // duration. Listeners must cope with that.
        Assert.Equal(-3, timer.ElapsedSeconds, 9);
        Assert.Equal(63, timer.RemainingSeconds, 9);
        Assert.Equal(["Updated 60/-3"], events);
    }

    [Fact]
    public void PausedTimerWhoseEndPassesResumesWithAdjustTimeFromItsElapsedAtPause()
    {
        var timer = Watched(60);
        clock.AdvanceSeconds(20);
        timer.Update();
        timer.Pause();

        clock.AdvanceSeconds(300); // the end passes while paused
        timer.Update();
        Assert.False(timer.IsTimerCompleted);
        Assert.Equal(20, timer.ElapsedSeconds, 9);

        // The clock stands 320 s after the start and 20 s were counted, so 300 s are left out. Ten
        // seconds later elapsed is 330 − 300 = 30.
        timer.AdjustTime((clock.UtcNow - timer.StartingTime).TotalSeconds - timer.ElapsedSeconds);
        timer.Resume();
        clock.AdvanceSeconds(10);
        timer.Update();
        Assert.False(timer.IsTimerCompleted);
        Assert.Equal(30, timer.ElapsedSeconds, 9);

        // A second pause recomputes the uncounted time from the start; it does not pile up.
        timer.Pause();
        clock.AdvanceSeconds(1000);
        // 1330 s since the start minus 30 counted gives 1300 for both pauses together. After 29 s
        // more, 1359 − 1300 = 59, and the next second completes the timer.
        timer.AdjustTime((clock.UtcNow - timer.StartingTime).TotalSeconds - timer.ElapsedSeconds);
        timer.Resume();
        clock.AdvanceSeconds(29);
        timer.Update();
        Assert.Equal(59, timer.ElapsedSeconds, 9);
        clock.AdvanceSeconds(1);
        timer.Update();
        Assert.True(timer.IsTimerCompleted);
    }

    [Fact]
    public void ResumeWithoutAdjustTimeCountsThePausedInterval()
    {
        var timer = Watched(60);
        clock.AdvanceSeconds(20);
        timer.Update();
        timer.Pause();
        clock.AdvanceSeconds(50);
        // Without AdjustTime the 50 s of the pause are counted: 20 + 50 = 70 s, past the 60 s
        // duration.
        timer.Resume();
        timer.Update();
        Assert.True(timer.IsTimerCompleted);
        Assert.Equal(70, timer.ElapsedSeconds, 9);
    }

    [Fact]
    public void AdjustTimeReplacesTheUncountedTimeInsteadOfAddingToIt()
    {
        var timer = Watched(600);
        timer.AdjustTime(30);
        // The second call replaces the first: 100 − 10 = 90. Added together they would leave 60.
        timer.AdjustTime(10);
        clock.AdvanceSeconds(100);
        timer.Update();
        Assert.Equal(90, timer.ElapsedSeconds, 9);
    }

    [Fact]
    public void ShorteningARunningTimerPastItsElapsedTimeCompletesItThenReportsTheReduction()
    {
        var timer = Watched(60);
        clock.AdvanceSeconds(30);
        // No Update has run since the clock moved, so the call has to read the clock itself: 30 s
        // elapsed against 60 − 45 = 15. Completed is raised inside the call, before Reduced.
        timer.ReduceDuration(45);
        Assert.True(timer.IsTimerCompleted);
        Assert.Equal(15, timer.DurationInSeconds, 9);
        Assert.Equal(["Completed", "Reduced"], events);
    }

    [Fact]
    public void ShorteningAPausedTimerPastItsEndCompletesOnlyAtTheFirstStepAfterResume()
    {
        var timer = Watched(60);
        clock.AdvanceSeconds(30);
        timer.Update();
        timer.Pause();
        timer.ReduceDuration(45);
        Assert.False(timer.IsTimerCompleted);

        // The clock has not moved since the pause, so this passes 0. Elapsed stays 30, past the
        // new duration of 15, but completion waits for Update.
        timer.AdjustTime((clock.UtcNow - timer.StartingTime).TotalSeconds - timer.ElapsedSeconds);
        timer.Resume();
        timer.Update();
        Assert.True(timer.IsTimerCompleted);
        Assert.Equal(["Updated 60/30", "Paused", "Reduced", "Resumed", "Completed"], events);
    }

    [Fact]
    public void NegativeReductionLengthensTheTimer()
    {
        var timer = Watched(10);
        // 10 − (−20) = 30 s of duration, of which 15 remain after 15 s.
        timer.ReduceDuration(-20);
        clock.AdvanceSeconds(15);
        timer.Update();
        Assert.False(timer.IsTimerCompleted);
        Assert.Equal(15, timer.RemainingSeconds, 9);
    }

    [Fact]
    public void ACompletedTimerStillReducesAndOperationsRaiseWhateverTheState()
    {
        var timer = Watched(1);
        // Finish has no guard against a second call, so it raises Completed twice. ReduceDuration
        // on a completed timer changes the duration and raises Reduced, but no further Completed.
        timer.Finish();
        timer.Finish();
        timer.ReduceDuration(0.5f);
        timer.Pause();
        timer.Pause();
        timer.Cancel();
        Assert.Equal(0.5, timer.DurationInSeconds, 9);
        Assert.True(timer.IsPaused);
        Assert.True(timer.IsTimerCompleted);
        Assert.Equal(["Completed", "Completed", "Reduced", "Paused", "Paused", "Cancelled"], events);
    }

    [Fact]
    public void TimerStartingNowTakesTheClockTimeAndWidensItsDuration()
    {
        clock.AdvanceSeconds(12.5);
        var timer = new LibraryTimer(clock, "now", 0.1f);
        Assert.Equal(clock.UtcNow, timer.StartingTime);
        // 0.1f widened to double is not 0.1, so the expected value needs the same cast.
        Assert.Equal((double)0.1f, timer.DurationInSeconds);
        Assert.Equal(0, timer.ElapsedSeconds);
    }
}
