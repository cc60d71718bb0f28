/// <summary>
/// A player's live state. Each player makes one and hands it out by reference, so the screens
/// always read the current values; only the player writes them.
/// </summary>
public sealed class PlaybackInfo
{
    public PlaybackState playbackState = PlaybackState.isStopped;

    /// <summary>Position of the current entry in the queue; −1 when that entry is no longer queued.</summary>
    public int currentIndex;

    /// <summary>Seconds into the current clip, refreshed every frame while playing.</summary>
    public float currentTime;

    /// <summary>Length of the current clip in seconds, refreshed every frame while playing.</summary>
    public float currentDuration;

    /// <summary>The chapter being played, or none.</summary>
    public MusicChapterData? chapterData;

    /// <summary>The queue entry being played, or none; its loop flag decides what follows the track.</summary>
    public PlaylistItem? playlistItem;
}
