using System.Collections;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;

/// <summary>
/// The dark room view: while a player plays and nothing has been pressed, turned or typed for
/// <see cref="QuietSeconds"/>, the window fades over <see cref="FadeSeconds"/> to a dim night
/// view (the dark background, a small moon and the time a running timer has left). The first
/// press or key then only brings the screen back; it presses nothing. Fully dim, the window is
/// redrawn at most once a second. A paused or stopped player never dims the screen.
/// </summary>
public class ViewNightDim : Component
{
    public const float QuietSeconds = 30;
    public const float FadeSeconds = 3;
    public const float WakeSeconds = 0.4f;
    public const float DimRedrawSeconds = 1;

    public PanelGroup canvasGroup = null!;
    public TextLabel txtTimeLeft = null!;
    public List<MusicPlaylistPlayerConnector> players = [];
    public TimersConnector? timersConnector;

    private double quietSince;

    /// <summary>Whether the dim view covers the screen (fading in or fully dim).</summary>
    public bool IsDim { get; private set; }

    private InputGate Gate => Engine.Ui.InputGate;

    protected override void OnStarted()
    {
        quietSince = Engine.Time.Time;
        canvasGroup.Alpha = 0;
        Gate.Opened += OnWoken;
    }

    protected override void OnDestroyed()
    {
        Gate.Opened -= OnWoken;
        if (!IsDim) return;
        Gate.Closed = false;
        Engine.Ui.RedrawLimit.MinSeconds = 0;
    }

    protected override void OnFrame()
    {
        if (IsDim)
        {
            txtTimeLeft.Text = TimeLeftText();
            return;
        }
        double quiet = Engine.Time.Time - Math.Max(Gate.LastInputTime, quietSince);
        if (quiet >= QuietSeconds && AnyPlaying()) Dim();
    }

    private bool AnyPlaying() =>
        players.Any(p => p.Controller is { } player && player.PlaybackInfo.playbackState == PlaybackState.isPlaying);

    private void Dim()
    {
        IsDim = true;
        Gate.Closed = true;
        txtTimeLeft.Text = TimeLeftText();
        StopAllRoutines();
        StartRoutine(Fade(1, FadeSeconds, () => Engine.Ui.RedrawLimit.MinSeconds = DimRedrawSeconds));
    }

    private void OnWoken()
    {
        if (!IsDim) return;
        IsDim = false;
        quietSince = Engine.Time.Time;
        Engine.Ui.RedrawLimit.MinSeconds = 0;
        StopAllRoutines();
        StartRoutine(Fade(0, WakeSeconds, null));
    }

    private IEnumerator Fade(float to, float seconds, Action? done)
    {
        float from = canvasGroup.Alpha, elapsed = 0;
        while (elapsed < seconds)
        {
            elapsed += Engine.Time.DeltaTime;
            canvasGroup.Alpha = from + Math.Clamp(elapsed / seconds, 0, 1) * (to - from);
            yield return null;
        }
        canvasGroup.Alpha = to;
        done?.Invoke();
    }

    // The timer closest to its end, in minutes and seconds; nothing when no timer runs.
    private string TimeLeftText()
    {
        var timers = timersConnector?.Controller?.ActiveTimers.Values.Where(t => !t.IsTimerCompleted).ToList();
        if (timers is null || timers.Count == 0) return "";
        double left = Math.Max(0, timers.Min(t => t.RemainingSeconds));
        int seconds = (int)Math.Ceiling(left);
        return $"{seconds / 60:00}:{seconds % 60:00}";
    }
}
