using Duermevela.Host;
using Duermevela.Host.Device;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// Shows the player that is heard to the desktop's media keys and widgets through the host's
/// <see cref="MediaSession"/>, and carries out their commands. Every frame it hands over the
/// state (a new state only when something changed) and the position, and reports a jump of the
/// position that playing does not explain as a seek. Commands arrive on the frame thread. It
/// lives across scene loads; a copy brought by the first scene loaded again removes itself.
/// </summary>
public sealed class DesktopMediaControls : Component
{
    /// <summary>A jump larger than this, in seconds, beyond what the frame played counts as a seek.</summary>
    public const double SeekTolerance = 0.25;

    public MusicPlaylistPlayerConnector? mainPlayer;
    public MusicPlaylistPlayerConnector? chapterPlayer;

    private bool listening;
    private MusicPlaylistPlayer? lastPlayer;
    private string? lastChapterId;
    private double lastPosition;
    private bool lastPlaying;

    private MediaSession Session => Engine.Device.MediaSession;

    private MusicPlaylistPlayer? Heard => HeardPlayer.Of(mainPlayer, chapterPlayer);

    protected override void OnCreated()
    {
        if (!KeptAcrossScenes.KeepFirst(this)) return;
        Session.Commanded += OnCommand;
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (!listening) return;
        Session.Commanded -= OnCommand;
        Session.State = MediaState.Idle;
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Hands the heard player's state and position to the session now.</summary>
    public void Refresh()
    {
        var player = Heard;
        var chapter = player is null ? null : HeardPlayer.Chapter(player);
        var audio = player?.audioSource.IsNone() == false ? player.audioSource : null;
        var clip = chapter?.ChapterClip.IsNone() == false ? chapter.ChapterClip : null;
        var state = player?.PlaybackInfo.playbackState ?? PlaybackState.isStopped;
        var status = chapter is null ? MediaPlaybackStatus.Stopped : state switch
        {
            PlaybackState.isPlaying or PlaybackState.isLoading => MediaPlaybackStatus.Playing,
            PlaybackState.isPaused => MediaPlaybackStatus.Paused,
            _ => MediaPlaybackStatus.Stopped,
        };
        double position = clip is not null && audio is not null ? audio.Time : 0;
        double length = clip?.Length ?? player?.PlaybackInfo.currentDuration ?? 0;
        int queued = player?.musicPlaylist?.Items.Count ?? 0;
        bool canPlay = chapter is not null || queued > 0;

        var now = Session.State;
        bool same = now.Status == status && SameTrack(now.Track, chapter, length)
            && now.CanGoNext == queued > 0 && now.CanGoPrevious == queued > 0
            && now.CanPlay == canPlay && now.CanPause == (status == MediaPlaybackStatus.Playing)
            && now.CanSeek == (clip is not null) && now.Volume == (audio?.Volume ?? 1f);
        if (!same)
            Session.State = new MediaState(status, TrackOf(chapter, length), queued > 0, queued > 0, canPlay,
                status == MediaPlaybackStatus.Playing, clip is not null, audio?.Volume ?? 1f);

        ReportJump(player, chapter, clip is not null, position, state == PlaybackState.isPlaying);
        Session.PositionSeconds = position;
    }

    private void ReportJump(MusicPlaylistPlayer? player, MusicChapterData? chapter, bool hasClip, double position, bool playing)
    {
        bool sameTrack = hasClip && ReferenceEquals(player, lastPlayer) && chapter?.Id == lastChapterId;
        if (sameTrack)
        {
            double expected = lastPosition + (lastPlaying ? Engine.Time.DeltaTime : 0);
            if (Math.Abs(position - expected) > SeekTolerance) Session.ReportSeeked(position);
        }
        lastPlayer = player;
        lastChapterId = hasClip ? chapter?.Id : null;
        lastPosition = position;
        lastPlaying = playing;
    }

    private static bool SameTrack(MediaTrack? track, MusicChapterData? chapter, double length)
    {
        if (track is null || chapter is null) return track is null && chapter is null;
        return track.Id == chapter.Id && track.Title == chapter.ChapterName && track.Album == AlbumOf(chapter)
            && track.LengthSeconds == length && ReferenceEquals(track.Cover, CoverOf(chapter));
    }

    private static MediaTrack? TrackOf(MusicChapterData? chapter, double length) =>
        chapter is null ? null : new MediaTrack(chapter.Id, chapter.ChapterName, AlbumOf(chapter), length, CoverOf(chapter));

    private static string AlbumOf(MusicChapterData chapter) =>
        chapter.MusicItemOwner is { } item && !item.IsNone() ? item.ItemName : "";

    private static Picture? CoverOf(MusicChapterData chapter)
    {
        if (!chapter.ChapterCover.IsNone()) return chapter.ChapterCover;
        return chapter.MusicItemOwner is { } item && !item.IsNone() && !item.ItemCover.IsNone() ? item.ItemCover : null;
    }

    private void OnCommand(MediaCommand command)
    {
        if (Heard is not { } player) return;
        switch (command.Kind)
        {
            case MediaCommandKind.Play: HeardPlayer.Play(player); break;
            case MediaCommandKind.Pause: player.Pause(); break;
            case MediaCommandKind.PlayPause: HeardPlayer.PlayPause(player); break;
            case MediaCommandKind.Stop: player.Stop(); break;
            case MediaCommandKind.Next: player.Next(); break;
            case MediaCommandKind.Previous: player.Prev(); break;
            case MediaCommandKind.Seek: SeekBy(player, command.Seconds); break;
            case MediaCommandKind.SetPosition:
                if (HeardPlayer.Chapter(player)?.Id == command.TrackId && command.Seconds >= 0) player.SeekTo((float)command.Seconds);
                break;
            case MediaCommandKind.SetVolume:
                if (!player.audioSource.IsNone() && double.IsFinite(command.Volume))
                    player.audioSource!.Volume = (float)Math.Clamp(command.Volume, 0, 1);
                break;
        }
        Refresh();
    }

    // A seek past the end goes on to the next chapter, and one before the start goes to the start.
    private static void SeekBy(MusicPlaylistPlayer player, double seconds)
    {
        var audio = player.audioSource;
        var clip = HeardPlayer.Chapter(player)?.ChapterClip;
        if (audio.IsNone() || clip.IsNone()) return;
        double target = audio!.Time + seconds;
        if (target >= clip!.Length) player.Next();
        else player.SeekTo((float)Math.Max(0, target));
    }
}
