/*
 * Sends keys through the headless host's input and checks their effect on the two playlist
 * players, the focus and the active scene. A fresh app is opened on the stories before each test.
 * Most tests then queue a chapter on the main player or open another in the chapter player over
 * it, since which player a key reaches depends on what is open. Press is the shared step: one key,
 * then two frames, after which the asserts read the result.
 */
using Duermevela.Host.Ui;

/// <summary>The window's keys on the headless host, through the real key dispatch.</summary>
public sealed class KeyboardShortcutsTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// Read from the connector at each use, so a controller replaced by a scene load is picked up.
    /// </summary>
    private MusicPlaylistPlayer MainPlayer => app.Assets.MainPlayerConnector.Controller!;

    private MusicPlaylistPlayer ChapterPlayer => app.Assets.ChapterPlayerConnector.Controller!;

    private MusicChapterData Cached(int item, int chapter) => app.CachedChapter(item, chapter);

    private void Press(UiKey key)
    {
        app.Host.Input.Key(key);
        app.Host.Step(2);
    }

    // The chapter player open on a chapter, playing, with the main player paused behind it.
    private void OpenChapterOverPlayingMainPlayer()
    {
        // The two players get different chapters, 0 and 1 of item 0. The closing assert makes sure
        // the chapter player is playing, the state from which the callers count their toggles and
        // seeks.
        app.MainPlaylist.AddToQueueAndNotify(Cached(0, 0));
        MainPlayer.Play(0);
        app.OpenChapter(Cached(0, 1));
        Assert.Equal(PlaybackState.isPlaying, ChapterPlayer.PlaybackInfo.playbackState);
    }

    public static TheoryData<UiKey, string> PlayPauseKeys => new()
    {
        { UiKey.Space, "Close" },
        { UiKey.Space, "AddToPlaylist" },
        { UiKey.Space, "Play" },
        { UiKey.MediaPlayPause, "Close" },
    };

    [Theory]
    [MemberData(nameof(PlayPauseKeys))]
    public void PlayPauseActsOnTheHeardPlayerWhateverButtonHasTheFocus(UiKey key, string focused)
    {
        OpenChapterOverPlayingMainPlayer();
        app.Host.Engine.Ui.SetFocus(app.Find<Button>(focused));

        // The first press must pause and the second resume. Had Space also pressed the focused
        // button, Close would have left the screen.
        Press(key);
        Assert.Equal(PlaybackState.isPaused, ChapterPlayer.PlaybackInfo.playbackState);
        Press(key);
        Assert.Equal(PlaybackState.isPlaying, ChapterPlayer.PlaybackInfo.playbackState);

        // The focused button was not pressed: the screen is still open and the main player still paused.
        Assert.Equal(SceneNames.ChapterPlayer, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal(PlaybackState.isPaused, MainPlayer.PlaybackInfo.playbackState);
        Assert.Same(app.Find<Button>(focused), app.Host.Engine.Ui.Focused);
    }

    [Fact]
    public void SpaceOnAScreenWithoutTheChapterPlayerPausesTheMainPlayer()
    {
        app.MainPlaylist.AddToQueueAndNotify(Cached(1, 0));
        MainPlayer.Play(0);
        app.Host.Step();

        Press(UiKey.Space);

        Assert.Equal(PlaybackState.isPaused, MainPlayer.PlaybackInfo.playbackState);
    }

    [Fact]
    public void ArrowsSeekByTheConnectorsStepsAndTheDesktopHearsOfTheSeek()
    {
        // The steps differ on purpose: right then left ends at start + 1.5 - 1 = start + 0.5. With
        // the two swapped it would end at start - 0.5.
        app.Assets.ChapterPlayerConnector.ForwardSeconds = 1.5f;
        app.Assets.ChapterPlayerConnector.RewindSeconds = 1f;
        OpenChapterOverPlayingMainPlayer();
        var audio = ChapterPlayer.audioSource!;
        var seeks = new List<long>();
        app.Host.Engine.Device.MediaSession.Seeked += seeks.Add;
        // Paused so that seeks alone move the audio time; while playing, the two frames of each
        // Press would add to it.
        ChapterPlayer.Pause();

        float start = audio.Time;
        Press(UiKey.Right);
        Assert.Equal(start + 1.5f, audio.Time, 0.03f);
        Press(UiKey.Left);
        Assert.Equal(start + 0.5f, audio.Time, 0.03f);

        Assert.Equal(2, seeks.Count);
        // The session reports microseconds and the audio time is in seconds, hence the factor 1e6;
        // the tolerance of 30,000 is 0.03 s.
        Assert.Equal(audio.Time * 1e6, seeks[^1], 30_000.0);
    }

    [Fact]
    public void AFocusedSliderKeepsItsArrowsAndEnterStillPressesTheFocusedButton()
    {
        app.Assets.ChapterPlayerConnector.ForwardSeconds = 1.5f;
        OpenChapterOverPlayingMainPlayer();
        ChapterPlayer.Pause();
        var scrub = app.Find<ViewPlaylistPlayer>("NowPlaying").sliderTime;
        app.Host.Engine.Ui.SetFocus(scrub);
        var audio = ChapterPlayer.audioSource!;
        float before = audio.Time;

        // At a twentieth of the chapter, the accepted 0.05 to 0.4 s fits chapters of 1 to 8 s, and
        // stays well under the 1.5 s a seek would give.
        Press(UiKey.Right);
        // The slider moved by its own step (a twentieth of the chapter), not by the 1.5 s seek step.
        Assert.InRange(audio.Time - before, 0.05f, 0.4f);

        app.Host.Engine.Ui.SetFocus(app.Find<Button>("Close"));
        Press(UiKey.Enter);
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void EscapeClosesTheChapterPlayerThenGoesBackDownTheStack()
    {
        // Timer is loaded through the stack, which leaves Stories beneath it, and the chapter
        // player then opens over Timer. Two Escapes therefore unwind to Timer, then to Stories.
        app.Assets.NavigationStack.LoadScene(SceneNames.Timer);
        app.Host.Step(2);
        OpenChapterOverPlayingMainPlayer();

        Press(UiKey.Escape);
        Assert.Equal(SceneNames.Timer, app.Host.Engine.Scenes.ActiveName);
        Press(UiKey.Escape);
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);

        // With nowhere to go back to, Escape only drops the focus.
        app.Host.Engine.Ui.SetFocus(app.Find<Button>("AddItem"));
        Press(UiKey.Escape);
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
        Assert.Null(app.Host.Engine.Ui.Focused);
    }

    [Fact]
    public void WithNothingToSeekTheArrowsStillMoveTheFocus()
    {
        var first = app.Find<Button>("AddItem");
        app.Host.Engine.Ui.SetFocus(first);

        Press(UiKey.Right);

        // Both asserts are needed: a lost focus is null, which also counts as not the same as the
        // first button.
        Assert.NotNull(app.Host.Engine.Ui.Focused);
        Assert.NotSame(first, app.Host.Engine.Ui.Focused);
    }

    [Fact]
    public void TheStoriesSceneLoadedAgainKeepsOneSetOfShortcuts()
    {
        app.MainPlaylist.AddToQueueAndNotify(Cached(1, 0));
        MainPlayer.Play(0);
        app.Open(SceneNames.Timer);
        app.Open(SceneNames.Stories);
        // Counting the setup, Stories has now been loaded three times. Three copies of the
        // shortcuts would toggle three times and still end paused, so the component counts below
        // are checked as well as the playback state.
        app.Open(SceneNames.Stories);

        // Two copies would each toggle once and leave the player playing.
        Press(UiKey.Space);

        Assert.Equal(PlaybackState.isPaused, MainPlayer.PlaybackInfo.playbackState);
        Assert.Single(app.Host.Engine.FindComponents<KeyboardShortcuts>());
        Assert.Single(app.Host.Engine.FindComponents<DesktopMediaControls>());
    }
}
