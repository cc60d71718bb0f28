using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The playlist screen: one row per entry of the listed playlist, under a count label, with the
/// playing row highlighted. The rows are built once when the screen starts; after that only the
/// screen's own deletions and moves change them. A deleted row's view is detached, deactivated and
/// queued for reuse, and stays in <see cref="items"/>.
/// </summary>
public class ViewPlaylist : Component
{
    public const string CountSuffix = " Tracks";

    public MusicPlaylistPlayerConnector playlistPlayerConnector = null!;
    public MusicPlaylist playlist = null!;
    public ObjectTemplate playlistItemTemplate = null!;
    public LayoutStack playlistParent = null!;
    public TextLabel txtPlaylistCount = null!;
    public List<ViewPlaylistItem> items = [];
    public Queue<ViewPlaylistItem> recycledItems = new();

    /// <summary>Shown while the playlist is empty. Optional.</summary>
    public SceneObject? emptyHint;

    /// <summary>The row whose move buttons show, or none; at most one row at a time.</summary>
    public ViewPlaylistItem? focusedItem;

    // The player this screen added its listener to, so the same one loses it at the end.
    private MusicPlaylistPlayer? listenedPlayer;

    private MusicPlaylistPlayer? Player => playlistPlayerConnector.Controller.IsNone() ? null : playlistPlayerConnector.Controller;

    protected override void OnStarted()
    {
        SetCount();
        if (Player is { } player)
        {
            listenedPlayer = player;
            player.TrackChanged += OnTrackChanged;
            player.PlayerPaused += OnTrackChanged;
            player.PlayerPlayed += OnTrackChanged;
            player.PlayerStopped += OnTrackChanged;
            player.PlayerResumed += OnTrackChanged;
        }
        LoadPlaylist();
    }

    protected override void OnDestroyed()
    {
        if (listenedPlayer is not { } player) return;
        player.TrackChanged -= OnTrackChanged;
        player.PlayerPaused -= OnTrackChanged;
        player.PlayerPlayed -= OnTrackChanged;
        player.PlayerStopped -= OnTrackChanged;
        player.PlayerResumed -= OnTrackChanged;
        listenedPlayer = null;
    }

    public void OnTrackChanged()
    {
        foreach (var view in items) view.SetPlaying(false);
        if (Player is not { } player || player.PlaybackInfo.chapterData.IsNone()) return;
        var info = player.PlaybackInfo;
        var playing = items.Find(v => v.ChapterData is { } chapter && string.Equals(chapter.Id, info.chapterData!.Id, StringComparison.Ordinal));
        playing?.SetPlaying(info.playbackState == PlaybackState.isPlaying);
    }

    public void LoadPlaylist()
    {
        foreach (var entry in playlist.Items)
        {
            var view = GetChapterInstance().GetComponent<ViewPlaylistItem>();
            if (view is null) continue;
            view.Initialize(this, entry);
            items.Add(view);
        }
        OnTrackChanged();
    }

    public SceneObject GetChapterInstance()
    {
        SceneObject row;
        if (recycledItems.TryDequeue(out var reused))
        {
            row = reused.SceneObject;
            row.SetActive(true);
        }
        else row = playlistItemTemplate.Instantiate(Engine);
        row.SetParent(playlistParent.SceneObject);
        return row;
    }

    public void RecycleItem(ViewPlaylistItem item)
    {
        if (focusedItem == item) SetFocus(null);
        item.SceneObject.SetParent(null);
        item.SceneObject.SetActive(false);
        recycledItems.Enqueue(item);
    }

    public void RemoveChapter(ViewPlaylistItem playlistItem)
    {
        // The entry's own id: a row whose chapter the catalogue lacks is deleted the same way.
        playlist.RemoveFromQueue(playlistItem.playlistItem.MusicChapterId);
        SetCount();
        RecycleItem(playlistItem);
    }

    public void Play(ViewPlaylistItem playlistItem)
    {
        if (playlistItem.ChapterData is not { } chapter) return;
        Player?.Play(chapter.Id);
    }

    /// <summary>Shows the move buttons on <paramref name="item"/> and hides them on the row that had them; none hides them all.</summary>
    public void SetFocus(ViewPlaylistItem? item)
    {
        if (focusedItem is { } previous && previous != item) previous.SetFocused(false);
        focusedItem = item;
        item?.SetFocused(true);
    }

    /// <summary>
    /// Moves the row's entry one place up (−1) or down (+1) in the playlist and the row with it,
    /// then saves the playlist. At either end it does nothing.
    /// </summary>
    public void MoveItem(ViewPlaylistItem item, int by)
    {
        int from = playlist.GetItemIndex(item.playlistItem);
        int to = from + by;
        if (from < 0 || to < 0 || to >= playlist.Items.Count) return;
        playlist.SwapItems(from, to);
        // Rows stand in playlist order: the row takes the place of the one it swapped with.
        item.SceneObject.SiblingIndex += by;
        // A swap reports no change of its own, so the new order is written here; a write that
        // fails is kept and retried like any other failed playlist write, and the user is told.
        if (playlist.SaveChanges) playlist.TrySaveChanges();
    }

    private void SetCount()
    {
        txtPlaylistCount.Text = playlist.Items.Count + CountSuffix;
        emptyHint?.SetActive(playlist.Items.Count == 0);
    }
}
