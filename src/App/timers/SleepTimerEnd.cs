using Duermevela.Host;
using Tarnel.Utilities.Patterns;
using Tarnel.Utilities.Timers;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

/// <summary>
/// The end of the night, on every screen: over the sleep timer's last seconds every sound of the
/// app fades to silence (the host's master gain), any click or key during that fade gives more
/// time and undoes it at once, and the timer's end closes the app whether or not the timer
/// screen is open. One instance, kept across scene loads.
/// </summary>
public sealed class SleepTimerEnd : ComponentSingleton<SleepTimerEnd>
{
    public TimersConnector? timersConnector;
    /// <summary>Seconds before the end over which the sound fades out.</summary>
    public float fadeSeconds = 30;
    /// <summary>Seconds a click or key during the fade adds.</summary>
    public float extensionSeconds = 300;
    private TimersController? controller;
    private bool ended;
    private bool initialized;

    /// <summary>True from the sleep timer's end: the sound stays silent while the app closes.</summary>
    public bool NightEnded => ended;

    public override void InitializeSingleton()
    {
        SetAsPersistentSingleton();
        if (initialized || timersConnector.IsNone()) return;
        initialized = true;
        timersConnector!.ControllerAssigned += Attach;
        Engine.Ui.UserActivity += OnUserActivity;
    }

    protected override void OnDestroyed()
    {
        if (!timersConnector.IsNone()) timersConnector!.ControllerAssigned -= Attach;
        if (controller is not null) controller.TimerAdded -= OnTimerAdded;
        Engine.Ui.UserActivity -= OnUserActivity;
    }

    private void Attach(TimersController assigned)
    {
        if (controller is not null) controller.TimerAdded -= OnTimerAdded;
        controller = assigned;
        controller.TimerAdded += OnTimerAdded;
        if (controller.GetTimer(ViewTimerSelector.TimerName) is { } running) Watch(running);
    }

    private void OnTimerAdded(LibraryTimer timer)
    {
        if (timer.Id == ViewTimerSelector.TimerName) Watch(timer);
    }

    private void Watch(LibraryTimer timer)
    {
        timer.Completed += OnNightEnded;
        timer.Completed += CloseAppCallback.Of(Engine);
    }

    private void OnNightEnded()
    {
        ended = true;
        Engine.Audio.MasterGain = 0;
    }

    protected override void OnFrame()
    {
        if (ended) return;
        Engine.Audio.MasterGain = SleepTimer() is { } timer ? FadeGain(timer.RemainingSeconds, fadeSeconds) : 1f;
    }

    private void OnUserActivity()
    {
        if (ended || SleepTimer() is not { } timer || timer.RemainingSeconds >= fadeSeconds) return;
        controller!.ReduceDuration(ViewTimerSelector.TimerName, -extensionSeconds);
        Engine.Audio.MasterGain = FadeGain(timer.RemainingSeconds, fadeSeconds);
        Engine.Log.Info("Sleep timer extended by " + extensionSeconds + " s");
    }

    private LibraryTimer? SleepTimer() =>
        controller?.GetTimer(ViewTimerSelector.TimerName) is { IsTimerCompleted: false } timer ? timer : null;

    /// <summary>
    /// The gain with <paramref name="remaining"/> seconds left: 1 until the fade begins, then down
    /// to 0 at the end along a curve that leaves and reaches its ends with no sudden step (the
    /// square of a smoothstep, so most of the drop is heard as an even fade, not a late cut).
    /// </summary>
    public static float FadeGain(double remaining, double fadeSeconds)
    {
        if (!(fadeSeconds > 0)) return remaining > 0 ? 1f : 0f;
        double x = Math.Clamp(remaining / fadeSeconds, 0, 1);
        double smooth = x * x * (3 - 2 * x);
        return (float)(smooth * smooth);
    }
}
