using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Web;

/// <summary>
/// Streams the file and hands over its clip as soon as the first 1 % has arrived; the clip
/// plays while the rest still comes in.
/// </summary>
public sealed class MusicDownloaderStream : IMusicDownloader
{
    private const float StartFraction = 0.01f;
    private const double PollSeconds = 0.1;

    private readonly Engine host;

    public MusicDownloaderStream(Engine host) => this.host = host;

    public IEnumerator GetAudioClip(string url, Action<float>? OnDownloadUpdate, Action<AudioClip>? OnCompleted, Action? OnFailed)
    {
        using var request = host.Web.GetAudioClip(url, AudioType.Mpeg);
        var handler = new AudioDownloadHandler(AudioType.Mpeg) { StreamAudio = true };
        request.DownloadHandler = handler;
        request.SendWebRequest();
        // Waits until the clip can start, and also ends the wait when the request ends first:
        // a request that fails before any data, or a file smaller than its first frames.
        while ((request.DownloadProgress < StartFraction || handler.AudioClip.IsNone()) && !request.IsDone)
            yield return Wait.Seconds(PollSeconds);

        var clip = handler.AudioClip;
        if (request.IsNetworkError || request.IsHttpError || clip.IsNone())
        {
            host.Log.Error("Error downloading clip: " + FailureText(request) + " (" + url + ")");
            OnFailed?.Invoke();
        }
        else
        {
            OnCompleted?.Invoke(clip!);
            // The clip plays from the bytes as they come: releasing the request now would cut it short.
            yield return Wait.For(request);
        }
        yield return Wait.Frame;
    }

    private static string FailureText(WebRequest request) =>
        request.Error.Length > 0 ? request.Error : "the data received is not MPEG audio";
}
