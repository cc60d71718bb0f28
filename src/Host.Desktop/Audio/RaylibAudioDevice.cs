using Duermevela.Host.Desktop.Diagnostics;
using Duermevela.Host.Headless;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Audio;

/// <summary>
/// The sound card, through raylib: every playing audio player gets its own audio stream, fed
/// each frame from the player's decoder. The device is opened when something first plays and
/// closed again after a while with nothing playing, because an open device mixes silence all
/// the time. With no sound device the app runs on silently (the players still move on by frame
/// time) and says so once in the log.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioVoice, VoiceStream> streams = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioVoice> heard = new(ReferenceEqualityComparer.Instance);
    // Streams of players that stopped or paused, playing out what they had queued while they fade.
    private readonly List<VoiceStream> fadingOut = [];
    private readonly SimulatedAudioDevice silent = new();
    private Log? log;
    private bool attached;
    private bool triedOnce;
    private bool missing;
    private double idleSeconds;
    private bool reportedUnplayable;

    /// <summary>
    /// Length of each of a stream's two buffers: a frame may stall this long without a gap. Longer
    /// buffers are decoded in fewer, longer runs, which costs markedly less CPU than many short
    /// ones between idle frames (the decoder's tables stay in the cache); the price is that a clip's
    /// end is reported up to this much after it was heard.
    /// </summary>
    public double BufferSeconds { get; init; } = 0.5;

    /// <summary>Seconds a stopped or paused player's sound takes to fade out instead of being cut.</summary>
    public float FadeOutSeconds { get; init; } = 0.2f;

    /// <summary>Seconds with nothing playing before the device is closed.</summary>
    public double CloseWhenIdleSeconds { get; init; } = 10;

    /// <summary>True while the sound device is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True once opening the device failed: the run goes on silently.</summary>
    public bool IsUnavailable => missing;

    /// <summary>Streams open now (one per playing or held player).</summary>
    public int OpenStreams => streams.Count;

    /// <summary>From now on the device may be opened (the window is up); what it reports goes to the log.</summary>
    public void Attach(Log log)
    {
        this.log = log;
        attached = true;
    }

    /// <summary>Opens the device if it is closed; false when there is none (said once in the log).</summary>
    private bool EnsureOpen()
    {
        if (IsOpen) return true;
        if (!attached || missing) return false;
        using (SoundServerLatency.Apply()) QuietStderr.Run(Raylib.InitAudioDevice);
        IsOpen = Raylib.IsAudioDeviceReady();
        if (!triedOnce) log?.Info(IsOpen ? "Sound device open" : "No sound device: playing silently");
        triedOnce = true;
        // A machine without a device stays silent for the run rather than retrying every frame.
        missing = !IsOpen;
        return IsOpen;
    }

    public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
    {
        for (int i = fadingOut.Count - 1; i >= 0; i--)
        {
            if (!fadingOut[i].FadeOut(deltaTime, FadeOutSeconds)) continue;
            fadingOut[i].Dispose();
            fadingOut.RemoveAt(i);
        }
        // Until the window is up nothing is heard, and nothing moves on unheard.
        if (!attached) return;
        idleSeconds = playing.Count == 0 && streams.Count == 0 && fadingOut.Count == 0 ? idleSeconds + deltaTime : 0;
        if (IsOpen && idleSeconds >= CloseWhenIdleSeconds) CloseDevice();
        if (playing.Count == 0 && !IsOpen) return;
        if (!EnsureOpen())
        {
            silent.Service(playing, deltaTime);
            return;
        }
        heard.Clear();
        foreach (var voice in playing)
        {
            heard.Add(voice);
            if (!streams.TryGetValue(voice, out var stream))
            {
                stream = VoiceStream.Create(voice, BufferSeconds);
                if (stream is null)
                {
                    ReportUnplayable(voice);
                    continue;
                }
                streams[voice] = stream;
            }
            stream.Feed();
            // Finishing stops the player, which releases its stream through Release.
            if (stream.Finished) voice.Finish();
        }
        foreach (var (voice, stream) in streams)
            if (!heard.Contains(voice)) stream.Pause();
    }

    /// <summary>
    /// Every frame while a stream fades out (its volume steps by frame time); else the soonest a
    /// playing stream's sub-buffer runs out; infinity with nothing playing.
    /// </summary>
    public double SecondsUntilNeeded
    {
        get
        {
            if (fadingOut.Count > 0) return 0;
            double soonest = double.PositiveInfinity;
            foreach (var stream in streams.Values) soonest = Math.Min(soonest, stream.SecondsUntilNeeded(BufferSeconds));
            return soonest;
        }
    }

    public void Release(AudioVoice voice)
    {
        silent.Release(voice);
        if (!streams.Remove(voice, out var stream)) return;
        // A paused player resumes from what was last heard, not from what was last decoded.
        if (voice.Player.IsPaused && stream.UnplayedFrames() is > 0 and var unplayed)
            voice.Player.Time = (float)(Math.Max(0, voice.Position - unplayed) / (double)voice.SampleRate);
        stream.BeginFadeOut();
        fadingOut.Add(stream);
    }

    private void ReportUnplayable(AudioVoice voice)
    {
        if (reportedUnplayable) return;
        reportedUnplayable = true;
        log?.Error($"Cannot open an audio stream for '{voice.Clip.Name}' ({voice.SampleRate} Hz, {voice.Channels} channels)");
    }

    private void CloseDevice()
    {
        foreach (var stream in streams.Values) stream.Dispose();
        streams.Clear();
        foreach (var stream in fadingOut) stream.Dispose();
        fadingOut.Clear();
        if (IsOpen) Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    /// <summary>Stops and frees every stream, then closes the device.</summary>
    public void Dispose()
    {
        CloseDevice();
        attached = false;
    }
}
