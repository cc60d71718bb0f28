using Duermevela.Host.Events;
using Duermevela.Host.Media.Video;
using Duermevela.Host.Scenes;
using Duermevela.Host.Web;

namespace Duermevela.Host.Media;

public enum VideoAudioOutputMode { None, Direct, AudioSource }

/// <summary>
/// Plays a video into a render target. <see cref="Prepare"/> downloads the video at
/// <see cref="Url"/> and has the decoder read it; then <see cref="PrepareCompleted"/> is raised
/// with the player, or <see cref="ErrorReceived"/> with a plain reason. <see cref="Play"/> (or
/// <see cref="PlayWhenPrepared"/>) starts the pictures at the video's own frame rate, looping by
/// default; with <see cref="VideoAudioOutputMode.AudioSource"/> and track 0 enabled, the sound
/// plays through <see cref="TargetAudioPlayer"/>.
/// Decoding is done by a separate decoder process (see <see cref="VideoDecoderProgram"/>), which
/// ends when the player stops, is disabled or destroyed. Without a decoder, every prepare fails
/// with the reason as its error.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases its decoder in OnDisabled and OnDestroyed, which the host always runs")]
public sealed class VideoPlayer : Component
{
    private readonly Callbacks<VideoPlayer> prepareCompleted = new();
    private readonly Callbacks<VideoPlayer, string> errorReceived = new();
    private readonly HashSet<ushort> enabledAudioTracks = [];
    private WebRequest? request;
    private Task<PreparedVideo>? preparing;
    private PreparedVideo? prepared;
    private VideoFrameReader? reader;
    private byte[]? shownFrame;
    private double clock;
    private long framesShown;

    public string Url { get; set; } = "";

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>The audio player the sound goes through in <see cref="VideoAudioOutputMode.AudioSource"/> mode.</summary>
    public AudioPlayer? TargetAudioPlayer { get; set; }

    /// <summary>Where the frames go, cover-fitted to its size. Without one, nothing is decoded.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Start over at the end (the default: backgrounds loop).</summary>
    public bool IsLooping { get; set; } = true;

    /// <summary>Starts playing by itself once prepared.</summary>
    public bool PlayWhenPrepared { get; set; }

    public bool IsPrepared => prepared is not null;

    public bool IsPreparing => request is not null || preparing is not null;

    public bool IsPlaying => reader is not null;

    /// <summary>What the decoder found in the prepared video; null before.</summary>
    public VideoInfo? Info => prepared?.Info;

    /// <summary>Frames put into the render target since <see cref="Play"/>.</summary>
    public long FrameCount => framesShown;

    /// <summary>Seconds of video shown since <see cref="Play"/>; it waits for a late frame rather than run ahead.</summary>
    public double Time => clock;

    /// <summary>The decoder process while playing, for checks that it ends.</summary>
    internal int? DecoderProcessId => reader?.ProcessId;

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

    private bool RoutesAudio => AudioOutputMode == VideoAudioOutputMode.AudioSource && IsAudioTrackEnabled(0) && !TargetAudioPlayer.IsNone();

    /// <summary>Starts preparing <see cref="Url"/>; the outcome comes as an event in a later frame.</summary>
    public void Prepare()
    {
        Stop();
        CancelPreparing();
        ReleasePrepared();
        request = new WebRequest(Engine.Web, Url, new VideoDownloadHandler()).SendWebRequest();
    }

    /// <summary>Starts the prepared video from its first frame; does nothing before it is prepared.</summary>
    public void Play()
    {
        if (prepared is null || TargetTexture.IsNone()) return;
        Stop();
        try
        {
            reader = new VideoFrameReader(Engine.VideoDecoder, prepared.File, TargetTexture!.Width, TargetTexture.Height, IsLooping);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Fail("The video decoder did not start: " + ex.Message);
            return;
        }
        clock = 0;
        framesShown = 0;
        if (prepared.Sound is { } sound && RoutesAudio)
        {
            TargetAudioPlayer!.Clip = sound;
            TargetAudioPlayer.Loop = IsLooping;
            TargetAudioPlayer.Play();
        }
    }

