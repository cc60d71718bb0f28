/*
 * Checks how a player behaves as its queue plays, loops, pauses, seeks and loses entries, run
 * frame by frame on a headless host. Each test starts its own PlayerRig, readies clips with
 * Preload, fills the queue with Queue, then drives the player through its own calls or through
 * host steps. Where a PlayerEventLog is used, it is attached after the set-up, so the asserted
 * lists hold only what the tested action raised. Results are read from rig.Info, the player's
 * record, and from rig.Audio, the sound itself; the two can differ, as when a finished track is
 * still recorded as playing.
 */
using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;

public class PlaylistPlayerTests
{
    /// <summary>
    /// A fresh record already has index 0 although nothing plays, so TogglePlay can start entry 0
    /// without an earlier Play(0).
    /// </summary>
    [Fact]
    public async Task FreshPlayerIsStoppedAndTogglePlayPlaysTheFirstEntry()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(3);

        Assert.Equal(PlaybackState.isStopped, rig.Info.playbackState);
        Assert.Equal(0, rig.Info.currentIndex);

        rig.Player.TogglePlay();

        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.Same(rig.Chapters[0], rig.Info.chapterData);
    }

    [Fact]
    public async Task EndOfTheLastOfThreeEntriesWrapsAroundToTheFirst()
    {
        await using var rig = await PlayerRig.StartAsync();
        // With the clips preloaded, the move from index 2 to 0 needs no download and completes in
        // the frame that ends the track.
        rig.Preload(0, 1, 2);
        rig.Queue(3);
        rig.Player.Play(2);
        var events = new PlayerEventLog(rig.Player);

        rig.PlayToEnd(() => rig.Info.currentIndex == 0);

        Assert.Same(rig.Chapters[0], rig.Info.chapterData);
        Assert.Same(rig.Chapters[0].ChapterClip, rig.Audio.Clip);
        Assert.True(rig.Audio.IsPlaying);
        // One PlayerChanged for the whole run shows that it marks the move to another track and is
        // not raised by ordinary playing frames.
        Assert.Equal(1, events.Count("PlayerChanged"));
        // The frame that moved on reports the new track after the move.
        Assert.Equal(["TrackChanged", "PlayerPlayed", "PlayerChanged", "PlaybackChanged"], events.Names.TakeLast(4));
    }

    [Fact]
    public async Task LoopingEntryRepeatsInTheAudioStreamWithoutStoppingOrAGap()
    {
        await using var rig = await PlayerRig.StartAsync();
        // Entry 1 is ready too, so a loop that failed would move on to it and show up as
        // TrackChanged.
        rig.Preload(0, 1);
        rig.Queue(2);
        rig.Player.Play(0);
        // The flag is written after Play, so it must take effect on a track that is already
        // running.
        rig.Playlist.GetItem(0)!.Loop = true;
        var clip = rig.Audio.Clip!;
        var capture = rig.Host.AudioDevice.Capture(rig.Audio);
        var events = new PlayerEventLog(rig.Player);
        // Half a second more than the clip's length, rounded up to whole frames: a repeat without
        // delay then stands near 0.5 s in its second pass, inside the 0.3 to 0.6 asserted below.
        int frames = (int)Math.Ceiling((clip.Length + 0.5f) / HeadlessHost.DefaultFrameTime);

        for (int i = 0; i < frames; i++)
        {
            rig.Host.Step();
            Assert.True(rig.Audio.IsPlaying, $"the audio player stopped at frame {i}");
        }

        Assert.DoesNotContain("TrackChanged", events.Names);
        Assert.DoesNotContain("PlayerPlayed", events.Names);
        Assert.Equal(0, rig.Info.currentIndex);
        Assert.Same(clip, rig.Audio.Clip);
        Assert.InRange(rig.Audio.Time, 0.3f, 0.6f);
        // What was heard is the clip's end followed at once by its start.
        var whole = PlayedOnce(clip);
        Assert.Equal(clip.SampleFrames, whole.Length);
        var heard = capture.Samples;
        // Finds the clip position where the capture began. The track has played one full pass plus
        // Time, and heard holds the last part of that. With 1000 frames in the clip, 1400 samples
        // heard and Time at frame 500, start is 1000 - 1400 + 500 = 100; the modulo then carries
        // the comparison over the seam back to sample 0.
        long start = clip.SampleFrames - heard.Length + (long)Math.Round(rig.Audio.Time * (double)clip.SampleRate);
        for (int i = 0; i < heard.Length; i++) Assert.Equal(whole[(start + i) % whole.Length], heard[i], 1e-6f);
    }

    /// <summary>Every sample of a mono clip, as a player on a host of its own plays it once.</summary>
    private static float[] PlayedOnce(AudioClip clip)
    {
        // A separate host keeps the reference playback from advancing the rig's frames or mixing
        // into its capture.
        using var host = new HeadlessHost();
        var player = host.Engine.CreateObject("reference").AddComponent<AudioPlayer>(p => p.Clip = clip);
        var capture = host.AudioDevice.Capture(player);
        player.Play();
        // The second argument grows with the clip, so longer clips get more room to finish: 5
        // seconds gives 5 * 60 + 10 = 310.
        host.StepUntil(() => !player.IsPlaying, (int)(clip.Length * 60) + 10);
        return capture.Samples;
    }

    [Fact]
    public async Task LoopingEntryRepeatsEvenAfterTheQueueWasCleared()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(1);
        rig.Player.Play(0);
        // The record holds on to the entry object itself, so its Loop flag still counts once
        // ClearPlaylist has emptied the queue.
        rig.Info.playlistItem!.Loop = true;
        rig.Playlist.ClearPlaylist();

        rig.Host.Step((int)Math.Ceiling((rig.Audio.Clip!.Length + 0.5f) / HeadlessHost.DefaultFrameTime));

        Assert.True(rig.Audio.IsPlaying);
        Assert.InRange(rig.Audio.Time, 0.3f, 0.6f);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
    }

    [Fact]
    public async Task ClearingTheQueueLetsTheTrackFinishWithNothingAfter()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(2);
        rig.Player.Play(0);
        rig.Playlist.ClearPlaylist();
        var events = new PlayerEventLog(rig.Player);

        rig.PlayToEnd(() => !rig.Audio.IsPlaying);
        // Ten more frames give the player the chance to start something else or change its record
        // after the sound has ended.
        rig.Host.Step(10);

        // With no entry to follow, the record keeps the finished track and stays at isPlaying
        // although the audio has stopped, so this state alone does not prove that anything is
        // heard.
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.Same(rig.Chapters[0], rig.Info.chapterData);
        Assert.Equal(["PlaybackChanged"], events.Names.Distinct());
    }

    [Fact]
    public async Task PrevFromTheFirstOfThreePlaysTheLast()
    {
        await using var rig = await PlayerRig.StartAsync();
        // Chapter 1 is left without a clip: a Prev that landed there would be loading, not
        // playing.
        rig.Preload(0, 2);
        rig.Queue(3);
        rig.Player.Play(0);

        rig.Player.Prev();

        Assert.Equal(2, rig.Info.currentIndex);
        Assert.Same(rig.Chapters[2], rig.Info.chapterData);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
    }

    [Fact]
    public async Task PlayWhilePlayingRestartsTheTrackAndTogglePlayPauses()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(1);
        rig.Queue(2);
        rig.Player.Play(1);
        // Moves the position well away from 0, so the 0 asserted after Play() can come only from
        // the restart.
        rig.Host.Step(30);
        Assert.True(rig.Audio.Time > 0.3f);
        var events = new PlayerEventLog(rig.Player);

        rig.Player.Play();
        // A restart goes through the same events as a new track, TrackChanged included, though the
        // entry is the same.
        Assert.Equal(["TrackChanged", "PlayerPlayed"], events.Names);
        Assert.Equal(0f, rig.Audio.Time);

        rig.Host.Step(5);
        rig.Player.TogglePlay();
        Assert.Equal(PlaybackState.isPaused, rig.Info.playbackState);
        // The position is taken after the pause and compared 30 frames later, which shows that the
        // pause holds and does not merely change the recorded state.
        float pausedAt = rig.Audio.Time;
        rig.Host.Step(30);
        Assert.Equal(pausedAt, rig.Audio.Time);
        Assert.False(rig.Audio.IsPlaying);
    }

    [Fact]
    public async Task PlayWithTheCurrentChapterIdPausesThenResumes()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(2);
        rig.Player.Play(0);
        var events = new PlayerEventLog(rig.Player);

        // Playing the id of the current chapter works as a toggle. It raises no TrackChanged, and
        // the resume raises PlayerResumed and then PlayerPlayed.
        rig.Player.Play(rig.Chapters[0].Id);
        Assert.Equal(PlaybackState.isPaused, rig.Info.playbackState);
        rig.Player.Play(rig.Chapters[0].Id);

        Assert.Equal(["PlayerPaused", "PlayerResumed", "PlayerPlayed"], events.Names);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.True(rig.Audio.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 10f, 0f, 4.9f)]   // forward past the end stops just inside the 5-second clip
    [InlineData(2f, 0f, 0f, 2f)]      // a step of 0 leaves the position
    [InlineData(1f, 0f, 10f, 0f)]     // rewind past the start stops at the start
    public async Task ForwardAndRewindStayInsideTheClip(float at, float forward, float rewind, float expected)
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Connector.ForwardSeconds = forward;
        rig.Connector.RewindSeconds = rewind;
        rig.Preload(3);
        rig.Queue(4);
        rig.Player.Play(3);
        // Done before the log is attached, because SetTime raises events of its own.
        rig.Player.SetTime(at);
        var events = new PlayerEventLog(rig.Player);

        // A positive rewind selects Rewind, so the row with both steps at 0 tests Forward. In the
        // last row 1 - 10 = -9 is held at 0.
        if (rewind > 0) rig.Player.Rewind();
        else rig.Player.Forward();

        Assert.Equal(expected, rig.Audio.Time, 0.01f);
        Assert.Equal([rewind > 0 ? "PlayerRewinded" : "PlayerForwarded", "PlayerChanged"], events.Names);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
    }

    [Fact]
    public async Task SetTimePlaysFromThereEvenWhenPausedButNotAtTheClipsLength()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(1);
        rig.Player.Play(0);
        rig.Player.Pause();
        var events = new PlayerEventLog(rig.Player);

        // The clip's length is the first position out of range: the call is ignored and the player
        // stays paused, whereas 1.5 both seeks and resumes.
        rig.Player.SetTime(rig.Audio.Clip!.Length);
        Assert.Empty(events.Names);
        Assert.Equal(PlaybackState.isPaused, rig.Info.playbackState);

        rig.Player.SetTime(1.5f);
        Assert.Equal(["PlaybackChanged", "PlayerPlayed", "PlayerChanged"], events.Names);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.True(rig.Audio.IsPlaying);
        Assert.Equal(1.5f, rig.Audio.Time, 0.01f);
    }

    [Fact]
    public async Task TransportWithoutAClipDoesNothing()
    {
        await using var rig = await PlayerRig.StartAsync();
        // The entry is queued but neither preloaded nor played, so the audio player has no clip to
        // act on.
        rig.Queue(1);
        var events = new PlayerEventLog(rig.Player);

        rig.Player.SetTime(1);
        rig.Player.Forward();
        rig.Player.Rewind();
        rig.Player.Pause();

        Assert.Empty(events.Names);
        Assert.Equal(PlaybackState.isStopped, rig.Info.playbackState);
    }

    [Fact]
    public async Task RemovingTheCurrentEntryStopsThePlayer()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(3);
        rig.Player.Play(0);
        var events = new PlayerEventLog(rig.Player);

        // Removing an entry that is not current must leave the player alone; only the second
        // removal may raise events.
        rig.Playlist.RemoveFromQueue(rig.Chapters[1].Id);
        Assert.Empty(events.Names);

        rig.Playlist.RemoveFromQueue(rig.Chapters[0].Id);

        Assert.Equal(["PlayerStopped", "PlaybackChanged", "TrackChanged"], events.Names);
        Assert.Equal(PlaybackState.isStopped, rig.Info.playbackState);
        Assert.Null(rig.Info.chapterData);
        Assert.False(rig.Audio.IsPlaying);
    }

    [Fact]
    public async Task TrackChangedCallsANewListenerAtOnceEvenWhenStopped()
    {
        await using var rig = await PlayerRig.StartAsync();
        int calls = 0;

        // Subscribing is itself a call of the handler, so a listener must be ready to run before
        // the += returns, even with no track.
        rig.Player.TrackChanged += () => calls++;

        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task FrameWithoutAClipClearsTheRecordButKeepsTheEntry()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Queue(2);
        // This id matches no chapter, so position 2 can be selected but never gets a clip. The
        // next frame resets the index to 0 while playlistItem still refers to this entry.
        var missing = new PlaylistItem("00000000-0000-0000-0000-000000000000", false);
        rig.Playlist.Items.Add(missing);

        rig.Player.Play(2);
        Assert.Equal(2, rig.Info.currentIndex);
        rig.Host.Step();

        Assert.Equal(0, rig.Info.currentIndex);
        Assert.Same(missing, rig.Info.playlistItem);
        Assert.Equal(PlaybackState.isStopped, rig.Info.playbackState);
    }

    [Fact]
    public async Task QueueOfUnknownChaptersKeepsTheFinishedTrackAndRetriesEachFrame()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(1);
        rig.Player.Play(0);
        // The list is replaced while chapter 0 plays. Its only entry is not in the catalogue, so
        // the end of the track finds no next position and the index becomes -1.
        rig.Playlist.Items = [new PlaylistItem("00000000-0000-0000-0000-000000000000", false)];
        var events = new PlayerEventLog(rig.Player);

        rig.PlayToEnd(() => rig.Info.currentIndex == -1);
        rig.Host.Step(10);

        Assert.Equal(-1, rig.Info.currentIndex);
        Assert.Equal(PlaybackState.isPlaying, rig.Info.playbackState);
        Assert.Same(rig.Chapters[0], rig.Info.chapterData);
        Assert.False(rig.Audio.IsPlaying);
        // One for the frame that set the index to -1 and one for each of the ten frames stepped
        // after it.
        Assert.Equal(11, events.Count("PlayerChanged"));
        Assert.Empty(rig.Host.LogLines.Lines);
    }
}
