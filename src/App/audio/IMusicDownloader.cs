using System.Collections;
using Duermevela.Host.Media;

/// <summary>One way of fetching a chapter's audio over HTTP.</summary>
public interface IMusicDownloader
{
    /// <summary>
    /// A new routine that downloads <paramref name="url"/> and calls at most one of
    /// <paramref name="OnCompleted"/> and <paramref name="OnFailed"/>, once. Making it does
    /// nothing; the request goes out when the routine is first stepped, and is released when
    /// the routine ends or is stopped. Any callback may be none.
    /// </summary>
    IEnumerator GetAudioClip(string url, Action<float>? OnDownloadUpdate, Action<AudioClip>? OnCompleted, Action? OnFailed);
}
