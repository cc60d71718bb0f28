using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// Points a video player at an authored URL and prepares it on start. It starts nothing: the
/// views that listen for the player's prepare-completed event decide what follows. A video that
/// cannot be prepared leaves whatever is behind it (the still background) and one log line.
/// </summary>
public sealed class OnlineVideoLoader : Component
{
    public VideoPlayer? videoPlayer;
    public string videoUrl = "yourvideourl";

    protected override void OnStarted()
    {
        if (videoPlayer.IsNone()) return;
        videoPlayer!.ErrorReceived += OnVideoError;
        videoPlayer.Url = videoUrl;
        videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        videoPlayer.EnableAudioTrack(0, true);
        videoPlayer.Prepare();
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer is not null) videoPlayer.ErrorReceived -= OnVideoError;
    }

    private void OnVideoError(VideoPlayer sender, string error) =>
        Engine.Log.Info($"The video background at {videoUrl} is not shown: {error}");
}
