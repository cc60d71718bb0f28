using Duermevela.Host.Events;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// Downloads chapter audio, one download at a time: a new download abandons the one under way,
/// whose callbacks are then never called (a streamed one that had handed over its clip reports
/// that it failed, since its clip stays short). With <see cref="streaming"/> the clip is handed
/// over as soon as it can start playing, while the rest still arrives.
/// </summary>
public sealed class MusicLoader : Component
{
    private readonly Callbacks<float> downloadUpdated = new();
    private IMusicDownloader? musicDownloader;

    /// <summary>Authored: stream the audio (play while it downloads) instead of waiting for the whole file.</summary>
    public bool streaming;

    /// <summary>The progress (0 to 1) of the download under way, once per frame while it runs.</summary>
    public event Action<float> DownloadUpdated
    {
        add => downloadUpdated.Add(value);
        remove => downloadUpdated.Remove(value);
    }

    /// <summary>The latest progress (0 to 1) the download under way reported; 0 when a download starts.</summary>
    public float Progress { get; private set; }

    /// <summary>
    /// Starts downloading <paramref name="url"/>, replacing any download still running, and
    /// returns at once. The callbacks come later, from a routine on this component; any may be none.
    /// </summary>
    public void DownloadClip(string url, Action<float>? OnDownloadUpdate, Action<AudioClip>? OnCompleted, Action? OnFailed)
    {
        StopAllRoutines();
        Progress = 0f;
        musicDownloader = streaming ? new MusicDownloaderStream(Engine) : new MusicDownloaderFullClip(Engine);
        StartRoutine(musicDownloader.GetAudioClip(url, progress =>
        {
            Progress = progress;
            OnDownloadUpdate?.Invoke(progress);
            downloadUpdated.Raise(progress);
        }, OnCompleted, OnFailed));
    }
}
