using System.Collections;
using System.Globalization;
using Duermevela.Host;
using Duermevela.Host.Routines;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// A self-contained countdown panel: counts a whole number of seconds down, one per second of
/// frame time, shows "mm : ss" and a fill, can be paused, and reports its begin, each count, its
/// end and pause changes to one callback each. It knows nothing of the timers library and
/// closes nothing.
/// </summary>
public sealed class Timer : Component
{
    public ImageControl? uiFillImage;
    public TextLabel? uiText;
    public int Duration { get; private set; }
    public bool IsPaused { get; private set; }
    private int remainingDuration;
    private Action? onTimerBeginAction;
    private Action<int>? onTimerChangeAction;
    private Action? onTimerEndAction;
    private Action<bool>? onTimerPauseAction;
    /// <summary>Authored; the panel's operations neither read nor write it.</summary>
    public int tiempoRestante;

    /// <summary>Sets the count to start from, in seconds (not minutes, whatever the name says).</summary>
    public Timer SetDuration(int minutes)
    {
        Duration = minutes;
        remainingDuration = minutes;
        return this;
    }

    public Timer OnBegin(Action callback)
    {
        onTimerBeginAction = callback;
        return this;
    }

    public Timer OnChange(Action<int> callback)
    {
        onTimerChangeAction = callback;
        return this;
    }

    public Timer OnEnd(Action callback)
    {
        onTimerEndAction = callback;
        return this;
    }

    public Timer OnPaused(Action<bool> callback)
    {
        onTimerPauseAction = callback;
        return this;
    }

    /// <summary>Starts counting; a countdown already running is replaced.</summary>
    public void Begin()
    {
        onTimerBeginAction?.Invoke();
        StopAllRoutines();
        StartRoutine(UpdateTimer());
    }

    /// <summary>Sets the pause state and reports it, also when it does not change.</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        onTimerPauseAction?.Invoke(paused);
    }

    /// <summary>Ends at once: the end callback, then the reset.</summary>
    public void End()
    {
        onTimerEndAction?.Invoke();
        ResetTimer();
    }

    protected override void OnDestroyed() => StopAllRoutines();

    private void ResetTimer()
    {
        if (!uiText.IsNone()) uiText!.Text = "00:00";
        if (!uiFillImage.IsNone()) uiFillImage!.FillAmount = 0;
        remainingDuration = 0;
        Duration = 0;
        onTimerBeginAction = null;
        onTimerChangeAction = null;
        onTimerEndAction = null;
        onTimerPauseAction = null;
        IsPaused = false;
    }

    private void UpdateUI(int minutes)
    {
        if (!uiText.IsNone())
            uiText!.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2}", minutes / 60, minutes % 60);
        if (!uiFillImage.IsNone())
            uiFillImage!.FillAmount = Duration == 0 ? 0 : Math.Clamp(minutes / (float)Duration, 0f, 1f);
    }

    private IEnumerator UpdateTimer()
    {
        while (true)
        {
            if (remainingDuration <= 0)
            {
                onTimerEndAction?.Invoke();
                ResetTimer();
                yield break;
            }
            if (!IsPaused)
            {
                onTimerChangeAction?.Invoke(remainingDuration);
                UpdateUI(remainingDuration);
                remainingDuration -= 1;
            }
            yield return Wait.Seconds(1);
        }
    }
}