    /// <summary>Stops the pictures and the sound, and ends the decoder process; the last frame stays shown.</summary>
    public void Stop()
    {
        if (reader is null) return;
        reader.Dispose();
        reader = null;
        shownFrame = null;
        if (prepared?.Sound is { } sound && !TargetAudioPlayer.IsNone() && TargetAudioPlayer!.Clip == sound) TargetAudioPlayer.Stop();
    }

    protected override void OnFrame()
    {
        PollPreparing();
        if (reader is not null) ShowDueFrames();
        // Playing: the next picture is due one video frame on (or now, while the clock is held
        // for a late one); a check on the thread pool is looked at now and then.
        if (reader is not null && prepared is not null)
            Engine.RequestFrameWithin(Math.Max(0, framesShown / prepared.Info.FramesPerSecond - clock));
        else if (preparing is not null) Engine.RequestFrameWithin(NextFrame.PollSeconds);
    }

    private void PollPreparing()
    {
        if (request is { IsDone: true } done)
        {
            request = null;
            using (done)
            {
                var bytes = (done.DownloadHandler as VideoDownloadHandler)?.Bytes;
                if (done.Result != WebRequestResult.Success || bytes is null) Fail(done.Error);
                else StartDecoderCheck(bytes, Path.GetExtension(new Uri(Url).AbsolutePath));
            }
        }
        if (preparing is { IsCompleted: true } task)
        {
            preparing = null;
            if (task.IsCompletedSuccessfully)
            {
                prepared = task.Result;
                prepared.MakeSound();
                prepareCompleted.Raise(this);
                if (PlayWhenPrepared) Play();
            }
            else Fail(task.Exception?.InnerException?.Message ?? "The video cannot be read");
        }
    }

    // The file is written and read by the decoder on the thread pool: a long video never stalls a frame.
    private void StartDecoderCheck(byte[] bytes, string extension)
    {
        var program = Engine.VideoDecoder;
        if (!program.IsAvailable)
        {
            Fail(VideoDecoderProgram.MissingReason);
            return;
        }
        bool wantsSound = RoutesAudio;
        preparing = Task.Run(() => PreparedVideo.Create(program, bytes, extension, wantsSound));
    }

    private void ShowDueFrames()
    {
        var target = TargetTexture;
        if (target.IsNone() || target!.Texture.IsDestroyed)
        {
            Stop();
            return;
        }
        double frameSeconds = 1.0 / prepared!.Info.FramesPerSecond;
        double next = clock + Engine.Time.DeltaTime;
        byte[]? newest = null;
        // Every frame whose time has come; late ones are dropped so the picture keeps the video's pace.
        while (framesShown * frameSeconds <= next && reader!.TryTake(out var frame))
        {
            if (newest is not null) reader.Recycle(newest);
            newest = frame;
            framesShown++;
        }
        if (newest is not null)
        {
            newest.AsSpan().CopyTo(target.Texture.Rgba);
            target.Texture.MarkPixelsChanged();
            if (shownFrame is not null) reader!.Recycle(shownFrame);
            shownFrame = newest;
        }
        // A frame that is due but not decoded yet holds the clock, so the video does not race ahead.
        clock = Math.Min(next, framesShown * frameSeconds);
        if (reader!.Failure is { } failure) Fail(failure);
        else if (reader.Ended) Stop();
    }

    private void Fail(string error)
    {
        bool wasPlaying = IsPlaying;
        Stop();
        // A broken video leaves no frozen frame: whatever is behind the render target shows again.
        if (wasPlaying && !TargetTexture.IsNone()) TargetTexture!.Clear(clearDepth: true, clearColor: true, Ui.ColorF.Clear);
        CancelPreparing();
        ReleasePrepared();
        errorReceived.Raise(this, error);
    }

    private void CancelPreparing()
    {
        request?.Dispose();
        request = null;
        // A check under way finishes on its own; its file is removed when it is done.
        if (preparing is { } task) task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.DeleteFile(); });
        preparing = null;
    }

    private void ReleasePrepared()
    {
        prepared?.DeleteFile();
        prepared = null;
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        CancelPreparing();
        ReleasePrepared();
    }
}
