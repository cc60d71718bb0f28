using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Routines;

// The track-change routine: how the player moves to another queue entry.
public sealed partial class MusicPlaylistPlayer
{
    // Counts track changes, so a routine whose own listeners started a newer one (or stopped the
    // player) ends at once instead of finishing its step over the newer state.
    private int trackChangeCount;

    private void StartTrackChange(PlaylistItem? entry)
    {
        StopAllRoutines();
        StartRoutine(ChangeMusic(entry));
    }

    private IEnumerator ChangeMusic(PlaylistItem? playlistItem)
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
        playbackInfo.playbackState = PlaybackState.isPlaying;
        if (Audio is { } audio)
        {
            audio.Time = 0;
            audio.Clip = clip;
            audio.Play();
        }
        playerPlayed.Raise();
    }

    private bool Superseded(int self, MusicChapterData? chapter) =>
        self != trackChangeCount || playbackInfo.chapterData != chapter;
}
