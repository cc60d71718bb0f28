/*
 * Builds a small scene with a chapter player and the full now-playing view, and checks how the
 * view follows the player's events, its clock and the user's input. The scene is registered at
 * start-up but built when a test opens it, so withBackground has to be set before Open. Tests with
 * an assigned clip run without a download; the one without follows the loading step by step.
 * Opening does not start playback, which leaves room to subscribe before Play.
 */
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

/// <summary>
/// The chapter player scene's full now-playing view, bound to a chapter player, in a scene of its
/// own so that a test can listen to the player before it plays. Audio comes over loopback HTTP.
/// </summary>
public sealed class NowPlayingViewTests : IAsyncLifetime
{
    private const string ProbeScene = "NowPlayingProbe";
    private ScreensApp app = null!;
    private bool withBackground = true;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Host.Engine.Scenes.Register(ProbeScene, scene =>
        {
            PlaybackRig.Player(scene, "Player", app.Assets.ChapterPlayerConnector, app.ChapterPlaylist, persistent: false);
            var canvas = ScreenParts.Canvas(scene);
            var background = withBackground ? ChapterPlayerScene.Background(canvas) : null;
            ChapterPlayerScene.NowPlaying(canvas, app.Assets, NightIcons.Of(scene.Engine), background);
        });
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private MusicPlaylistPlayer Player => app.Assets.ChapterPlayerConnector.Controller!;

    private ViewPlaylistPlayer View => app.Find<ViewPlaylistPlayer>();

    private MusicChapterData QueueFirstChapter()
    {
        var chapter = app.FirstItem.Chapters[0];
        app.ChapterPlaylist.AddToQueueAndNotify(chapter);
        return chapter;
    }

    /// <summary>
    /// A copy of the three texts at the moment of the call, so an event handler can record what the
    /// view showed just then.
    /// </summary>
    private (string Item, string Chapter, string Total) Labels() =>
        (View.txtMusicItemName.Text, View.txtChapterName.Text, View.txtTotalTime.Text);

    [Fact]
    public void AnUncachedChapterShowsItsNameThenLoadingThenItsOwnerAndLength()
    {
        var chapter = QueueFirstChapter();
        app.Open(ProbeScene);
        var seen = new List<(string Event, (string, string, string) Labels)>();
        var progress = new List<float>();
        bool first = true;
        // Handlers run in the order they were added, so this one, added after the scene is open,
        // sees the labels as the view's earlier handlers left them. The first track change is
        // skipped; recording starts with the second, where ClipLoaded is subscribed too.
        Player.TrackChanged += () =>
        {
            if (first) { first = false; return; }
            seen.Add(("TrackChanged", Labels()));
            chapter.ClipLoaded += (_, _) => seen.Add(("ClipLoaded", Labels()));
        };
        Player.LoadingStarted += () => seen.Add(("LoadingStarted", Labels()));
        Player.loader!.DownloadUpdated += progress.Add;

        Player.Play(0);

        // Checked before any frame is stepped: Play itself shows the download progress, and the
        // slider's maximum is 1 while the length is unknown.
        Assert.True(View.downloadProgress!.SceneObject.ActiveSelf);
        Assert.Equal(1f, View.sliderTime.MaxValue);
        app.Host.StepUntilReal(() => seen.Count == 3, TimeSpan.FromSeconds(30));

        string owner = app.FirstItem.ItemName;
        string length = ViewPlaylistPlayer.TimeText(chapter.ChapterClip!.Length);
        Assert.Equal(
        [
            ("TrackChanged", (owner, chapter.ChapterName, "00:00")),
            ("LoadingStarted", ("LOADING", "", "00:00")),
            ("ClipLoaded", (owner, chapter.ChapterName, length)),
        ], seen);
        Assert.Equal(chapter.ChapterClip.Length, View.sliderTime.MaxValue);
        Assert.False(View.downloadProgress.SceneObject.ActiveSelf);
        // The clip plays while the rest of it streams in, and the download reports its way to the end.
        app.Host.StepUntilReal(() => progress.Count > 0 && progress[^1] == 1f, TimeSpan.FromSeconds(30));
        // Every byte is there a moment before the whole clip has been checked and handed over.
        app.Host.StepUntilReal(() => !chapter.ChapterClip.IsStreaming, TimeSpan.FromSeconds(10));
        // Equal to its own sorted copy, so the reported progress never goes back.
        Assert.Equal(progress.Order(), progress);

        // However many frames the download took, the clip has played on and the view follows it.
        app.Host.Step(70);
        // Seventy frames at 60 a second are about 1.17 seconds, so the clock has passed 1 even if
        // the clip had only just begun.
        Assert.Equal(PlaybackState.isPlaying, Player.PlaybackInfo.playbackState);
        Assert.True(Player.PlaybackInfo.currentTime >= 1f);
        Assert.Equal(ViewPlaylistPlayer.TimeText(Player.PlaybackInfo.currentTime), View.txtCurrentTime.Text);
        Assert.Equal(Player.PlaybackInfo.currentTime, View.sliderTime.Value);
    }

