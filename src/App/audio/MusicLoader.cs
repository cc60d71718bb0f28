using Duermevela.Host.Events;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// Downloads chapter audio, one download at a time: a new download abandons the one under way,
/// whose callbacks are then never called.
/// </summary>
public sealed class MusicLoader : Component
{
    private readonly Callbacks<float> downloadUpdated = new();
    private IMusicDownloader? musicDownloader;

    /// <summary>The progress (0 to 1) of the download under way, once per frame while it runs.</summary>
    public event Action<float> DownloadUpdated
    {
        add => downloadUpdated.Add(value);
        remove => downloadUpdated.Remove(value);
    }

    /// <summary>
    /// Starts downloading <paramref name="url"/>, replacing any download still running, and
    /// returns at once. The callbacks come later, from a routine on this component; any may be none.
    /// </summary>
    public void DownloadClip(string url, Action<float>? OnDownloadUpdate, Action<AudioClip>? OnCompleted, Action? OnFailed)
    {
        StopAllRoutines();
        musicDownloader = new MusicDownloaderFullClip(Engine);
        StartRoutine(musicDownloader.GetAudioClip(url, progress =>
        {
            OnDownloadUpdate?.Invoke(progress);
            downloadUpdated.Raise(progress);
        }, OnCompleted, OnFailed));
    }
}
