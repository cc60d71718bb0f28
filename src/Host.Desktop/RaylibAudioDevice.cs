using Duermevela.Host.Headless;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using Raylib_cs;

namespace Duermevela.Host.Desktop;

/// <summary>
/// The sound card, through raylib: every playing audio player gets its own audio stream, fed
/// each frame from the player's decoder. With no sound device the app runs on silently (the
/// players still move on by frame time) and says so once in the log.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioVoice, VoiceStream> streams = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioVoice> heard = new(ReferenceEqualityComparer.Instance);
    private readonly SimulatedAudioDevice silent = new();
    private Log? log;
    private bool opened;
    private bool reportedUnplayable;

    /// <summary>Length of each of a stream's two buffers: a frame may stall this long without a gap.</summary>
    public double BufferSeconds { get; init; } = 0.15;

    /// <summary>True once a sound device was opened; false while closed or when there is none.</summary>
    public bool IsAvailable { get; private set; }

    /// <summary>Streams open now (one per playing or held player).</summary>
    public int OpenStreams => streams.Count;

    /// <summary>Opens the sound device. Until it is open, and when there is none, players play silently.</summary>
    public void Open(Log log)
    {
        if (opened) return;
        opened = true;
        this.log = log;
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        log.Info(IsAvailable ? "Sound device open" : "No sound device: playing silently");
    }

    public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
    {
        if (!IsAvailable)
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

    public void Release(AudioVoice voice)
    {
        if (!IsAvailable)
        {
            silent.Release(voice);
            return;
        }
        if (!streams.Remove(voice, out var stream)) return;
        // A paused player resumes from what was last heard, not from what was last decoded.
        if (voice.Player.IsPaused && stream.UnplayedFrames() is > 0 and var unplayed)
            voice.Player.Time = (float)(Math.Max(0, voice.Position - unplayed) / (double)voice.SampleRate);
        stream.Dispose();
    }

    private void ReportUnplayable(AudioVoice voice)
    {
        if (reportedUnplayable) return;
        reportedUnplayable = true;
        log?.Error($"Cannot open an audio stream for '{voice.Clip.Name}' ({voice.SampleRate} Hz, {voice.Channels} channels)");
    }

    /// <summary>Stops and frees every stream, then closes the device.</summary>
    public void Dispose()
    {
        foreach (var stream in streams.Values) stream.Dispose();
        streams.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
        IsAvailable = false;
    }
}
