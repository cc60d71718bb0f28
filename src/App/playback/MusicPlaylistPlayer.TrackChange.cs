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
        StopAllRoutines();
        StartRoutine(ChangeMusic(entry, cueAt));
    }

    /// <summary>
    /// Changes to the current queue position like <see cref="Play()"/>, but ends paused at
    /// <paramref name="seconds"/> instead of playing: the audio is ready and waits for a tap.
    /// </summary>
    public void Cue(float seconds) => StartTrackChange(musicPlaylist?.GetItem(playbackInfo.currentIndex), seconds);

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
            if (!loader.IsNone()) loader!.DownloadClip(chapter.AudioUrl, null, chapter.AssignClip, null);
            playbackInfo.playbackState = PlaybackState.isLoading;
            loadingStarted.Raise();
            if (Superseded(self, chapter)) yield break;
        }

        while (true)
        {
            var current = playbackInfo.chapterData;
            if (current.IsNone()) yield break; // stopped while waiting
            if (!current!.ChapterClip.IsNone()) break;
            yield return Wait.Frame;
        }

        var clip = playbackInfo.chapterData!.ChapterClip!;
        if (cueAt is { } at)
        {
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
