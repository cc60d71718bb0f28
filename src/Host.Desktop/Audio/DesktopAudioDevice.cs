using Duermevela.Host.Desktop.Audio.Pulse;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;

namespace Duermevela.Host.Desktop.Audio;

/// <summary>
/// The window's sound output: straight to the sound server through libpulse where it is there
/// and a server answers, so a tap is heard at once at little cost; otherwise through raylib's
/// audio, said once in the log. Should the server go away mid-run, raylib's audio takes over
/// (and finds no device, if there is none: then the run goes on silently).
/// </summary>
public sealed class DesktopAudioDevice : IAudioDevice, IDisposable
{
    private PulseAudioDevice? pulse;
    private Log? log;
    private bool attached;

    /// <summary>The client library to load (another name stands for a machine without it).</summary>
    public string PulseLibraryName { get; init; } = PulseLibrary.DefaultName;

    /// <summary>The sound server to play to; null for the one the environment names.</summary>
    public string? PulseServer { get; init; }

    /// <summary>The output used where libpulse cannot be.</summary>
    public RaylibAudioDevice Raylib { get; } = new();

    /// <summary>The server output, while it plays the sound.</summary>
    public PulseAudioDevice? Pulse => pulse;

    public bool IsUnavailable => pulse is null && attached && Raylib.IsUnavailable;

    /// <summary>Times the sound ran out before a clip's end, over the run (counted on the server output only).</summary>
    public int Underruns => pulse?.Underruns ?? 0;

    /// <summary>From now on sound can be played; connects to the sound server, or picks raylib's audio.</summary>
    public void Attach(Log log)
    {
        this.log = log;
        attached = true;
        pulse = PulseAudioDevice.TryConnect(PulseLibraryName, PulseServer, AppDomain.CurrentDomain.FriendlyName, log, out string reason);
        if (pulse is null) log.Info($"Playing through raylib's audio: {reason}");
        Raylib.Attach(log);
    }

    public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
    {
        if (pulse is { IsLost: true })
        {
            pulse.Dispose();
            pulse = null;
            log?.Info("Playing through raylib's audio from now on");
        }
        if (pulse is not null) pulse.Service(playing, deltaTime);
        else Raylib.Service(playing, deltaTime);
    }

    /// <summary>Seconds this output can go without a frame: the server output's, or raylib's where it plays (0 once the server went away, to switch over).</summary>
    public double SecondsUntilNeeded => pulse is { } p ? (p.IsLost ? 0 : p.SecondsUntilNeeded) : Raylib.SecondsUntilNeeded;

    public void Release(AudioVoice voice)
    {
        pulse?.Release(voice);
        Raylib.Release(voice);
    }

    public void Dispose()
    {
        if (pulse is not null)
        {
            pulse.Dispose();
            // Said once at the end, so a run can be checked for gaps in its sound.
            log?.Info($"Sound output closed: {pulse.Underruns} underruns");
            pulse = null;
        }
        Raylib.Dispose();
        attached = false;
    }
}
