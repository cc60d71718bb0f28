using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;

/// <summary>
/// The dark room view: while a player plays and nothing has been pressed, turned or typed for
/// <see cref="QuietSeconds"/>, the window fades over <see cref="FadeSeconds"/> to a dim night
/// view (the dark background, a small moon and the time a running timer has left). The first
/// press or key then only brings the screen back; it presses nothing. Fully dim, the window is
/// redrawn at most once a second. A paused or stopped player never dims the screen, nor one
/// whose time stands still (a download that stalled). Something the user must see (a notice, a
/// retry button) wakes the screen, and an input then reaches it at once.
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

    /// <summary>How long a player's time may stand still and still count as playing.</summary>
    public const float StillSeconds = 2;

    private double quietSince;
    private readonly Dictionary<MusicPlaylistPlayerConnector, (float Time, double MovedAt)> lastMoves = [];

    /// <summary>Whether the dim view covers the screen (fading in or fully dim).</summary>
    public bool IsDim { get; private set; }

    private InputGate Gate => Engine.Ui.InputGate;

    protected override void OnStarted()
    {
        quietSince = Engine.Time.Time;
        canvasGroup.Alpha = 0;
        Gate.Opened += OnWoken;
        Gate.PassesThrough = NeedsTheUser;
    }

    protected override void OnDestroyed()
    {
        Gate.Opened -= OnWoken;
        if (Gate.PassesThrough == NeedsTheUser) Gate.PassesThrough = null;
        if (!IsDim) return;
        Gate.Closed = false;
        Engine.Ui.RedrawLimit.MinSeconds = 0;
    }

    protected override void OnFrame()
    {
        if (IsDim)
        {
            if (NeedsTheUser())
            {
                Gate.Closed = false;
                OnWoken();
                return;
            }
            txtTimeLeft.Text = TimeLeftText();
            return;
        }
        // The quiet span counts only while something plays: a screen that waited for its audio
        // (or stood paused) does not dim the moment the sound starts.
        if (!AnyPlaying())
        {
            quietSince = Engine.Time.Time;
            return;
        }
        double quiet = Engine.Time.Time - Math.Max(Gate.LastInputTime, quietSince);
        if (quiet >= QuietSeconds && !NeedsTheUser()) Dim();
    }

    // Checked every frame, so each player's last move of its time is known.
    private bool AnyPlaying()
    {
        double now = Engine.Time.Time;
        bool any = false;
        foreach (var connector in players)
        {
            if (connector.Controller is not { } player || player.PlaybackInfo.playbackState != PlaybackState.isPlaying)
            {
                lastMoves.Remove(connector);
                continue;
            }
            float time = player.PlaybackInfo.currentTime;
            if (!lastMoves.TryGetValue(connector, out var last) || last.Time != time) lastMoves[connector] = last = (time, now);
            any |= now - last.MovedAt <= StillSeconds;
        }
        return any;
    }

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

    // A notice on the banner, or a player's retry button, waits for the user.
    private bool NeedsTheUser() =>
        NoticeBoard.Of(Engine).Current is not null
        || Engine.FindComponents<ViewPlaylistPlayer>().Any(v => v.buttonRetry is { } retry && !retry.IsNone() && retry.SceneObject.ActiveSelf);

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
