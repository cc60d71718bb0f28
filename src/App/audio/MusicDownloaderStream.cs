using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Web;

/// <summary>
/// Streams the file and hands over its clip as soon as the first 1 % has arrived; the clip
/// plays while the rest still comes in, and the progress of the rest is reported every frame.
/// A download that ends short after the handover (the connection dropped, or the routine was
/// stopped) calls <c>OnFailed</c> as well: the clip it handed over holds only the beginning.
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
            Fail(url, request, OnFailed);
            yield return Wait.Frame;
            yield break;
        }

        OnCompleted?.Invoke(clip!);
        bool ended = false;
        try
        {
            // The clip plays from the bytes as they come: releasing the request now would cut it short.
            while (true)
            {
                yield return Wait.Frame;
                if (request.IsDone) break;
                OnDownloadUpdate?.Invoke(request.DownloadProgress);
            }
            ended = true;
            if (request.Result != WebRequestResult.Success) Fail(url, request, OnFailed);
            else OnDownloadUpdate?.Invoke(1f);
        }
        finally
        {
            // Stopped before the end: the clip handed over stays short of its end.
            if (!ended) OnFailed?.Invoke();
        }
    }

    private void Fail(string url, WebRequest request, Action? OnFailed)
    {
        host.Log.Error("Error downloading clip: " + FailureText(request) + " (" + url + ")");
        OnFailed?.Invoke();
    }

    private static string FailureText(WebRequest request) =>
        request.Error.Length > 0 ? request.Error : "the data received is not MPEG audio";
}
