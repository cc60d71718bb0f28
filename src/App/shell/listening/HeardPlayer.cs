using Duermevela.Host;
/// <summary>
/// The player the user hears: the chapter player while its screen is open (it pauses the main
/// player), else the main player. The transport that keys and the desktop's media controls share.
/// </summary>
public static class HeardPlayer
{
    public static MusicPlaylistPlayer? Of(MusicPlaylistPlayerConnector? main, MusicPlaylistPlayerConnector? chapter) =>
        chapter?.Controller ?? main?.Controller;

    /// <summary>Pauses what plays, resumes what is paused, starts what is stopped; a chapter still loading is left to load.</summary>
    public static void PlayPause(MusicPlaylistPlayer player)
    {
        if (player.PlaybackInfo.playbackState == PlaybackState.isPlaying) player.Pause();
        else Play(player);
    }

    /// <summary>Resumes or starts; what already plays or loads goes on undisturbed.</summary>
    public static void Play(MusicPlaylistPlayer player)
    {
        if (player.PlaybackInfo.playbackState is PlaybackState.isPaused or PlaybackState.isStopped) player.Play();
    }

    /// <summary>The chapter of the player, or none.</summary>
    public static MusicChapterData? Chapter(MusicPlaylistPlayer player) =>
        player.PlaybackInfo.chapterData is { } chapter && !chapter.IsNone() ? chapter : null;
}
