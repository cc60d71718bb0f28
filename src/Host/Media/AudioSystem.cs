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

    internal AudioSystem(Engine engine, IAudioDevice device)
    {
        this.engine = engine;
        Device = device;
    }

    public IAudioDevice Device { get; }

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
        playing.Clear();
        foreach (var player in players)
            if (player.AudibleVoice is { } voice) playing.Add(voice);
        try { Device.Service(playing, dt); }
        catch (Exception ex) { engine.Log.Exception("Audio device", ex); }
    }
}
