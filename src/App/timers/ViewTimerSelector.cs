using System.Globalization;
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

/// <summary>
/// The sleep-timer screen: pick a tier, start the app-wide sleep timer, watch its remaining time
/// and fill, pause, resume or stop it. The timer lives in the timers controller, so it outlives
/// the screen; the screen attaches to it again when it next starts. When it runs out the shared
/// close-app callback closes the app, whichever screen shows.
/// </summary>
public sealed class ViewTimerSelector : Component
{
    public const string TimerName = "TimerSession";

    public List<TimerInfo> timerTiers = [];
    public ImageControl? timerProgressImage;
    public SceneObject? buttonOpenTimer;
    public SceneObject? timerProgressContainer;
    public TextLabel? txtRemainingTime;
    public Button? buttonPause;
    public Button? buttonStop;
    public Button? buttonStart;
    public TimersConnector? timersConnector;
    private LibraryTimer? currentTimer;
    private int currentTier;
    private TimersController? controller;

    /// <summary>The sleep timer the screen is attached to, or none.</summary>
    public LibraryTimer? CurrentTimer => currentTimer;

    /// <summary>The selected tier: used by the next start, marked when the screen is idle.</summary>
    public int CurrentTier => currentTier;

    protected override void OnStarted()
    {
        buttonStop!.Clicked += OnStopTimerPressed;
        buttonStart!.Clicked += OnStartTimer;
        controller = timersConnector?.Controller;
        // Without the controller (a scene opened before the start-up scene) the screen stays idle.
        if (controller is not null) controller.TimerAdded += OnTimerAdded;
        currentTimer = controller?.GetTimer(TimerName);
        buttonStart.SceneObject.SetActive(true);
        if (currentTimer is not null) ShowTimer();
        else HideTimer();
    }

    protected override void OnDestroyed()
    {
        if (!buttonStop.IsNone()) buttonStop!.Clicked -= OnStopTimerPressed;
        if (!buttonStart.IsNone()) buttonStart!.Clicked -= OnStartTimer;
        if (controller is not null) controller.TimerAdded -= OnTimerAdded;
        Unsubscribe();
    }

    public void OnSelectTimerTier(int tier)
    {
        foreach (var info in timerTiers) info.timerOption.SetAsNormal();
        currentTier = tier;
        timerTiers[tier].timerOption.SetAsSelected();
        if (currentTimer is null) return;
        int running = FindTimerTier();
        if (running >= 0) timerTiers[running].timerOption.SetAsRunning();
    }

    public void OnStartTimer()
    {
        if (currentTier < 0 || controller is null) return;
        controller.AddTimer(TimerName, (float)timerTiers[currentTier].durationInSeconds);
        timerTiers[currentTier].timerOption.SetAsRunning();
    }

    public void OnPauseTimerPressed()
    {
        if (currentTimer is null) return;
        if (currentTimer.IsPaused)
        {
            double sinceStart = (Engine.Clock.UtcNow - currentTimer.StartingTime).TotalSeconds;
            currentTimer.AdjustTime(sinceStart - currentTimer.ElapsedSeconds);
            currentTimer.Resume();
        }
        else
        {
            currentTimer.Pause();
        }
    }

    public void OnStopTimerPressed() => controller?.CancelTimer(TimerName);

    public void OnTimerAdded(LibraryTimer timer)
    {
        if (timer.Id != TimerName) return;
        currentTimer = timer;
        ShowTimer();
    }

    public void OnTimerUpdated(LibraryTimer.UpdateArgs args)
    {
        // The ring moves with the text, a step each whole second: a fill redrawn every frame would
        // keep the window from ever resting while the screen shows.
        if (!timerProgressImage.IsNone() && args.durationInSeconds > 0)
            timerProgressImage!.FillAmount = (long)(args.durationInSeconds - args.elapsedInSeconds) / (float)args.durationInSeconds;
        if (!txtRemainingTime.IsNone())
            txtRemainingTime!.Text = RemainingText(args.durationInSeconds - args.elapsedInSeconds);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The timer's Paused handler: text and fill simply stay as they are")]
    public void OnTimerPaused() { }

    public void OnTimerCompleted()
    {
        HideTimer();
        Unsubscribe();
    }

    public void OnTimerCancelled()
    {
        HideTimer();
        Unsubscribe();
    }

    public void ShowTimer()
    {
        int i = FindTimerTier();
        if (i >= 0)
        {
            currentTier = i;
            timerTiers[i].timerOption.SetAsRunning();
        }
        Show(buttonOpenTimer, false);
        Show(timerProgressContainer, true);
        Show(buttonStop, true);
        Show(buttonStart, false);

        var timer = currentTimer!;
        timer.Updated += OnTimerUpdated;
        timer.Paused += OnTimerPaused;
        timer.Completed += OnTimerCompleted;
        timer.Completed += CloseAppCallback.Of(Engine);
        timer.Cancelled += OnTimerCancelled;
    }

    public void HideTimer()
    {
        foreach (var info in timerTiers) info.timerOption.SetAsNormal();
        if (currentTier >= 0) timerTiers[currentTier].timerOption.SetAsSelected();
        Show(buttonStop, false);
        Show(buttonStart, true);
        Show(buttonOpenTimer, true);
        Show(timerProgressContainer, false);
    }

    /// <summary>The first tier whose duration equals the sleep timer's exactly, or −1.</summary>
    public int FindTimerTier()
    {
        if (currentTimer is null) return -1;
        for (int i = 0; i < timerTiers.Count; i++)
            if ((double)timerTiers[i].durationInSeconds == currentTimer.DurationInSeconds) return i;
        return -1;
    }

    /// <summary>Detaches the screen's own listeners; the close-app callback stays on the timer.</summary>
    public void Unsubscribe()
    {
        if (currentTimer is null) return;
        currentTimer.Updated -= OnTimerUpdated;
        currentTimer.Paused -= OnTimerPaused;
        currentTimer.Completed -= OnTimerCompleted;
        currentTimer.Cancelled -= OnTimerCancelled;
        currentTimer = null;
    }

    /// <summary>
    /// Whole seconds left, truncated toward zero, as "mm : ss", with the hours in front
    /// ("hh : mm : ss", two digits at least) from one hour up.
    /// </summary>
    public static string RemainingText(double secondsLeft)
    {
        long s = (long)secondsLeft;
        long hours = s / 3600, minutes = s % 3600 / 60, seconds = s % 60;
        var culture = CultureInfo.InvariantCulture;
        string minSec = minutes.ToString("00", culture) + " : " + seconds.ToString("00", culture);
        return s >= 3600 ? hours.ToString("00", culture) + " : " + minSec : minSec;
    }

    private static void Show(Component? control, bool shown) => Show(control?.SceneObject, shown);

    private static void Show(SceneObject? obj, bool shown)
    {
        if (!obj.IsNone()) obj!.SetActive(shown);
    }
}
