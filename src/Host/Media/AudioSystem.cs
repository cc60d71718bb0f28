namespace Duermevela.Host.Media;

/// <summary>
/// The host's audio side: in the audio phase of each frame it hands the voices of the playing
/// players to the audio device, which pulls their samples and moves them on.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine engine;
    private readonly List<AudioPlayer> players = [];
    private readonly List<AudioVoice> playing = [];
    private bool decoderReported;

    internal AudioSystem(Engine engine, IAudioDevice device, MpegDecoding decoding)
    {
        this.engine = engine;
        Device = device;
        Decoding = decoding;
    }

    public IAudioDevice Device { get; }

    /// <summary>The MP3 decoder players decode with.</summary>
    public MpegDecoding Decoding { get; }

    /// <summary>
    /// The loudest any player is heard, 0 to 1 (1: no cap). A player's own volume above it is
    /// heard at the cap, whatever set it.
    /// </summary>
    public float MaxVolume
    {
        get => maxVolume;
        set => maxVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float maxVolume = 1f;

    /// <summary>
    /// The volume a player is heard at: its own under the cap, times the master gain (the two
    /// compose: a fade of everything scales what the cap lets through). A rise from silence comes
    /// on top, in the samples.
    /// </summary>
    public float HeardVolume(AudioPlayer player) => Math.Min(player.Volume, maxVolume) * masterGain;

    /// <summary>True once the sound output turned out to be missing; what plays is not heard.</summary>
    public bool DeviceUnavailable => Device.IsUnavailable;

    /// <summary>
    /// 0 to 1: multiplies every voice as it is mixed, on top of each player's own volume (a fade
    /// of all the app's sound at once). Starts at 1.
    /// </summary>
    public float MasterGain
    {
        get => masterGain;
        set => masterGain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float masterGain = 1f;

    /// <summary>Every live audio player, in creation order.</summary>
    public IReadOnlyList<AudioPlayer> Players => players;

    internal void Register(AudioPlayer player) => players.Add(player);

    internal void Unregister(AudioPlayer player) => players.Remove(player);

    internal void Release(AudioVoice voice)
    {
        try { Device.Release(voice); }
        catch (Exception ex) { engine.Log.Exception("Audio device (release)", ex); }
    }

    /// <summary>The audio phase of a frame.</summary>
    internal void Service(float dt)
    {
        // Said at the first frame rather than at construction, once the log's sinks are attached.
        if (!decoderReported && !Decoding.IsNative) engine.Log.Info(Decoding.LogLine);
        decoderReported = true;
        playing.Clear();
        bool volumeMoved = false;
        foreach (var player in players)
            if (player.AudibleVoice is { } voice)
            {
                float volume = HeardVolume(player);
                volumeMoved |= voice.Volume != volume;
                voice.Volume = volume;
                playing.Add(voice);
            }
        try { Device.Service(playing, dt); }
        catch (Exception ex) { engine.Log.Exception("Audio device", ex); }
        // A volume that moved is a fade in progress: steps of a frame, not of a long wait.
        SecondsUntilNeeded = volumeMoved ? 0 : DeviceSecondsUntilNeeded();
    }

    /// <summary>
    /// Where the voice is heard now, in sample frames: its position less what the output still
    /// holds of it. A looping voice may already have wrapped to its start while the end of the
    /// last round is still queued.
    /// </summary>
    internal long HeardPosition(AudioVoice voice) => voice.PositionBefore(Device.UnheardFrames(voice));

    /// <summary>After the audio phase: seconds until the audio needs another frame (see <see cref="IAudioDevice.SecondsUntilNeeded"/>).</summary>
    internal double SecondsUntilNeeded { get; private set; }

    private double DeviceSecondsUntilNeeded()
    {
        try { return Device.SecondsUntilNeeded; }
        catch (Exception ex)
        {
            engine.Log.Exception("Audio device (next service)", ex);
            return 0;
        }
    }
}
