/// <summary>Seeking to a point of the current clip, for the desktop's media controls.</summary>
public sealed partial class MusicPlaylistPlayer
{
    /// <summary>
    /// Moves to <paramref name="time"/> seconds of the current clip, staying just inside it, and
    /// keeps playing or paused as it was. In a clip still streaming in, a playing player waits
    /// for the audio there as the scrub bar does; a paused one goes no further than what arrived.
    /// False when there is no clip to move in.
    /// </summary>
    public bool SeekTo(float time)
    {
        var clip = CurrentClip;
        if (clip is null || !float.IsFinite(time)) return false;
        time = Math.Clamp(time, 0f, Math.Max(0f, clip.Length - 0.1f));
        if (!HasArrived(clip, time))
        {
            if (playbackInfo.playbackState == PlaybackState.isPlaying)
            {
                SetTime(time);
                return true;
            }
            time = Math.Max(0f, clip.Length * (loader?.Progress ?? 0f) - SeekLeadSeconds);
        }
        Audio!.Time = time;
        playbackInfo.currentTime = Audio.Time;
        playbackChanged.Raise(playbackInfo);
        playerChanged.Raise();
        return true;
    }
}
