using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The transport panel of a playlist player: names, position and length, play/pause, next,
/// previous, a scrub bar and the current entry's repeat switch. It holds no playback state of its
/// own; it follows the player's events and reads its <see cref="PlaybackInfo"/>. With
/// <see cref="hidePlayer"/> it stays hidden until a chapter's audio is ready; with
/// <see cref="showBackground"/> it hands every new chapter to the background view.
/// </summary>
public class ViewPlaylistPlayer : Component
{
    public enum ReplayState { NoRepeat = 0, RepeatAll = 1, RepeatSingle = 2 }

    public ViewChapterBackground? chapterBackground;
    public Slider sliderTime = null!;
    public TextLabel txtCurrentTime = null!;
    public TextLabel txtTotalTime = null!;
    public Button buttonPlay = null!;
    public Button buttonNext = null!;
    public Button buttonPrev = null!;
    public Picture? playSprite;
    public Picture? pauseSprite;
    public ImageControl? buttonShuffle;
    public Color32 m_ShuffleButtonColor_Off = new(255, 255, 255, 255);
    public Color32 m_ShuffleButtonColor_On = new(246, 87, 86, 255);
    public Button buttonLoop = null!;
    public TextLabel? m_ReplayText;
    public Color32 m_ReplayButtonColor_Off = new(255, 255, 255, 255);
    public Color32 m_ReplayButtonCOlor_On = new(246, 87, 86, 255);
    public TextLabel txtMusicItemName = null!;
    public TextLabel txtChapterName = null!;
    public MusicPlaylistPlayerConnector playlistPlayerConnector = null!;
    public MusicPlaylistPlayer? playlistPlayer;
    public PanelGroup canvasGroup = null!;
    public bool hidePlayer;
    public bool showBackground;
    public MusicChapterData? currentChapter;
    public float fadeDuration;

    /// <summary>
    /// Optional bar (0 to 1) that shows the download of the current chapter's audio, fed by the
    /// player's loader; visible only while the player is loading.
    /// </summary>
    public Slider? downloadProgress;

    /// <summary>
    /// Optional button, shown when the chapter's audio could not be downloaded or its download
    /// stopped moving; it loads the chapter afresh.
    /// </summary>
    public Button? buttonRetry;

    /// <summary>Shown in place of the chapter's name while nothing is playing (a panel that stays visible).</summary>
    public string idleText = "";

    public const string LoadFailedText = "No se pudo cargar";
    public const string StalledText = "La descarga no avanza";

    /// <summary>Seconds without any progress after which a download counts as stalled and retry is offered.</summary>
    public float stallSeconds = 8f;

    private long shownSecond = -1;
    private MusicLoader? progressSource;
    private float lastProgress = -1f;
    private float stillFor;
    private bool stallShown;

    protected override void OnStarted()
    {
        if (hidePlayer)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksInput = false;
        }
        ShowDownloadProgress(false);
        ShowRetry(false);

        playlistPlayer = playlistPlayerConnector.Controller;
        if (buttonRetry is not null) buttonRetry.Clicked += OnRetryPressed;

        sliderTime.ValueChanged += OnScrubBarHeadMove;
        buttonPlay.Clicked += OnPlayPressed;
        buttonNext.Clicked += OnNextSongPressed;
        buttonPrev.Clicked += OnPrevSongPressed;
        buttonLoop.Clicked += OnRepeatPressed;

        if (playlistPlayer.IsNone()) return;
        var player = playlistPlayer!;
        player.TrackChanged += OnMusicChapterChanged;
        player.PlaybackChanged += OnPlaybackChanged;
        player.PlayerPaused += OnPlayerPaused;
        player.PlayerPlayed += OnPlayerPlayed;
        player.LoadingStarted += OnLoadingStarted;
        player.LoadingFailed += OnLoadingFailed;

