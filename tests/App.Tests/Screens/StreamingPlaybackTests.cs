/*
 * Plays a throttled chapter over real HTTP and checks the player while part of the file is still
 * missing: at the start, on a seek past the received part, on a pause during that wait, and on
 * leaving the chapter. A test sets the throttle before Open, since opening the player starts the
 * download. Waits then run frames against real time until the player or the server reaches the
 * expected state.
 */
using Duermevela.Host;
using Duermevela.TestSupport;

/// <summary>The chapter player on audio that arrives slowly: it plays while the rest streams in.</summary>
public sealed class StreamingPlaybackTests : ServedChapterTests
{
    /// <summary>
    /// The queue is cleared first, so the chapters given are all of it and the first one plays. The
    /// stall limit is lifted last because the view can be found only once the scene has started.
    /// </summary>
    private void Open(params MusicChapterData[] chapters)
    {
        app.ChapterPlaylist.ClearPlaylist();
        foreach (var c in chapters) app.ChapterPlaylist.AddToQueueAndNotify(c);
        app.Assets.NavigationStack.LoadScene(SceneNames.ChapterPlayer);
        app.Host.Step(2);
        NoStallWhileWaitingInRealTime();
    }

    private void WaitUntil(Func<bool> condition) => app.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void TheChapterPlaysWhileItsAudioIsStillArriving()
    {
        app.Server.Throttle(AudioPath, 8_000);
        Open(chapter);

        WaitUntil(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);

        // Holds only while the throttle is slow enough to leave part of the file outstanding when
        // playback begins.
        Assert.True(chapter.ChapterClip!.IsStreaming, "playing before the whole file is in");
        Assert.True(Player.audioSource!.IsPlaying);
        WaitUntil(() => Player.audioSource.Time > 0.5f);
        Assert.True(chapter.ChapterClip.IsStreaming);
        Assert.Equal(app.FirstItem.ItemName, View.txtMusicItemName.Text);
    }

    [Fact]
    public void ASeekBeyondWhatHasArrivedWaitsWithTheProgressShownThenPlaysFromThere()
    {
        app.Server.Throttle(AudioPath, 16_000);
        Open(chapter);
        WaitUntil(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);

        Player.SetTime(4f);

        // No frame is stepped after SetTime, so the switch to loading has to happen within the
        // call.
        Assert.Equal(PlaybackState.isLoading, Player.PlaybackInfo.playbackState);
        Assert.False(Player.audioSource!.IsPlaying);
        Assert.True(View.downloadProgress!.SceneObject.ActiveSelf);
        Assert.Equal(chapter.ChapterName, View.txtChapterName.Text);
        Assert.Equal(1f, View.canvasGroup.Alpha);
        float shownAtStart = View.downloadProgress.Value;
        WaitUntil(() => View.downloadProgress.Value > shownAtStart);

        WaitUntil(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);
        // The upper bound leaves room for frames played before the wait notices the state.
        Assert.InRange(Player.audioSource.Time, 3.9f, 4.5f);
        // Progress times length is the seconds received: of a 5 s clip, 0.8 must be in to reach 4
        // s.
        Assert.True(Player.loader!.Progress * chapter.ChapterClip!.Length >= 4f);
        Assert.False(View.downloadProgress.SceneObject.ActiveSelf);
        Assert.Equal(app.FirstItem.ItemName, View.txtMusicItemName.Text);
    }

    [Fact]
    public void PausePressedWhileASeekWaitsEndsTheWaitPausedWhereTheTrackWas()
    {
        app.Server.Throttle(AudioPath, 8_000);
        Open(chapter);
        WaitUntil(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);
        // Taken before the seek, since a cancelled seek must leave the track here and not at 4.5.
        float before = Player.audioSource!.Time;

        Player.SetTime(4.5f);
        app.Click(View.buttonPlay);

        Assert.Equal(PlaybackState.isPaused, Player.PlaybackInfo.playbackState);
        Assert.Equal(View.playSprite, View.buttonPlay.Image!.Picture);
        // Once the whole file is in, 4.5 s can be played, so a seek that was still pending would
        // show itself now.
        WaitUntil(() => chapter.ChapterClip is { IsStreaming: false });
        app.Host.Step(10);
        Assert.Equal(PlaybackState.isPaused, Player.PlaybackInfo.playbackState);
        Assert.InRange(Player.audioSource.Time, before, before + 0.2f);

        app.Click(View.buttonPlay);
        Assert.Equal(PlaybackState.isPlaying, Player.PlaybackInfo.playbackState);
    }

    [Fact]
    public void LeavingAChapterBeforeItsAudioIsInDropsThePartAndTheNextPlayFetchesItWhole()
    {
        // The other chapter downloads too, so the loader gives up the first one's download.
        var other = app.FirstItem.Chapters[1];
        app.Server.Throttle(AudioPath, 8_000);
        Open(chapter, other);
        WaitUntil(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);

        Player.Next();

        Assert.Same(other, Player.PlaybackInfo.chapterData);
        Assert.True(chapter.ChapterClip.IsNone());
        // The server notices the dropped connection in its own time, so this is waited for and not
        // asserted at once.
        WaitUntil(() => app.Server.AbortedCount(AudioPath) == 1);

        app.Server.Throttle(AudioPath, 1_000_000);
        Player.Prev();
        WaitUntil(() => chapter.ChapterClip is { IsStreaming: false } && Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);
        // One request was aborted and one ran to the end; the length below shows that the second
        // brought the full five seconds.
        Assert.Equal(2, app.Server.RequestCount(AudioPath));
        Assert.Equal(5f, chapter.ChapterClip!.Length, 0.2f);
    }
}
