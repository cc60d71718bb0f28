/*
 * Follows a track change from the Play call to the first sound, through the cases where it loads,
 * fails, is stopped or is replaced by another. A chapter readied with Preload plays inside the
 * call, while others are fetched from the rig's server and finish over later frames. StepUntilReal
 * steps the host until a condition set off by that download holds, and a few plain steps
 * afterwards let a late or abandoned change show itself. The server's faults and request counts
 * show what was really fetched.
 */
using Duermevela.Host;
using Duermevela.Host.Logging;
using Duermevela.TestSupport;

public class TrackChangeTests
{
    [Fact]
    public async Task CachedChapterStartsWithinThePlayCall()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(2);
        var events = new PlayerEventLog(rig.Player);

        rig.Player.Play(0);

        // No LoadingStarted comes between the two events, which tells this path from the one that
        // downloads.
        Assert.Equal(["TrackChanged", "PlayerPlayed"], events.Names);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.Same(rig.Chapters[0], rig.Info.chapterData);
        Assert.Same(rig.Chapters[0].ChapterClip, rig.Audio.Clip);
        Assert.True(rig.Audio.IsPlaying);
        Assert.Equal(0f, rig.Audio.Time);
    }

    [Fact]
    public async Task UncachedChapterLoadsThenPlaysOnTheFrameAfterItsClipArrives()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Queue(2);
        var events = new PlayerEventLog(rig.Player);

        rig.Player.Play(1);

        Assert.Equal(["TrackChanged", "LoadingStarted"], events.Names);
        Assert.Equal(PlaybackState.isLoading, rig.Info.playbackState);
        Assert.Equal(1, rig.Info.currentIndex);
        var chapter = rig.Chapters[1];
        rig.Host.StepUntilReal(() => !chapter.ChapterClip.IsNone());
        // The arrival of the clip does not start it: the state is still isLoading here, and the
        // change completes in the single step below.
        Assert.Equal(PlaybackState.isLoading, rig.Info.playbackState);

        rig.Host.Step();

        // How many frames the download takes varies from run to run, so the per-frame events are
        // left out of the comparison.
        Assert.Equal(["TrackChanged", "LoadingStarted", "PlayerPlayed"], events.WithoutFrames);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.Same(chapter.ChapterClip, rig.Audio.Clip);
        Assert.True(rig.Audio.IsPlaying);
    }

    [Fact]
    public async Task SecondPlayAbandonsTheFirstDownload()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Server.Fault(PlayerRig.ClipFiles[0], Fault.Slow);
        rig.Queue(2);

        rig.Player.Play(0);
        // Waits until the server has seen the request, so that the second Play interrupts a
        // download under way and not one that has yet to begin.
        rig.Host.StepUntilReal(() => rig.Server.RequestCount(PlayerRig.ClipFiles[0]) == 1);
        rig.Player.Play(1);
        rig.Host.StepUntilReal(() => rig.Info.playbackState == PlaybackState.isPlaying);
        // The slow body was still coming when the loader gave it up.
        rig.Host.StepUntilReal(() => rig.Server.AbortedCount(PlayerRig.ClipFiles[0]) == 1);
        // Extra frames in which the abandoned change could still replace the new track.
        rig.Host.Step(5);

        Assert.Same(rig.Chapters[1], rig.Info.chapterData);
        Assert.Same(rig.Chapters[1].ChapterClip, rig.Audio.Clip);
        Assert.True(rig.Chapters[0].ChapterClip.IsNone());
    }

    [Fact]
    public async Task AFailedDownloadStopsThePlayerWithOneFailureNoticeAndTogglePlayDownloadsAfresh()
    {
        await using var rig = await PlayerRig.StartAsync();
        var file = PlayerRig.ClipFiles[0];
        rig.Server.Fault(file, Fault.NotFound);
        rig.Queue(1);
        int failures = 0;
        rig.Player.LoadingFailed += () => failures++;

        rig.Player.Play(0);
        rig.Host.StepUntilReal(() => rig.Host.LogLines.Lines.Any(l => l.Level == LogLevel.Error));
        // The error line marks the end of the download; the frames after it let the player react,
        // and would expose a second failure notice.
        rig.Host.Step(3);

        Assert.Equal(PlaybackState.isStopped, rig.Info.playbackState);
        Assert.Equal(1, failures);
        Assert.StartsWith("Error downloading clip: ", rig.Host.LogLines.Lines.Single(l => l.Level == LogLevel.Error).Text);

        rig.Server.Fault(file, Fault.None);
        rig.Player.TogglePlay();
        rig.Host.StepUntilReal(() => rig.Info.playbackState == PlaybackState.isPlaying);

        // One failed request and one from TogglePlay: the player does not retry by itself, and a
        // failure is not remembered as a result.
        Assert.Equal(2, rig.Server.RequestCount(file));
        Assert.True(rig.Audio.IsPlaying);
    }

    [Fact]
    public async Task StopWhileDownloadingEndsTheChangeUnplayedButTheChapterKeepsItsClip()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Queue(1);
        var events = new PlayerEventLog(rig.Player);

        rig.Player.Play(0);
        rig.Player.Stop();
        // Stop gives up the playing but not the download, so the clip still reaches the chapter. A
        // second Play to another entry, by contrast, aborts the transfer.
        rig.Host.StepUntilReal(() => !rig.Chapters[0].ChapterClip.IsNone());
        rig.Host.Step(3);

        Assert.Equal(PlaybackState.isStopped, rig.Info.playbackState);
        Assert.DoesNotContain("PlayerPlayed", events.Names);
        Assert.False(rig.Audio.IsPlaying);
    }

    [Fact]
    public async Task PlayingAPositionOutOfRangeChangesNothingAndAbandonsTheWaitingChange()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Queue(1);
        rig.Player.Play(0);
        var events = new PlayerEventLog(rig.Player);

        // The queue has one entry, so position 5 is refused without an event. The call still
        // cancels the waiting change: chapter 0 gets its clip, but nobody hands it to the audio
        // player and the state stays at isLoading.
        rig.Player.Play(5);
        rig.Host.StepUntilReal(() => !rig.Chapters[0].ChapterClip.IsNone());
        rig.Host.Step(3);

        Assert.Empty(events.Names);
        Assert.Equal(PlaybackState.isLoading, rig.Info.playbackState);
        Assert.True(rig.Audio.Clip.IsNone());
    }

    [Fact]
    public async Task EntryMissingFromTheCatalogueSilencesTheOldTrackAndMovesOnNextFrame()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0, 1);
        rig.Queue(2);
        var missing = new PlaylistItem("00000000-0000-0000-0000-000000000000", false);
        // The queue is now chapter 0, the missing entry, chapter 1, which puts chapter 1 at
        // position 2.
        rig.Playlist.Items.Insert(1, missing);
        rig.Player.Play(0);

        rig.Player.Play(1);

        Assert.False(rig.Audio.IsPlaying);
        Assert.Equal(1, rig.Info.currentIndex);
        Assert.Same(missing, rig.Info.playlistItem);
        // Index and entry already point at the missing one while chapterData is still the old
        // chapter, so for this one frame the record mixes two tracks.
        Assert.Same(rig.Chapters[0], rig.Info.chapterData);

        rig.Host.Step();

        Assert.Equal(2, rig.Info.currentIndex);
        Assert.Same(rig.Chapters[1], rig.Info.chapterData);
        Assert.True(rig.Audio.IsPlaying);
    }

    [Fact]
    public async Task TrackChangeStartedByATrackChangedListenerWinsOverTheOneThatRaisedIt()
    {
        await using var rig = await PlayerRig.StartAsync();
        // Chapter 0 is left uncached on purpose: if its change went on after the redirect,
        // LoadingStarted would appear in the log.
        rig.Preload(1);
        rig.Queue(2);
        var events = new PlayerEventLog(rig.Player);
        bool redirected = false;
        rig.Player.TrackChanged += () =>
        {
            // Attaching the handler calls it at once, before chapter 0 is current, and the second
            // test lets that call pass. The flag is set before Play(1) because that call raises
            // TrackChanged again from inside this handler.
            if (redirected || rig.Info.chapterData != rig.Chapters[0]) return;
            redirected = true;
            rig.Player.Play(1);
        };

        rig.Player.Play(0);
        rig.Host.Step(10);

        // The abandoned change neither downloads its chapter nor plays again.
        Assert.Equal(["TrackChanged", "TrackChanged", "PlayerPlayed"], events.WithoutFrames);
        Assert.Same(rig.Chapters[1], rig.Info.chapterData);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.Same(rig.Chapters[1].ChapterClip, rig.Audio.Clip);
    }
}
