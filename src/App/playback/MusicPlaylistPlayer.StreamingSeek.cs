using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;

// Seeking in a clip that is still downloading: a position beyond what has arrived is waited for.
public sealed partial class MusicPlaylistPlayer
{
    /// <summary>Audio wanted beyond a seek's position before it plays, so it does not run dry at once.</summary>
    public const float SeekLeadSeconds = 2f;

    // Whether the audio from time on (plus the lead) is there. The arrived part of a streamed clip
    // is measured by the download's progress against the clip's (estimated) length.
    private bool HasArrived(AudioClip clip, float time)
    {
        if (!clip.IsStreaming || loader.IsNone()) return true;
        return clip.Length * loader!.Progress >= Math.Min(time + SeekLeadSeconds, clip.Length);
    }

    // A pause pressed while a seek waits: the wait ends and the track stays paused where it was.
    private void CancelSeekWait()
    {
        StopAllRoutines();
        playbackInfo.playbackState = PlaybackState.isPaused;
        playerPaused.Raise();
    }

    // Holds the audio while the loading state shows the download's progress, then seeks and plays
    // as a seek does. Another track change, a stop or a newer seek ends the wait.
    private IEnumerator SeekWhenArrived(AudioClip clip, float time)
    {
        Audio?.Pause();
        playbackInfo.playbackState = PlaybackState.isLoading;
        loadingStarted.Raise();
        while (CurrentClip == clip && !HasArrived(clip, time)) yield return Wait.Frame;
        if (CurrentClip != clip || playbackInfo.playbackState != PlaybackState.isLoading) yield break;
        // A download that ended short leaves a shorter clip: the seek lands just inside it.
        float target = Math.Clamp(time, 0f, Math.Max(0f, clip.Length - 0.5f));
        playbackInfo.playbackState = PlaybackState.isPaused;
        SetTime(target);
    }
}
