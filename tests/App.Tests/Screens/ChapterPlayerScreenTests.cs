/*
 * Runs the chapter player screen inside the app, starting each test from the stories scene. Two
 * players matter here: the main player, reached through MainPlayerConnector, and the chapter
 * player, which opening a chapter starts. The tests check how the one yields to the other, how the
 * add button follows the main playlist, and what the stories' now-playing panel does. Screen and
 * MainPlayer are looked up on each use, so they follow scene changes.
 */
using Duermevela.Host.Ui;

/// <summary>The "ChapterPlayer" scene opened from "Stories": the add and close buttons and the main player.</summary>
public sealed class ChapterPlayerScreenTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private ViewChapterPlayer Screen => app.Find<ViewChapterPlayer>();

    private MusicPlaylistPlayer MainPlayer => app.Assets.MainPlayerConnector.Controller!;

    private MusicChapterData Cached(int item, int chapter) => app.CachedChapter(item, chapter);

    [Fact]
    public void PressingAddPutsTheChapterInTheMainPlaylistOnceAndSwitchesTheButtonOff()
    {
        var chapter = Cached(0, 1);
        app.OpenChapter(chapter);
        var add = Screen.buttonAddToPlaylist;
        Assert.True(add.Interactable);

        app.Click(add);
        Assert.False(add.Interactable);
        app.Click(add);
        // Calls the handler directly, past the switched-off button, so the check for a single
        // entry also covers a repeat that the button would have stopped.
        Screen.OnAddToPlaylistPressed();

        Assert.Equal([chapter.Id], app.MainPlaylist.Items.Select(i => i.MusicChapterId));
        string file = Path.Combine(app.Host.Engine.DataFolder.Path, app.MainPlaylist.PlaylistId + ".playlist");
        Assert.Contains(chapter.Id, File.ReadAllText(file));
    }

    [Fact]
    public void AChapterAlreadyInTheMainPlaylistShowsTheAddButtonOffFromTheFirstTrackChange()
    {
        var chapter = Cached(1, 0);
        // The chapter is queued before the screen opens, so the button's state has to come from
        // the playlist's content and not from a press.
        app.MainPlaylist.AddToQueueAndNotify(chapter);

        app.OpenChapter(chapter);

        Assert.False(Screen.buttonAddToPlaylist.Interactable);
        Assert.Equal(PlaybackState.isPlaying, app.Assets.ChapterPlayerConnector.Controller!.PlaybackInfo.playbackState);
    }

    [Fact]
    public void OpeningAChapterPausesThePlayingMainPlayerAndClosingLeavesItPaused()
    {
        var playing = Cached(0, 0);
        app.MainPlaylist.AddToQueueAndNotify(playing);
        MainPlayer.Play(0);
        Assert.Equal(PlaybackState.isPlaying, MainPlayer.PlaybackInfo.playbackState);

        app.OpenChapter(Cached(0, 2));
        Assert.Equal(PlaybackState.isPaused, MainPlayer.PlaybackInfo.playbackState);

        app.Click(app.Find<Button>("Close"));

        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
        Assert.Empty(app.Assets.NavigationStack.SceneStack);
        Assert.Equal(PlaybackState.isPaused, MainPlayer.PlaybackInfo.playbackState);
        // The main player outlives both scene changes: the connector still hands out the same
        // instance.
        Assert.Same(MainPlayer, app.Assets.MainPlayerConnector.Controller);

        // Back in the stories, the main player's panel starts hidden and fades in, since its player has a chapter.
        var panel = app.Find<ViewPlaylistPlayer>("NowPlaying");
        Assert.True(panel.hidePlayer);
        Assert.InRange(panel.canvasGroup.Alpha, 0f, 0.2f);
        // Input is already blocked while the panel is still almost clear; 30 frames later alpha is
        // full.
        Assert.True(panel.canvasGroup.BlocksInput);
        app.Host.Step(30);
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        Assert.Equal(playing.ChapterName, panel.txtChapterName.Text);
    }

    [Fact]
    public void WithNothingPlayingTheStoriesPanelStaysHiddenAndLetsThePointerThrough()
    {
        // The same 30 frames bring the panel to full alpha when its player has a chapter, so
        // staying at 0 here is not just a slow fade.
        app.Host.Step(30);
        var panel = app.Find<ViewPlaylistPlayer>("NowPlaying");

        Assert.Equal(0f, panel.canvasGroup.Alpha);
        Assert.False(panel.canvasGroup.BlocksInput);
        Assert.False(panel.canvasGroup.Interactable);
    }

    [Fact]
    public void WithNoMainPlayerHandedOutTheScreenStillPlaysTheChapter()
    {
        // Destroying the player's scene object empties the connector at once, and opening a
        // chapter must then cope with a null controller without logging an error.
        MainPlayer.SceneObject.Destroy();
        Assert.Null(app.Assets.MainPlayerConnector.Controller);

        app.OpenChapter(Cached(0, 0));

        Assert.Equal(PlaybackState.isPlaying, app.Assets.ChapterPlayerConnector.Controller!.PlaybackInfo.playbackState);
        Assert.True(Screen.buttonAddToPlaylist.Interactable);
        Assert.Empty(app.Host.LogLines.Errors);
    }

    [Fact]
    public void OpeningTheScreenLeavesAStoppedMainPlayerStopped()
    {
        app.OpenChapter(Cached(0, 0));

        // Only a playing main player is to be paused; a stopped one must not become paused.
        Assert.Equal(PlaybackState.isStopped, MainPlayer.PlaybackInfo.playbackState);
        Assert.Equal(PlaybackState.isPlaying, app.Assets.ChapterPlayerConnector.Controller!.PlaybackInfo.playbackState);
    }
}