        progressSource = player.loader;
        if (!progressSource.IsNone()) progressSource!.DownloadUpdated += OnDownloadUpdated;
    }

    protected override void OnDestroyed()
    {
        if (sliderTime is not null) sliderTime.ValueChanged -= OnScrubBarHeadMove;
        if (buttonPlay is not null) buttonPlay.Clicked -= OnPlayPressed;
        if (buttonNext is not null) buttonNext.Clicked -= OnNextSongPressed;
        if (buttonPrev is not null) buttonPrev.Clicked -= OnPrevSongPressed;
        if (buttonLoop is not null) buttonLoop.Clicked -= OnRepeatPressed;
        if (buttonRetry is not null) buttonRetry.Clicked -= OnRetryPressed;

        // The player may outlive this view (the main player survives scene loads).
        if (playlistPlayer is not null)
        {
            playlistPlayer.TrackChanged -= OnMusicChapterChanged;
            playlistPlayer.PlaybackChanged -= OnPlaybackChanged;
            playlistPlayer.PlayerPaused -= OnPlayerPaused;
            playlistPlayer.PlayerPlayed -= OnPlayerPlayed;
            playlistPlayer.LoadingStarted -= OnLoadingStarted;
            playlistPlayer.LoadingFailed -= OnLoadingFailed;
            if (playlistPlayer.PlaybackInfo.chapterData is { } playing) playing.ClipLoaded -= OnClipLoaded;
        }
        if (progressSource is not null) progressSource.DownloadUpdated -= OnDownloadUpdated;
        if (currentChapter is not null) currentChapter.ClipLoaded -= OnClipLoaded;
    }

    private void OnPlaybackChanged(PlaybackInfo playbackInfo)
    {
        SetCurrentTime(playbackInfo.currentTime);
        // A streamed clip's length is an estimate until its whole file is in.
        if (playbackInfo.currentDuration > 0 && Math.Abs(sliderTime.MaxValue - playbackInfo.currentDuration) > 0.01f)
            SetTotalTime(playbackInfo.currentDuration);
        SetPlayPicture(playbackInfo.playbackState == PlaybackState.isPlaying ? pauseSprite : playSprite);
        if (playbackInfo.playbackState != PlaybackState.isLoading) ShowDownloadProgress(false);
    }

    protected override void OnFrame()
    {
        if (!WaitingForDownload()) return;
        // A download that has not moved for a while is offered a retry; it goes on meanwhile.
        stillFor += Engine.Time.DeltaTime;
        if (stillFor >= stallSeconds && !RetryShown)
        {
            txtMusicItemName.Text = StalledText;
            stallShown = true;
            ShowRetry(true);
        }
    }

    // The current chapter's audio is still to come: nothing of it yet, or a clip still streaming in.
    private bool WaitingForDownload()
    {
        if (playlistPlayer.IsNone()) return false;
        var info = playlistPlayer!.PlaybackInfo;
        if (info.chapterData is not { } chapter) return false;
        if (chapter.ChapterClip is null) return info.playbackState == PlaybackState.isLoading;
        return chapter.ChapterClip.IsStreaming && info.playbackState is PlaybackState.isPlaying or PlaybackState.isLoading;
    }

    private void OnLoadingFailed()
    {
        txtMusicItemName.Text = LoadFailedText;
        if (!playlistPlayer.IsNone() && playlistPlayer!.PlaybackInfo.chapterData is { } chapter) txtChapterName.Text = chapter.ChapterName;
        ShowDownloadProgress(false);
        ShowRetry(true);
        stallShown = false;
        ShowPlayerUI(true);
    }

    private void OnRetryPressed()
    {
        ShowRetry(false);
        playlistPlayer?.Reload();
    }

    // The stalled download moved again: the retry goes and the names come back.
    private void EndStall()
    {
        stallShown = false;
        ShowRetry(false);
        if (!playlistPlayer.IsNone()) UpdateArtistAndSongLabels(playlistPlayer!.PlaybackInfo);
    }

    private bool RetryShown => !buttonRetry.IsNone() && buttonRetry!.SceneObject.ActiveSelf;

    private void ShowRetry(bool show)
    {
        if (!show) stallShown = false;
        if (!buttonRetry.IsNone()) buttonRetry!.SceneObject.SetActive(show);
    }

    private void OnLoadingStarted()
    {
        ShowRetry(false);
        lastProgress = -1f;
        stillFor = 0f;
        if (!playlistPlayer.IsNone() && playlistPlayer!.PlaybackInfo.chapterData is { ChapterClip: not null })
        {
            // A seek beyond what has arrived of the playing clip: the panel stays, with the progress.
            txtMusicItemName.Text = "LOADING";
            SetDownloadProgress(progressSource.IsNone() ? 0f : progressSource!.Progress);
            ShowDownloadProgress(true);
            return;
        }
        txtMusicItemName.Text = "LOADING";
        txtChapterName.Text = "";
        SetDownloadProgress(0f);
        ShowDownloadProgress(true);
        if (hidePlayer) ShowPlayerUI(false);
    }

    public void OnMusicChapterChanged()
    {
        if (playlistPlayer.IsNone()) return;
        ShowRetry(false);
        var info = playlistPlayer!.PlaybackInfo;
        UpdateArtistAndSongLabels(info);
        SetAlbumImage(info);
        UpdateRepeatState();
        bool hasChapter = !info.chapterData.IsNone();
        if (hasChapter)
        {
            // Stop listening to the chapter heard before, so a late clip of that chapter cannot
            // put its length under this one, and a chapter announced again is not heard twice.
            if (currentChapter is not null) currentChapter.ClipLoaded -= OnClipLoaded;
            currentChapter = info.chapterData;
            currentChapter!.ClipLoaded += OnClipLoaded;
        }
        if (hidePlayer) ShowPlayerUI(hasChapter);
        SetCurrentTime(info.currentTime);
    }

    private void OnClipLoaded(MusicChapterData chapter, AudioClip clip)
    {
        ShowRetry(false);
        stillFor = 0f;
        if (!playlistPlayer.IsNone()) UpdateArtistAndSongLabels(playlistPlayer!.PlaybackInfo);
        SetTotalTime(clip.Length);
        ShowDownloadProgress(false);
        ShowPlayerUI(true);
        chapter.ClipLoaded -= OnClipLoaded;
    }

    private void OnDownloadUpdated(float progress)
    {
        if (progress != lastProgress)
        {
            lastProgress = progress;
            stillFor = 0f;
            if (stallShown) EndStall();
        }
        if (playlistPlayer.IsNone() || playlistPlayer!.PlaybackInfo.playbackState != PlaybackState.isLoading) return;
        SetDownloadProgress(progress);
    }

    private void OnScrubBarHeadMove(float value) => playlistPlayer?.SetTime(value);

    private void OnPrevSongPressed() => playlistPlayer?.Prev();

    private void OnNextSongPressed() => playlistPlayer?.Next();

    private void OnPlayPressed() => playlistPlayer?.TogglePlay();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button handler of the view's; the player has no shuffle, so it does nothing")]
    public void OnShufflePressed() { }

    private void OnRepeatPressed()
    {
        var item = CurrentEntry();
        if (item is null) return;
        item.ToggleLoop();
        UpdateRepeatState();
    }

    private void UpdateRepeatState()
    {
        var item = CurrentEntry();
        if (item is null) return;
        if (buttonLoop.Image is { } image) image.Color = (item.Loop ? m_ReplayButtonCOlor_On : m_ReplayButtonColor_Off).ToColorF();
    }

    private PlaylistItem? CurrentEntry() =>
        playlistPlayer.IsNone() ? null : playlistPlayer!.PlaybackInfo?.playlistItem;

    public void OnPlayerPaused() => SetPlayPicture(playSprite);

    private void OnPlayerPlayed()
    {
        SetPlayPicture(pauseSprite);
        // A clip that came in before "LOADING" was shown would leave that text, and a hidden
        // panel, in place while the chapter plays.
        if (!playlistPlayer.IsNone()) UpdateArtistAndSongLabels(playlistPlayer!.PlaybackInfo);
        if (hidePlayer && canvasGroup.Alpha < 1) ShowPlayerUI(true);
    }

    private void SetPlayPicture(Picture? picture)
    {
        if (buttonPlay.Image is { } image) image.Picture = picture;
    }

    private void SetCurrentTime(float currentTime)
    {
        sliderTime.SetValueWithoutNotify(currentTime);
        // Called every frame while playing; the text is made anew only when its second changes.
        long second = (long)currentTime;
        if (second == shownSecond && txtCurrentTime.Text.Length > 0) return;
        shownSecond = second;
        txtCurrentTime.Text = TimeText(currentTime);
    }

    private void SetTotalTime(float totalTime)
    {
        sliderTime.MaxValue = totalTime;
        txtTotalTime.Text = TimeText(totalTime);
    }

    private void UpdateArtistAndSongLabels(PlaybackInfo playbackInfo)
    {
        var chapter = playbackInfo.chapterData.IsNone() ? null : playbackInfo.chapterData;
        if (chapter is not null)
        {
            txtMusicItemName.Text = "";
            txtChapterName.Text = chapter.ChapterName;
        }
        else
        {
            txtChapterName.Text = idleText;
        }

        if (playbackInfo.playbackState == PlaybackState.isLoading && chapter is not null && chapter.ChapterClip.IsNone())
            txtMusicItemName.Text = "LOADING";
        else if (chapter is not null && !chapter.MusicItemOwner.IsNone())
            txtMusicItemName.Text = chapter.MusicItemOwner!.ItemName;
        else
            txtMusicItemName.Text = "";
    }

    private void SetAlbumImage(PlaybackInfo playbackInfo)
    {
        if (!showBackground || playbackInfo.chapterData.IsNone()) return;
        if (chapterBackground.IsNone())
        {
            Engine.Log.Info("Warning album image wont be set as m_AlbumImage == null");
            return;
        }
        chapterBackground!.SetupChapter(playbackInfo.chapterData!);
    }

    public void ShowPlayerUI(bool show)
    {
        StopAllRoutines();
        canvasGroup.Interactable = show;
        canvasGroup.BlocksInput = show;
        StartRoutine(Fade(canvasGroup.Alpha, show ? 1f : 0f));
    }

    public IEnumerator Fade(float from, float to)
    {
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            elapsed += Engine.Time.DeltaTime;
            canvasGroup.Alpha = from + Math.Clamp(elapsed / fadeDuration, 0f, 1f) * (to - from);
            yield return null;
        }
        canvasGroup.Alpha = to;
    }

    private void SetDownloadProgress(float progress)
    {
        if (downloadProgress.IsNone()) return;
        downloadProgress!.SetValueWithoutNotify(Math.Clamp(progress, 0f, 1f));
    }

    private void ShowDownloadProgress(bool show)
    {
        if (downloadProgress.IsNone()) return;
        downloadProgress!.SceneObject.SetActive(show);
    }

    /// <summary>Minutes and seconds, minutes never rolling over into hours: 65.9 s is "01:05", 6000 s "100:00".</summary>
    internal static string TimeText(float time)
    {
        long s = (long)time;
        return $"{s / 60:00}:{s % 60:00}";
    }
}
