/*
 * Polls one request from a routine, once per frame, and reports the outcome through a callback
 * when it is done. A routine stopped midway calls neither OnCompleted nor OnFailed.
 */
using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Web;

/// <summary>Waits for the whole file, then hands over the decoded clip.</summary>
public sealed class MusicDownloaderFullClip : IMusicDownloader
{
    private readonly Engine host;

    public MusicDownloaderFullClip(Engine host) => this.host = host;

    public IEnumerator GetAudioClip(string url, Action<float>? OnDownloadUpdate, Action<AudioClip>? OnCompleted, Action? OnFailed)
    {
        using var request = host.Web.GetAudioClip(url, AudioType.Mpeg);
        request.SendWebRequest();
        // A request already done at the first check reports no progress, so callers cannot count
        // on a final 1.
        while (!request.IsDone)
        {
            OnDownloadUpdate?.Invoke(request.DownloadProgress);
            yield return Wait.Frame;
        }
        if (request.Result == WebRequestResult.Success)
        {
            // Runs before the using declaration disposes the request.
            OnCompleted?.Invoke(request.AudioClip!);
        }
        else
        {
            host.Log.Error("Error downloading clip: " + request.Error + " (" + url + ")");
            OnFailed?.Invoke();
        }
    }
}
