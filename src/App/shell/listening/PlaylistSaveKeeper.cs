using Tarnel.Utilities.Patterns;

/// <summary>
/// Keeps a playlist whose file could not be written: tells the user it is not saved yet, writes it
/// again after a short wait that grows with each failure, and takes the notice down once it is
/// saved. A change in between writes it at once anyway (every reported change saves). One per run,
/// kept across scene loads.
/// </summary>
public sealed class PlaylistSaveKeeper : ComponentSingleton<PlaylistSaveKeeper>
{
    public const float FirstRetrySeconds = 2;
    public const float LongestRetrySeconds = 30;

    public MusicPlaylist playlist = null!;
    public NoticeBoard board = null!;

    private MusicPlaylist? listened;
    private float untilRetry;
    private float retryWait = FirstRetrySeconds;

    public override void InitializeSingleton()
    {
        SetAsPersistentSingleton();
        if (listened is not null || playlist is null) return;
        listened = playlist;
        listened.SaveStateChanged += OnSaveStateChanged;
        OnSaveStateChanged();
    }

    protected override void OnDestroyed()
    {
        if (listened is not null) listened.SaveStateChanged -= OnSaveStateChanged;
    }

    protected override void OnFrame()
    {
        if (listened is not { HasUnsavedChanges: true }) return;
        untilRetry -= Engine.Time.DeltaTime;
        if (untilRetry > 0) return;
        if (!listened.TrySaveChanges())
        {
            retryWait = Math.Min(retryWait * 2, LongestRetrySeconds);
            untilRetry = retryWait;
        }
    }

    private void OnSaveStateChanged()
    {
        if (listened is not { } p) return;
        if (p.HasUnsavedChanges)
        {
            retryWait = FirstRetrySeconds;
            untilRetry = retryWait;
            board.Post(NoticeTexts.PlaylistNotSavedKey, NoticeTexts.PlaylistNotSaved);
        }
        else
        {
            board.Withdraw(NoticeTexts.PlaylistNotSavedKey);
        }
    }
}
