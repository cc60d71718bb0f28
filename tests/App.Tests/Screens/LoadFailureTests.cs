/*
 * Opens a served chapter in the chapter player while its audio fails, stalls or comes slowly, and
 * checks the labels, the retry button, the playback state and the number of requests. A fault is
 * set on the loopback server before the chapter opens, or the address is changed to one that
 * refuses connections; mending it and clicking retry must then play the chapter. Waits on the
 * network use real time, but the stall is run out in frame time, so the stall limit is lifted for
 * the first and put back for the second.
 */
using Duermevela.Host;
using Duermevela.TestSupport;

/// <summary>
/// The chapter player's now-playing view when the chapter's audio cannot be had: failures and a
/// stall against the loopback server, the retry, and taps on play while the audio is still coming.
/// </summary>
public sealed class LoadFailureTests : ServedChapterTests
{
    private bool RetryShown => View.buttonRetry!.SceneObject.ActiveSelf;

    public enum Failure { NotFound, Refused, HtmlWithOk }

    [Theory]
    [InlineData(Failure.NotFound)]
    [InlineData(Failure.Refused)]
    [InlineData(Failure.HtmlWithOk)]
    public void AFailedDownloadSaysSoWithARetryThatLoadsTheChapterOnceMended(Failure failure)
    {
        string goodUrl = chapter.AudioUrl;
        // A refused connection cannot come from a running server, so this case changes the address
        // and the other two change the answer.
        if (failure == Failure.Refused) chapter.AudioUrl = LoopbackPorts.RefusedUrl("audio/served.mp3");
        else app.Server.Fault(AudioPath, failure == Failure.NotFound ? Fault.NotFound : Fault.Html);
        string failingUrl = chapter.AudioUrl;

        app.OpenChapter(chapter);
        NoStallWhileWaitingInRealTime();
        app.Host.StepUntilReal(() => RetryShown, TimeSpan.FromSeconds(20));

        Assert.Equal(ViewPlaylistPlayer.LoadFailedText, View.txtMusicItemName.Text);
        Assert.Equal(chapter.ChapterName, View.txtChapterName.Text);
        Assert.False(View.downloadProgress!.SceneObject.ActiveSelf);
        Assert.Equal(PlaybackState.isStopped, Player.PlaybackInfo.playbackState);
        var error = Assert.Single(app.Host.LogLines.Errors);
        Assert.StartsWith("Error downloading clip: ", error);
        Assert.Contains(failingUrl, error);
        app.Host.Step(60);
        Assert.Equal(ViewPlaylistPlayer.LoadFailedText, View.txtMusicItemName.Text);

        // Both causes are undone whichever was used, so the retry has a good address and a good
        // answer in all three cases.
        app.Server.Fault(AudioPath, Fault.None);
        chapter.AudioUrl = goodUrl;
        app.Click(View.buttonRetry!);

        Assert.False(RetryShown);
        app.Host.StepUntilReal(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying, TimeSpan.FromSeconds(20));
        Assert.Equal(app.FirstItem.ItemName, View.txtMusicItemName.Text);
        Assert.False(RetryShown);
    }

    [Fact]
    public void AStalledDownloadOffersARetryWhileItWaitsAndTheRetryStartsAfresh()
    {
        app.Server.Fault(AudioPath, Fault.Stall);
        app.OpenChapter(chapter);
        // Kept before the helper below is called, because the test puts the value back at the
        // point where the stall has to count.
        float stallSeconds = View.stallSeconds;
        NoStallWhileWaitingInRealTime();
        // The first piece of the body arrives and starts to play, then nothing more comes.
        app.Host.StepUntilReal(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);
        app.Host.Step(10);
        Assert.Equal(1, app.Server.RequestCount(AudioPath));
        Assert.True(chapter.ChapterClip!.IsStreaming);
        View.stallSeconds = stallSeconds;

        // Frame time from here: the frames run the stall out.
        app.Host.Step((int)((stallSeconds - 1) * 60));
        // One second short of the limit there is no retry yet; the next wait allows two seconds of
        // frames, so the button has to appear close to the limit.
        Assert.False(RetryShown);
        app.Host.StepUntil(() => RetryShown, maxFrames: 2 * 60);
        Assert.Equal(ViewPlaylistPlayer.StalledText, View.txtMusicItemName.Text);

        app.Server.Fault(AudioPath, Fault.None);
        NoStallWhileWaitingInRealTime();
        app.Click(View.buttonRetry!);
        app.Host.StepUntilReal(() => chapter.ChapterClip is { IsStreaming: false }, TimeSpan.FromSeconds(20));

        // The retry makes a second request and the stalled first one is dropped, which the abort
        // count confirms just below.
        Assert.Equal(2, app.Server.RequestCount(AudioPath));
        app.Host.StepUntilReal(() => app.Server.AbortedCount(AudioPath) == 1 && Player.PlaybackInfo.playbackState == PlaybackState.isPlaying);
        Assert.Equal(5f, chapter.ChapterClip!.Length, 0.2f);
        Assert.False(RetryShown);
        Assert.Equal(app.FirstItem.ItemName, View.txtMusicItemName.Text);
    }

    [Fact]
    public void PlayPressedAgainWhileTheChapterLoadsKeepsTheDownloadUnderWay()
    {
        app.Server.Fault(AudioPath, Fault.Slow);
        app.OpenChapter(chapter);
        NoStallWhileWaitingInRealTime();
        Assert.Equal(PlaybackState.isLoading, Player.PlaybackInfo.playbackState);

        Player.TogglePlay();
        Player.Next(); // one entry: next is the same chapter
        Player.Play(0);
        Player.Play();
        // None of the four calls may leave the loading state or start over, hence one request and
        // no abort at the end.
        Assert.Equal(PlaybackState.isLoading, Player.PlaybackInfo.playbackState);
        app.Host.StepUntilReal(() => chapter.ChapterClip is { IsStreaming: false }, TimeSpan.FromSeconds(20));

        app.Host.StepUntil(() => Player.PlaybackInfo.playbackState == PlaybackState.isPlaying, maxFrames: 5);
        Assert.Equal(1, app.Server.RequestCount(AudioPath));
        Assert.Equal(0, app.Server.AbortedCount(AudioPath));
        Assert.Same(chapter, Player.PlaybackInfo.chapterData);
    }
}
