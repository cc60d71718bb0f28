using Duermevela.Host;
using Duermevela.Host.Events;
using Tarnel.Utilities.Patterns;

namespace Tarnel.Utilities.Timers;

/// <summary>
/// Owns the active timers of the run: steps each one once per frame against the host's UTC
/// clock, removes the finished ones and reports additions, completions, reductions and
/// cancellations by id. One instance, kept across scene loads, reached through its connector.
/// </summary>
public sealed class TimersController : ComponentSingleton<TimersController>
{
    private readonly Callbacks<Timer> timerAdded = new();
    private readonly Callbacks<string> timerCompleted = new();
    private readonly Callbacks<string> timerReduced = new();
    private readonly Callbacks<string> timerCancelled = new();
    public TimersConnector? connector;
    private readonly Dictionary<string, Timer> activeTimers = new(StringComparer.Ordinal);
    private readonly List<Timer> completedTimers = [];
    // The timers of one walk, copied first: a callback that changes the table during the walk
    // then cannot break it. Reused every frame, like completedTimers.
    private readonly List<Timer> walk = [];

    public event Action<Timer> TimerAdded { add => timerAdded.Add(value); remove => timerAdded.Remove(value); }

    public event Action<string> TimerCompleted { add => timerCompleted.Add(value); remove => timerCompleted.Remove(value); }

    public event Action<string> TimerReduced { add => timerReduced.Add(value); remove => timerReduced.Remove(value); }

    public event Action<string> TimerCancelled { add => timerCancelled.Add(value); remove => timerCancelled.Remove(value); }

    /// <summary>The table itself, by id (exact, case-sensitive).</summary>
    public IReadOnlyDictionary<string, Timer> ActiveTimers => activeTimers;

    /// <summary>The timers the latest per-frame update found completed: the reused list itself.</summary>
    public IReadOnlyList<Timer> CompletedTimers => completedTimers;

    /// <summary>Registers with the connector and survives scene loads; harmless when run twice.</summary>
    public override void InitializeSingleton()
    {
        if (!connector.IsNone()) connector!.Controller = this;
        SetAsPersistentSingleton();
    }

    protected override void OnFrame() => UpdateTimers();

    // The loop sleeps between frames while nothing is due: a countdown shown in whole seconds
    // (and the timer's end) wants a frame as the next second turns.
    private void AskForTheNextWholeSecond(double remaining)
    {
        double untilTurn = remaining - Math.Floor(remaining);
        Engine.RequestFrameWithin(untilTurn > 1e-6 ? untilTurn : 1);
    }

    private void UpdateTimers()
    {
        completedTimers.Clear();
        walk.Clear();
        foreach (var timer in activeTimers.Values) walk.Add(timer);

        foreach (var timer in walk)
        {
            if (!HoldsTimer(timer)) continue; // a listener earlier in this walk cancelled or replaced it
            try
            {
                timer.Update();
            }
            catch (Exception ex)
            {
                // A listener that throws must not stop the other timers from counting.
                Engine.Log.Exception($"TimersController timer '{timer.Id}'", ex);
            }
            if (timer.IsTimerCompleted) completedTimers.Add(timer);
            else if (!timer.IsPaused) AskForTheNextWholeSecond(timer.RemainingSeconds);
        }
        walk.Clear();

        foreach (var timer in completedTimers)
        {
            // A timer that already left the table (cancelled or completed by a listener) was reported then.
            if (!HoldsTimer(timer)) continue;
            activeTimers.Remove(timer.Id);
            try
            {
                timerCompleted.Raise(timer.Id);
            }
            catch (Exception ex)
            {
                Engine.Log.Exception($"TimersController TimerCompleted '{timer.Id}'", ex);
            }
        }
    }

    private bool HoldsTimer(Timer timer) => activeTimers.TryGetValue(timer.Id, out var held) && held == timer;

    /// <summary>Adds a timer that starts now; see the other form.</summary>
    public Timer? AddTimer(string timerId, float durationInSeconds) =>
        AddTimer(timerId, Engine.Clock.UtcNow, durationInSeconds);

    /// <summary>
    /// Adds a timer, cancelling one already under the id first. Returns none when a listener of
    /// that cancellation took the id again. The new timer takes its first step next frame.
    /// </summary>
    public Timer? AddTimer(string timerId, DateTime startTime, float durationInSeconds)
    {
        if (timerId is null) return null;
        if (activeTimers.ContainsKey(timerId)) CancelTimer(timerId);
        if (activeTimers.ContainsKey(timerId)) return null;
        var timer = new Timer(Engine.Clock, timerId, startTime, durationInSeconds);
        activeTimers.Add(timerId, timer);
        timerAdded.Raise(timer);
        return timer;
    }

    /// <summary>Drops the entry without any event.</summary>
    public void RemoveTimer(string timerId)
    {
        if (timerId is not null) activeTimers.Remove(timerId);
    }

    public void CancelTimer(string id)
    {
        var timer = GetTimer(id);
        if (timer is null) return;
        timer.Cancel();
        activeTimers.Remove(id);
        timerCancelled.Raise(id);
    }

    public void CompleteTimer(string id)
    {
        if (id is null || !activeTimers.Remove(id, out var timer)) return;
        timer.Finish();
        // A timer that a Completed listener added under the same id is dropped again.
        activeTimers.Remove(id);
        timerCompleted.Raise(id);
    }

    public void ReduceDuration(string id, float secondsToReduce)
    {
        var timer = GetTimer(id);
        if (timer is null) return;
        timer.ReduceDuration(secondsToReduce);
        timerReduced.Raise(id);
    }

    /// <summary>The timer under the id, completed or not, or none.</summary>
    public Timer? GetTimer(string id) => id is not null && activeTimers.TryGetValue(id, out var timer) ? timer : null;
}
