using Duermevela.Host.Events;
using Duermevela.Host.Scenes;
using Duermevela.Host.Web;

namespace Duermevela.Host.Media;

public enum VideoAudioOutputMode { None, Direct, AudioSource }

/// <summary>
/// A video player that prepares: <see cref="Prepare"/> asks the URL for its body, and raises
/// <see cref="PrepareCompleted"/> with the player once the first bytes have come, or
/// <see cref="ErrorReceived"/> with the request's error text. Video frames are not decoded;
/// the render target and the audio settings are kept for the scene that wires them.
/// </summary>
public sealed class VideoPlayer : Component
{
    private readonly Callbacks<VideoPlayer> prepareCompleted = new();
    private readonly Callbacks<VideoPlayer, string> errorReceived = new();
    private readonly HashSet<ushort> enabledAudioTracks = [];
    private WebRequest? request;

    public string Url { get; set; } = "";

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>The audio player the sound goes through in <see cref="VideoAudioOutputMode.AudioSource"/> mode.</summary>
    public AudioPlayer? TargetAudioPlayer { get; set; }

    public RenderTarget? TargetTexture { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPreparing => request is not null;

    public event Action<VideoPlayer> PrepareCompleted
    {
        add => prepareCompleted.Add(value);
        remove => prepareCompleted.Remove(value);
    }

    public event Action<VideoPlayer, string> ErrorReceived
    {
        add => errorReceived.Add(value);
        remove => errorReceived.Remove(value);
    }

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (enabled) enabledAudioTracks.Add(track);
        else enabledAudioTracks.Remove(track);
    }

    public bool IsAudioTrackEnabled(ushort track) => enabledAudioTracks.Contains(track);

    /// <summary>Starts preparing <see cref="Url"/>; the outcome comes as an event in a later frame.</summary>
    public void Prepare()
    {
        request?.Dispose();
        IsPrepared = false;
        request = new WebRequest(Engine.Web, Url, new VideoProbeHandler()).SendWebRequest();
    }

    protected override void OnFrame()
    {
        if (request is null || !request.IsDone) return;
        var done = request;
        request = null;
        using (done)
        {
            if (done.Result == WebRequestResult.Success)
            {
                IsPrepared = true;
                prepareCompleted.Raise(this);
            }
            else errorReceived.Raise(this, done.Error);
        }
    }

    protected override void OnDestroyed()
    {
        request?.Dispose();
        request = null;
    }
}
