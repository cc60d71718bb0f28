using Duermevela.Host;
using Tarnel.Utilities.Patterns;
using Tarnel.Utilities.Timers;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

/// <summary>
/// "Al final del capítulo": a sleep timer that ends with the chapter that plays now. It starts
/// the app's sleep timer with the chapter's remaining time and keeps it on the chapter's end
/// every frame: a seek moves it, a pause of the chapter pauses it, and a chapter that loops ends
/// at the end of its current pass. The fade and the close are the sleep timer's own. Stopping,
/// replacing or lengthening the timer (the five more minutes of the fade) ends the following.
/// One instance, kept across scene loads.
/// </summary>
public sealed class SleepTimerChapterEnd : ComponentSingleton<SleepTimerChapterEnd>
{
    /// <summary>How far the timer may drift from the chapter's end before it is set again, in seconds.</summary>
    public const double Tolerance = 0.25;

    public TimersConnector? timersConnector;
    /// <summary>The players whose chapter counts, the first playing one first.</summary>
    public List<MusicPlaylistPlayerConnector> playerConnectors = [];
    private LibraryTimer? following;
    private double followedDuration;
    private bool pausedWithChapter;

    private TimersController? Controller => timersConnector?.Controller;

    /// <summary>The state of the player whose chapter plays now, or none.</summary>
    public PlaybackInfo? Playing
    {
        get
        {
            foreach (var connector in playerConnectors)
                if (connector.Controller?.PlaybackInfo is { playbackState: PlaybackState.isPlaying, currentDuration: > 0 } info) return info;
            return null;
        }
    }

    /// <summary>Seconds left in the chapter that plays now, or none when nothing plays.</summary>
    public double? ChapterRemaining => Playing is { } info ? Math.Max(0, info.currentDuration - info.currentTime) : null;

    /// <summary>True while the app's sleep timer is the one this option started and keeps on the chapter's end.</summary>
    public bool IsFollowing => following is not null && Controller?.GetTimer(ViewTimerSelector.TimerName) == following;

    public override void InitializeSingleton() => SetAsPersistentSingleton();

    /// <summary>Starts the sleep timer for the rest of the chapter that plays now; false when nothing plays.</summary>
    public bool StartAtChapterEnd()
    {
        if (ChapterRemaining is not { } remaining || Controller is not { } controller) return false;
        following = controller.AddTimer(ViewTimerSelector.TimerName, (float)remaining);
        followedDuration = following?.DurationInSeconds ?? 0;
        pausedWithChapter = false;
        return following is not null;
    }

    protected override void OnFrame()
    {
        if (following is null) return;
        bool tookOver = following.IsPaused && !pausedWithChapter;
        if (!IsFollowing || following.IsTimerCompleted || following.DurationInSeconds != followedDuration || tookOver)
        {
            following = null;
            return;
        }
        if (Playing is not { } playing)
        {
            // The chapter's end moves on while it waits: so does the night's.
            if (!following.IsPaused) following.Pause();
            pausedWithChapter = true;
            return;
        }
        if (following.IsPaused)
        {
            following.AdjustTime((Engine.Clock.UtcNow - following.StartingTime).TotalSeconds - following.ElapsedSeconds);
            following.Resume();
            pausedWithChapter = false;
            return; // its remaining time is known again after its next step
        }

        double off = following.RemainingSeconds - (playing.currentDuration - playing.currentTime);
        if (Math.Abs(off) <= Tolerance) return;
        // At the end of a pass the chapter starts over (or the next one starts): the night ends now, not one more pass later.
        if (off < 0 && following.RemainingSeconds < 1) return;
        Controller!.ReduceDuration(ViewTimerSelector.TimerName, (float)off);
        followedDuration = following.DurationInSeconds;
    }
}
