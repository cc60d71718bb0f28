using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The chapter player screen: pauses the main player, plays the one chapter of the chapter
/// playlist, offers to copy it into the main playlist, and goes back to the scene that opened it.
/// The transport controls are a now-playing view bound to the chapter player.
/// </summary>
public class ViewChapterPlayer : Component
{
    public MusicPlaylistPlayerConnector musicPlaylistPlayerConnector = null!;
    public MusicPlaylistPlayerConnector mainPlaylistPlayer = null!;
    public Button buttonCloseChapter = null!;
    public Button buttonAddToPlaylist = null!;
    public MusicPlaylist mainPlaylist = null!;
    public NavigationStack navigationStack = null!;

    /// <summary>Where a "Seguir escuchando" tap asks this screen to open its chapter paused; none opens it playing.</summary>
    public ListeningPlace? listeningPlace;

    // The player this screen listens to, kept only to remove the listener from it again.
    private MusicPlaylistPlayer? listenedPlayer;

    protected override void OnStarted()
    {
        mainPlaylistPlayer?.Controller?.Pause();

        listenedPlayer = musicPlaylistPlayerConnector.Controller;
        if (listenedPlayer is not null) listenedPlayer.TrackChanged += OnTrackChanged;

        buttonAddToPlaylist.Clicked += OnAddToPlaylistPressed;
        buttonCloseChapter.Clicked += OnClosePressed;

        var player = musicPlaylistPlayerConnector.Controller;
        var chapterId = player?.musicPlaylist?.GetItem(0)?.MusicChapterId;
        if (player is not null && listeningPlace?.TakeCue(chapterId) is { } cueAt) player.Cue(cueAt);
        else player?.Play();
    }

    protected override void OnDestroyed()
    {
        if (listenedPlayer is not null) listenedPlayer.TrackChanged -= OnTrackChanged;
        if (buttonAddToPlaylist is not null) buttonAddToPlaylist.Clicked -= OnAddToPlaylistPressed;
        if (buttonCloseChapter is not null) buttonCloseChapter.Clicked -= OnClosePressed;
    }

    public void OnTrackChanged()
    {
        var entry = musicPlaylistPlayerConnector.Controller?.PlaybackInfo.playlistItem;
        if (entry is null) return;
        buttonAddToPlaylist.Interactable = !mainPlaylist.Contains(entry.MusicChapterId);
    }

    public void OnAddToPlaylistPressed()
    {
        var chapter = musicPlaylistPlayerConnector.Controller?.PlaybackInfo.chapterData;
        if (chapter is null) return;
        mainPlaylist.AddToQueueAndNotify(chapter);
        OnTrackChanged();
    }

    public void OnClosePressed() => navigationStack.ReturnToScene();
}