    [Fact]
    public void ACachedChapterFillsInItsLengthAndShowsTheViewWithinTheTrackChange()
    {
        var chapter = QueueFirstChapter();
        chapter.AssignClip(TestClips.Make("cached"));
        app.Open(ProbeScene);
        // Hidden by hand, so that the alpha of 1 at the end shows the track change brought the
        // view back.
        View.canvasGroup.Alpha = 0;

        Player.Play(0);

        Assert.Equal(ViewPlaylistPlayer.TimeText(chapter.ChapterClip!.Length), View.txtTotalTime.Text);
        Assert.Equal(app.FirstItem.ItemName, View.txtMusicItemName.Text);
        // Input is on at once, while the alpha is given 30 frames to rise.
        Assert.True(View.canvasGroup.Interactable);
        app.Host.Step(30);
        Assert.Equal(1f, View.canvasGroup.Alpha);
    }

    [Fact]
    public void MovingTheScrubBarFromCodeNeverSeeksButTheUsersDragDoes()
    {
        var chapter = QueueFirstChapter();
        chapter.AssignClip(TestClips.Make("cached"));
        app.Open(ProbeScene);
        Player.Play(0);
        app.Host.Step(10);
        int seeks = 0;
        // Subscribed once playback is running, so what the start raises is not counted. From here
        // a change stands for a seek.
        Player.PlayerChanged += () => seeks++;

        app.Host.Step(30);
        Assert.Equal(0, seeks);

        var track = View.sliderTime.Rect.WorldRect;
        // A click three quarters along the bar must land near 0.75 of the length; the range of 0.7
        // to 0.8 leaves some room.
        app.Host.Input.Click(new System.Numerics.Vector2(track.X + track.Width * 0.75f, track.Center.Y));
        Assert.Equal(1, seeks);
        Assert.InRange(Player.PlaybackInfo.currentTime, chapter.ChapterClip!.Length * 0.7f, chapter.ChapterClip.Length * 0.8f);
    }

    [Fact]
    public void TheRepeatButtonFlipsTheCurrentEntrysLoopAndDoesNothingWithoutOne()
    {
        var chapter = QueueFirstChapter();
        chapter.AssignClip(TestClips.Make("cached"));
        app.Open(ProbeScene);
        var loop = View.buttonLoop;
        var tintBefore = loop.Image!.Color;

        // Nothing has played yet, so there is no current entry and the click must leave the tint
        // alone.
        app.Host.Input.Click(loop);
        Assert.Equal(tintBefore, loop.Image.Color);

        Player.Play(0);
        app.Host.Input.Click(loop);
        var entry = Player.PlaybackInfo.playlistItem!;
        Assert.True(entry.Loop);
        Assert.Equal(View.m_ReplayButtonCOlor_On.ToColorF(), loop.Image.Color);

        app.Host.Input.Click(loop);
        Assert.False(entry.Loop);
        Assert.Equal(View.m_ReplayButtonColor_Off.ToColorF(), loop.Image.Color);
    }

    [Fact]
    public void WithoutABackgroundViewEachTrackChangeWarnsOnceAndTheViewStillWorks()
    {
        withBackground = false;
        var chapter = QueueFirstChapter();
        chapter.AssignClip(TestClips.Make("cached"));
        app.Open(ProbeScene);

        Player.Play(0);
        // The queue has one entry, so Next comes back to the same chapter and still counts as a
        // track change, which makes two warnings.
        Player.Next();

        Assert.Equal(2, app.Host.LogLines.Lines.Count(l => l.Text == "Warning album image wont be set as m_AlbumImage == null"));
        Assert.Equal(chapter.ChapterName, View.txtChapterName.Text);
    }
}
