using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Routines;

// The track-change routine: how the player moves to another queue entry.
public sealed partial class MusicPlaylistPlayer
{
    // Counts track changes, so a routine whose own listeners started a newer one (or stopped the
    // player) ends at once instead of finishing its step over the newer state.
    private int trackChangeCount;

    private void StartTrackChange(PlaylistItem? entry, float? cueAt = null)
    {
        // Asked again for the entry whose audio is still coming (a second tap on play, or next in
        // a one-entry list): the download under way goes on, instead of starting over.
        if (entry is not null && IsLoading(entry)) return;
        RestartTrackChange(entry, cueAt);
    }

    private void RestartTrackChange(PlaylistItem? entry, float? cueAt = null)
    {
        StopAllRoutines();
        StartRoutine(ChangeMusic(entry, cueAt));
    }

    /// <summary>
    /// Changes to the current queue position like <see cref="Play()"/>, but ends paused at
    /// <paramref name="seconds"/> instead of playing: the audio is ready and waits for a tap.
    /// </summary>
    public void Cue(float seconds) => StartTrackChange(musicPlaylist?.GetItem(playbackInfo.currentIndex), seconds);

    private bool IsLoading(PlaylistItem entry) =>
        playbackInfo.playbackState == PlaybackState.isLoading && ReferenceEquals(entry, playbackInfo.playlistItem);

    /// <summary>
    /// Loads the current entry afresh, also while its download still runs (a stalled one is given
    /// up); after a failed download, the entry that failed. Does nothing once the entry left the queue.
    /// </summary>
    public void Reload()
    {
        var entry = playbackInfo.playlistItem;
        if (entry is null || musicPlaylist is null || musicPlaylist.GetItemIndex(entry) < 0) return;
        // A clip still streaming in is dropped with its download, so the new one starts from the first byte.
        if (playbackInfo.chapterData is { ChapterClip.IsStreaming: true } streamed) streamed.ChapterClip = null;
        RestartTrackChange(entry);
    }

    // The download of this track change failed: the change ends, and the screens learn it at once
    // rather than showing the loading state for ever.
    private void OnDownloadFailed(int self, MusicChapterData chapter)
    {
        // A streamed clip whose download did not finish holds only its beginning: the chapter lets
        // it go (a player still on it plays on to where it ends), so the next play fetches it whole.
        if (!chapter.ChapterClip.IsNone()) chapter.ChapterClip = null;
        if (self != trackChangeCount || playbackInfo.chapterData != chapter || playbackInfo.playbackState != PlaybackState.isLoading) return;
        playbackInfo.playbackState = PlaybackState.isStopped;
        loadingFailed.Raise();
    }

    private IEnumerator ChangeMusic(PlaylistItem? playlistItem, float? cueAt)
    {
        int self = ++trackChangeCount;
        if (playlistItem is null || musicPlaylist is null) yield break;

        playbackInfo.currentIndex = musicPlaylist.GetItemIndex(playlistItem);
        playbackInfo.playlistItem = playlistItem;
        Audio?.Stop();

        var chapter = musicPlaylist.Collection?.GetMusicChapterById(playlistItem.MusicChapterId);
        if (chapter.IsNone()) yield break;

        playbackInfo.chapterData = chapter;
        trackChanged.Raise();
        if (Superseded(self, chapter)) yield break;

        if (chapter!.ChapterClip.IsNone())
        {
            // The clip goes to the chapter, not to this routine: a change abandoned meanwhile still keeps it.
            playbackInfo.playbackState = PlaybackState.isLoading;
            var wanted = chapter;
            if (!loader.IsNone()) loader!.DownloadClip(chapter.AudioUrl, null, chapter.AssignClip, () => OnDownloadFailed(self, wanted));
            if (Superseded(self, chapter) || playbackInfo.playbackState != PlaybackState.isLoading) yield break; // failed at once
            loadingStarted.Raise();
            if (Superseded(self, chapter)) yield break;
        }

        while (true)
        {
            var current = playbackInfo.chapterData;
            if (current.IsNone()) yield break; // stopped while waiting
            if (!current!.ChapterClip.IsNone()) break;
            if (playbackInfo.playbackState != PlaybackState.isLoading) yield break; // the download failed
            yield return Wait.Frame;
        }

        var clip = playbackInfo.chapterData!.ChapterClip!;
        if (cueAt is { } at)
        {
            // A clip still streaming in is cued once its audio from the cue on has arrived.
            while (!HasArrived(clip, at))
            {
                if (Superseded(self, chapter) || playbackInfo.chapterData!.ChapterClip != clip) yield break;
                yield return Wait.Frame;
            }
            if (Superseded(self, chapter)) yield break;
            CueClip(clip, at);
            yield break;
        }
        playbackInfo.playbackState = PlaybackState.isPlaying;
        if (Audio is { } audio)
        {
            audio.Time = 0;
            audio.Clip = clip;
            audio.Play();
        }
        playerPlayed.Raise();
    }

    // Paused at the cue before the audio is ever serviced, so not a sample of it is heard.
    private void CueClip(Duermevela.Host.Media.AudioClip clip, float at)
    {
        if (Audio is { } audio)
        {
            audio.Clip = clip;
            audio.Time = Math.Clamp(float.IsFinite(at) ? at : 0, 0, Math.Max(0, clip.Length - 0.1f));
            audio.Play();
            audio.Pause();
            playbackInfo.currentTime = audio.Time;
        }
        playbackInfo.currentDuration = clip.Length;
        playbackInfo.playbackState = PlaybackState.isPaused;
        playerPaused.Raise();
        playbackChanged.Raise(playbackInfo);
    }

    private bool Superseded(int self, MusicChapterData? chapter) =>
        self != trackChangeCount || playbackInfo.chapterData != chapter;
}
