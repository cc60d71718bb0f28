using Duermevela.Host.Device;
using Duermevela.Host.Events;

namespace Tarnel.Utilities.Timers;

/// <summary>
/// A named countdown measured against the UTC clock. Elapsed time is always recomputed from the
/// start instant, never summed from frame times, so a timer keeps counting while the app is in
/// the background and completes on the first step after its end has passed.
/// </summary>
public sealed class Timer
{
    /// <summary>What one step of a running timer reports.</summary>
    public readonly struct UpdateArgs
    {
        public readonly double durationInSeconds;
        public readonly double elapsedInSeconds;

        public UpdateArgs(double durationInSeconds, double elapsedInSeconds)
        {
            this.durationInSeconds = durationInSeconds;
            this.elapsedInSeconds = elapsedInSeconds;
        }
    }

    private UpdateArgs updateArgs;
    private readonly Callbacks completed = new();
    private readonly Callbacks cancelled = new();
    private readonly Callbacks reduced = new();
    private readonly Callbacks paused = new();
    private readonly Callbacks resumed = new();
    private readonly Callbacks<UpdateArgs> updated = new();
    private readonly string id;
    private readonly DateTime startingTime;
    private double durationInSeconds;
    private double elapsedSeconds;
    private double pausedTime;
    private bool isTimerCompleted;
    private bool isPaused;
    // The host has no global clock: each timer reads the clock of the host that made it.
    private readonly IClock clock;

    /// <summary>A timer that starts now.</summary>
    public Timer(IClock clock, string id, float duration)
        : this(clock, id, clock.UtcNow, duration) { }

    public Timer(IClock clock, string id, DateTime startingTime, double durationInSeconds)
    {
        this.clock = clock;
        this.id = id;
        this.startingTime = startingTime;
        this.durationInSeconds = durationInSeconds;
    }

    public event Action Completed { add => completed.Add(value); remove => completed.Remove(value); }

    public event Action Cancelled { add => cancelled.Add(value); remove => cancelled.Remove(value); }

    public event Action Reduced { add => reduced.Add(value); remove => reduced.Remove(value); }

    public event Action Paused { add => paused.Add(value); remove => paused.Remove(value); }

    public event Action Resumed { add => resumed.Add(value); remove => resumed.Remove(value); }

    public event Action<UpdateArgs> Updated { add => updated.Add(value); remove => updated.Remove(value); }

    public string Id => id;

    public DateTime StartingTime => startingTime;

    public double DurationInSeconds => durationInSeconds;

    /// <summary>Counted seconds as of the latest step; 0 before the first step.</summary>
    public double ElapsedSeconds => elapsedSeconds;

    public bool IsTimerCompleted => isTimerCompleted;

    public bool IsPaused => isPaused;

    /// <summary>Duration less the counted seconds; 0 or below once the timer has completed.</summary>
    public double RemainingSeconds => durationInSeconds - elapsedSeconds;

    /// <summary>One step: recomputes the elapsed time and completes or reports it.</summary>
    public void Update()
    {
        if (isPaused || isTimerCompleted) return;
        double elapsed = (clock.UtcNow - startingTime).TotalSeconds - pausedTime;
        elapsedSeconds = elapsed;
        if (elapsed >= durationInSeconds)
        {
            isTimerCompleted = true;
            completed.Raise();
            return;
        }
        updateArgs = new UpdateArgs(durationInSeconds, elapsed);
        updated.Raise(updateArgs);
    }

    /// <summary>
    /// Sets the seconds since the start that are not counted (it replaces, never adds). Resuming
    /// from a pause: AdjustTime((now − StartingTime) − ElapsedSeconds), then Resume.
    /// </summary>
    public void AdjustTime(double pausedTime) => this.pausedTime = pausedTime;

    public void Pause()
    {
        isPaused = true;
        paused.Raise();
    }

    /// <summary>Clears the pause only; without AdjustTime first the paused interval counts as elapsed.</summary>
    public void Resume()
    {
        isPaused = false;
        resumed.Raise();
    }

    public void Finish()
    {
        isTimerCompleted = true;
        completed.Raise();
    }

    /// <summary>Tells the listeners; the timer's state is left as it was.</summary>
    public void Cancel() => cancelled.Raise();

    /// <summary>
    /// Shortens the timer (a negative amount lengthens it) and steps it at once, so a running timer
    /// shortened past its elapsed time completes here; a paused one only after a resume.
    /// </summary>
    public void ReduceDuration(float secondsToReduce)
    {
        durationInSeconds -= secondsToReduce;
        Update();
        reduced.Raise();
    }
}
